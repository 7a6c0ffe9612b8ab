using System.Globalization;
using System.Text;
using Engine;
using Scenes;

namespace App;

/// <summary>
/// The app's own settings and where its files live: the preferences file and the settings file under the user's
/// config folder, the log under the data folder (or all three in one folder given on the command line). The
/// settings file holds "key=value" lines: the privacy-policy address, where and whether a Player shares its game. It is written with the defaults
/// on the first run so a user can find and edit it.
/// </summary>
public sealed class AppSettings
{
    /// <summary>The product's name: the window's title and the name of its folders under the user's config and data folders.</summary>
    public const string ProductName = "EggCatch";

    public const string PrivacyUrlKey = "privacyPolicyURL";
    public const string SyncAddressKey = "syncAddress";
    public const string SyncPortKey = "syncPort";
    public const string SharingKey = "sharing";
    public const string SettingsFileName = "settings.txt";
    public const string LogFileName = "eggcatch.log";

    public required string SettingsFile { get; init; }
    public required string PreferencesFile { get; init; }
    /// <summary>The log file; null: the log is kept in memory only.</summary>
    public required string? LogFile { get; init; }
    public required string CorvixConfigFile { get; init; }
    /// <summary>The body source chosen in Settings (beside the preferences).</summary>
    public string BodySourceFile => Path.Combine(Path.GetDirectoryName(PreferencesFile)!, BodySourceStore.FileName);
    public string PrivacyPolicyUrl { get; private set; } = SceneSettings.DefaultPrivacyPolicyUrl;

    /// <summary>Where a Player sends the game, when the file says; otherwise the sync's own default (broadcast).</summary>
    public System.Net.IPAddress? SyncAddress { get; private set; }

    /// <summary>The sync's port, when the file says; otherwise 15000.</summary>
    public int? SyncPort { get; private set; }

    /// <summary>Whether a Player shares its game with viewers ("on" or "off"), when the file says; otherwise on.</summary>
    public bool? Sharing { get; private set; }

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
        // Without a user folder (HOME unset or the root folder itself) the files would land at the top of the
        // file system: nothing is written then, and the run says how to give a folder.
        bool noUserFolder = dataDir is null && (!Path.IsPathRooted(config) || !Path.IsPathRooted(data) || AtRoot(config) || AtRoot(data));
        return new AppSettings
        {
            SettingsFile = Path.Combine(config, SettingsFileName),
            PreferencesFile = dataDir is null ? PlayerPrefs.DefaultFilePath(ProductName) : Path.Combine(config, "prefs.txt"),
            LogFile = noUserFolder ? null : Path.Combine(data, LogFileName),
            CorvixConfigFile = Path.Combine(data, "corvix-config.txt"),
            WritesRefused = noUserFolder ? $"there is no user folder to keep them in (the config folder would be {config}); give --data-dir DIR" : null,
            ScreenNotice = noUserFolder ? "No folder to keep settings in: nothing is saved in this run (see --data-dir)" : null,
        };
    }

    /// <summary>True for a folder under a user folder at the top of the file system ("/.config/…"), as HOME=/ gives.</summary>
    private static bool AtRoot(string appFolder)
    {
        var full = Path.GetFullPath(appFolder);
        return full.StartsWith(Path.GetPathRoot(full) + ".", StringComparison.Ordinal);
    }

    /// <summary>The folder whose lock says which instance writes these files.</summary>
    public string LockFolder => Path.GetDirectoryName(PreferencesFile)!;

    /// <summary>
    /// The same files for an instance that found the folder taken by another: its log goes to a file of its own,
    /// and it writes none of the stores.
    /// </summary>
    public AppSettings ForSecondInstance(string why) => new()
    {
        SettingsFile = SettingsFile,
        PreferencesFile = PreferencesFile,
        LogFile = LogFile is null ? null : Path.Combine(Path.GetDirectoryName(LogFile)!, $"eggcatch.{Environment.ProcessId}.log"),
        CorvixConfigFile = CorvixConfigFile,
        WritesRefused = why,
        ScreenNotice = "Another EggCatch uses this data folder: nothing is saved in this run",
    };

    private static string UserFolder(Environment.SpecialFolder folder, string fallback)
    {
        var dir = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(dir) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback) : dir;
    }

    /// <summary>
    /// Reads the settings file (creating it with the defaults when missing); a bad line is reported and skipped. A
    /// file that cannot be read as settings (a folder in its place, larger than a settings file can be, unreadable)
    /// gives the defaults, one problem, and a copy kept aside.
    /// </summary>
    public void Load()
    {
        var text = AtomicFile.ReadState(SettingsFile, out var problem);
        if (problem is not null)
        {
            var copy = File.Exists(SettingsFile) && AtomicFile.IsRegularFile(SettingsFile) ? AtomicFile.KeepCorruptCopy(SettingsFile) : null;
            Problems.Add($"{SettingsFile}: cannot be used ({problem}); the defaults apply" + (copy is null ? "" : $". It was kept as {copy}."));
            return;
        }
        if (text is null)
        {
            WriteDefaults();
            return;
        }
        foreach (var (n, key, value, line) in SettingLine.Read(text))
        {
            if (key == PrivacyUrlKey && value == SceneSettings.FormerDefaultPrivacyPolicyUrl)
                PrivacyPolicyUrl = SceneSettings.DefaultPrivacyPolicyUrl;
            else if (key == PrivacyUrlKey)
                SetPrivacyUrl(value, $"{SettingsFile}:{n}");
            else if (key == SyncAddressKey)
                SetSyncAddress(value, $"{SettingsFile}:{n}");
            else if (key == SyncPortKey)
                SetSyncPort(value, $"{SettingsFile}:{n}");
            else if (key == SharingKey)
                SetSharing(value, $"{SettingsFile}:{n}");
            else
                Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{SettingsFile}:{n}: unknown setting '{Shorten(key.Length > 0 ? key : line)}', ignored"));
        }
    }

    private static string Shorten(string text) => AppCommandLine.Shorten(text);

    /// <summary>Takes a privacy-policy address if it is an absolute http(s) URL; otherwise keeps the current one and says why.</summary>
    public bool SetPrivacyUrl(string url, string where)
    {
        if (Application.IsWebUrl(url))
        {
            PrivacyPolicyUrl = url;
            return true;
        }
        Problems.Add($"{where}: the privacy-policy address '{Shorten(url)}' is not an http or https URL; keeping {PrivacyPolicyUrl}");
        return false;
    }

    private void SetSyncAddress(string text, string where)
    {
        if (System.Net.IPAddress.TryParse(text, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && text.Count(c => c == '.') == 3)
            SyncAddress = address;
        else
            Problems.Add($"{where}: '{Shorten(text)}' is not an IPv4 address; the game is sent to the default address");
    }

    private void SetSyncPort(string text, string where)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
            SyncPort = port;
        else
            Problems.Add($"{where}: '{Shorten(text)}' is not a port from 1 to 65535; the sync uses the default port");
    }

    private void SetSharing(string text, string where)
    {
        if (ParseOnOff(text) is { } on)
            Sharing = on;
        else
            Problems.Add($"{where}: '{Shorten(text)}' is not on or off; the game is shared as by default");
    }

    /// <summary>"on" or "off" (also "true" or "false"); null for anything else.</summary>
    public static bool? ParseOnOff(string text) => text.Trim().ToLowerInvariant() switch
    {
        "on" or "true" => true,
        "off" or "false" => false,
        _ => null,
    };

    /// <summary>Writes the settings file with the defaults (replaced atomically); a failed write is a problem, not a fault.</summary>
    private void WriteDefaults()
    {
        if (WritesRefused is not null)
            return;
        var text = $"# EggCatch settings\n# The privacy policy's address, http or https (default: the policy shipped with the game, {SceneSettings.PrivacyPolicyFile}):\n# {PrivacyUrlKey}=https://example.org/privacy\n# Where a player sends its game for viewers (default: every machine on the network) and the port:\n# {SyncAddressKey}=255.255.255.255\n# {SyncPortKey}=15000\n# Whether a player shares its game (the positions of the game's objects, no pictures) with viewers on the network:\n# {SharingKey}=on\n";
        try
        {
            AtomicFile.Write(SettingsFile, fs => fs.Write(new UTF8Encoding(false).GetBytes(text)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.CountFailure();
            Problems.Add($"{SettingsFile}: the default settings could not be written ({AtomicFile.Reason(e, SettingsFile)}); the defaults apply");
        }
    }

    /// <summary>Why this run does not write the settings file (another instance owns the folder); null: it does.</summary>
    public string? WritesRefused { get; init; }

    /// <summary>What the screen says about it for the whole run; null: nothing.</summary>
    public string? ScreenNotice { get; init; }
}
