using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Stored integer preferences: one small text file ("key=value" lines) under the user's config directory, replaced
/// atomically on every change. A corrupt or unreadable file gives defaults and one warning, and is kept aside (as
/// "*.corrupt") before anything overwrites it, so nothing stored is lost.
/// </summary>
public static class PlayerPrefs
{
    private static readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _loaded;

    /// <summary>The file behind the preferences; null keeps them in memory only (tests).</summary>
    public static string? FilePath
    {
        get => _path;
        set
        {
            _path = value;
            _loaded = false;
            Values.Clear();
        }
    }

    /// <summary>The last load's problem, if the file could not be read (shown to the user by whoever asks).</summary>
    public static string? LoadProblem { get; private set; }

    /// <summary>The preferences file in the user's config folder, in the application's own folder <paramref name="appFolder"/>.</summary>
    public static string DefaultFilePath(string appFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(appFolder);
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(dir))
            dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(dir, appFolder, "prefs.txt");
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return Values.ContainsKey(key);
    }

    public static void SetInt(string key, int value)
    {
        ValidateKey(key);
        EnsureLoaded();
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key))
            Save();
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        Values.Clear();
        Save();
    }

    private static void ValidateKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.AsSpan().IndexOfAny('=', '\n', '\r') >= 0)
            throw new ArgumentException($"A preference key must be non-empty and hold no '=' or line break: \"{key}\".", nameof(key));
    }

    public static void Save()
    {
        if (_path is null)
            return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
            Directory.CreateDirectory(dir);
            var sb = new StringBuilder();
            foreach (var (k, v) in Values.OrderBy(static p => p.Key, StringComparer.Ordinal))
                sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
            var tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not save the preferences to {_path}: {ex.Message}");
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        LoadProblem = null;
        if (_path is null || !File.Exists(_path))
            return;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(_path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot read it ({ex.Message})");
            return;
        }
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                Fail($"line {i + 1} is not \"key=integer\"");
                return;
            }
            read[line[..eq]] = value;
        }
        foreach (var (k, v) in read)
            Values[k] = v;
    }

    private static void Fail(string why)
    {
        LoadProblem = $"The preferences file {_path} is corrupt ({why}); using defaults. It was kept as {_path}.corrupt.";
        Debug.LogWarning(LoadProblem);
        try
        {
            File.Copy(_path!, _path + ".corrupt", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not keep a copy of the corrupt preferences: {ex.Message}");
        }
    }

    internal static void Reset()
    {
        _path = null;
        _loaded = false;
        LoadProblem = null;
        Values.Clear();
    }
}
