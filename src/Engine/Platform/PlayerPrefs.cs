using System.Globalization;
using System.Text;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// Stored integer preferences: one small text file ("key=value" lines) under the user's config directory, replaced
/// atomically on every change. Before it writes, the store reads the file again and applies only its own changes
/// to what it finds, so two writers of one file keep each other's keys. A corrupt, unreadable or oversized file
/// (or a folder in its place) gives defaults and one warning, and is kept aside (as "*.corrupt.N") before anything
/// overwrites it, so nothing stored is lost. <see cref="WritesRefused"/> keeps changes in memory only.
/// </summary>
public static class PlayerPrefs
{
    private static readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int?> Changes = new(StringComparer.Ordinal);
    private static bool _clearAll;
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
            Changes.Clear();
            _clearAll = false;
        }
    }

    /// <summary>Why changes are not written (another instance owns the data folder); null: they are.</summary>
    public static string? WritesRefused { get; set; }

    /// <summary>The last load's problem, if the file could not be read (shown to the user by whoever asks).</summary>
    public static string? LoadProblem { get; private set; }

    /// <summary>The preferences file in the user's config folder, in the application's own folder <paramref name="appFolder"/>.</summary>
    public static string DefaultFilePath(string appFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(appFolder);
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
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
        Changes[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key))
        {
            Changes[key] = null;
            Save();
        }
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        Values.Clear();
        Changes.Clear();
        _clearAll = true;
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
        if (WritesRefused is { } why)
        {
            Debug.LogWarning($"The preferences were not saved to {_path}: {why}; the change holds for this run only.");
            return;
        }
        try
        {
            // Another writer may have changed the file since it was read: its keys stay, ours go on top.
            var merged = _clearAll ? new Dictionary<string, int>(StringComparer.Ordinal) : Read(out _) ?? new Dictionary<string, int>(Values, StringComparer.Ordinal);
            foreach (var (k, v) in Changes)
            {
                if (v is { } value)
                    merged[k] = value;
                else
                    merged.Remove(k);
            }
            var sb = new StringBuilder();
            foreach (var (k, v) in merged.OrderBy(static p => p.Key, StringComparer.Ordinal))
                sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
            AtomicFile.Write(_path, fs => fs.Write(Encoding.UTF8.GetBytes(sb.ToString())));
            Values.Clear();
            foreach (var (k, v) in merged)
                Values[k] = v;
            Changes.Clear();
            _clearAll = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AtomicFile.CountFailure();
            Debug.LogWarning($"Could not save the preferences to {_path}: {AtomicFile.Reason(ex, _path)}");
        }
    }

    /// <summary>The file's keys; null with the reason when it is corrupt or cannot be read, empty when it is missing.</summary>
    private static Dictionary<string, int>? Read(out string? problem)
    {
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        var text = AtomicFile.ReadState(_path!, out problem);
        if (problem is not null)
            return null;
        if (text is null)
            return read;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
                continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                problem = $"line {i + 1} is not \"key=integer\"";
                return null;
            }
            read[line[..eq]] = value;
        }
        return read;
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        LoadProblem = null;
        if (_path is null)
            return;
        var read = Read(out var problem);
        if (read is null)
        {
            Fail(problem!);
            return;
        }
        foreach (var (k, v) in read)
            Values[k] = v;
    }

    private static void Fail(string why)
    {
        // A folder or a pipe in its place is not copied; a file is kept aside before anything replaces it.
        var copy = File.Exists(_path) && AtomicFile.IsRegularFile(_path!) && WritesRefused is null ? AtomicFile.KeepCorruptCopy(_path!) : null;
        LoadProblem = $"The preferences file {_path} is corrupt ({why}); using defaults." + (copy is null ? "" : $" It was kept as {copy}.");
        Debug.LogWarning(LoadProblem);
    }

    internal static void Reset()
    {
        _path = null;
        _loaded = false;
        LoadProblem = null;
        WritesRefused = null;
        Values.Clear();
        Changes.Clear();
        _clearAll = false;
    }
}
