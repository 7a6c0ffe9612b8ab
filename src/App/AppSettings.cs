using System.Globalization;
using System.Text;
using Engine;
using Scenes;

namespace App;

/// <summary>
/// The app's own settings and where its files live: the preferences file and the settings file under the user's
/// config folder, the log under the data folder (or all three in one folder given on the command line). The
/// settings file holds "key=value" lines; today one key, "privacyPolicyURL". It is written with the defaults
/// on the first run so a user can find and edit it.
/// </summary>
public sealed class AppSettings
{
    /// <summary>The product's name: the window's title and the name of its folders under the user's config and data folders.</summary>
    public const string ProductName = "EggCatch";

    public const string PrivacyUrlKey = "privacyPolicyURL";
    public const string SyncAddressKey = "syncAddress";
    public const string SyncPortKey = "syncPort";
    public const string SettingsFileName = "settings.txt";
    public const string LogFileName = "eggcatch.log";

    public required string SettingsFile { get; init; }
    public required string PreferencesFile { get; init; }
    public required string LogFile { get; init; }
    public required string CorvixConfigFile { get; init; }
    public string PrivacyPolicyUrl { get; private set; } = SceneSettings.DefaultPrivacyPolicyUrl;

    /// <summary>Where a Player sends the game, when the file says; otherwise the sync's own default (broadcast).</summary>
    public System.Net.IPAddress? SyncAddress { get; private set; }

    /// <summary>The sync's port, when the file says; otherwise 15000.</summary>
    public int? SyncPort { get; private set; }

    /// <summary>Problems met while reading the settings (shown in the log once the log is open).</summary>
    public List<string> Problems { get; } = [];

    public static AppSettings Locate(string? dataDir)
    {
        string config, data;
        if (dataDir is not null)
        {
            config = data = Path.GetFullPath(dataDir);
        }
        else
        {
            config = Path.GetDirectoryName(PlayerPrefs.DefaultFilePath(ProductName))!;
            data = Path.Combine(UserFolder(Environment.SpecialFolder.LocalApplicationData, ".local/share"), ProductName);
        }
        return new AppSettings
        {
            SettingsFile = Path.Combine(config, SettingsFileName),
            PreferencesFile = dataDir is null ? PlayerPrefs.DefaultFilePath(ProductName) : Path.Combine(config, "prefs.txt"),
            LogFile = Path.Combine(data, LogFileName),
            CorvixConfigFile = Path.Combine(data, "corvix-config.txt"),
        };
    }

    private static string UserFolder(Environment.SpecialFolder folder, string fallback)
    {
        var dir = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create);
        return string.IsNullOrEmpty(dir) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback) : dir;
    }

    /// <summary>Reads the settings file (creating it with the defaults when missing); a bad line is reported and skipped.</summary>
    public void Load()
    {
        try
        {
            if (!File.Exists(SettingsFile))
            {
                WriteDefaults();
                return;
            }
            int n = 0;
            foreach (var raw in File.ReadAllLines(SettingsFile, Encoding.UTF8))
            {
                n++;
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#'))
                    continue;
                int eq = line.IndexOf('=', StringComparison.Ordinal);
                var key = eq > 0 ? line[..eq].Trim() : "";
                var value = eq > 0 ? line[(eq + 1)..].Trim() : "";
                if (key == PrivacyUrlKey)
                    SetPrivacyUrl(value, $"{SettingsFile}:{n}");
                else if (key == SyncAddressKey)
                    SetSyncAddress(value, $"{SettingsFile}:{n}");
                else if (key == SyncPortKey)
                    SetSyncPort(value, $"{SettingsFile}:{n}");
                else
                    Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{SettingsFile}:{n}: unknown setting '{(eq > 0 ? key : line)}', ignored"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problems.Add($"{SettingsFile}: cannot be read ({e.Message}); the defaults apply");
        }
    }

    /// <summary>Takes a privacy-policy address if it is an absolute http(s) URL; otherwise keeps the current one and says why.</summary>
    public bool SetPrivacyUrl(string url, string where)
    {
        if (Application.IsWebUrl(url))
        {
            PrivacyPolicyUrl = url;
            return true;
        }
        Problems.Add($"{where}: the privacy-policy address '{url}' is not an http or https URL; keeping {PrivacyPolicyUrl}");
        return false;
    }

    private void SetSyncAddress(string text, string where)
    {
        if (System.Net.IPAddress.TryParse(text, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && text.Count(c => c == '.') == 3)
            SyncAddress = address;
        else
            Problems.Add($"{where}: '{text}' is not an IPv4 address; the game is sent to the default address");
    }

    private void SetSyncPort(string text, string where)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
            SyncPort = port;
        else
            Problems.Add($"{where}: '{text}' is not a port from 1 to 65535; the sync uses the default port");
    }

    private void WriteDefaults()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        var tmp = SettingsFile + ".tmp";
        File.WriteAllText(tmp, $"# EggCatch settings\n{PrivacyUrlKey}={PrivacyPolicyUrl}\n# Where a player sends its game for viewers (default: every machine on the network) and the port:\n# {SyncAddressKey}=255.255.255.255\n# {SyncPortKey}=15000\n", Encoding.UTF8);
        File.Move(tmp, SettingsFile, overwrite: true);
    }
}
