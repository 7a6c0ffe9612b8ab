using System.Globalization;
using System.Text;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// Stored integer preferences: one small text file ("key=value" lines) under the user's config directory, replaced
/// atomically on every change. Before it writes, the store reads the file again and applies only its own changes
/// to what it finds, so two writers of one file keep each other's keys; within one process the writes take turns.
/// A line that is not "key=integer" costs only its own key (one warning naming it); an unreadable or oversized
/// file (or a folder in its place) gives defaults and one warning. Either way the file is kept aside (as
/// "*.corrupt.N") before anything overwrites it, so nothing stored is lost. <see cref="WritesRefused"/> keeps
/// changes in memory only.
/// </summary>
public static class PlayerPrefs
{
    // One writer at a time in this process: a change and its save happen under the lock, so none is lost.
    private static readonly object Gate = new();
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
            lock (Gate)
            {
                _path = value;
                _loaded = false;
                Values.Clear();
                Changes.Clear();
                _clearAll = false;
            }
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
        lock (Gate)
        {
            EnsureLoaded();
            return Values.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return Values.ContainsKey(key);
        }
    }

    public static void SetInt(string key, int value)
    {
        ValidateKey(key);
        lock (Gate)
        {
            EnsureLoaded();
            Values[key] = value;
            Changes[key] = value;
            SaveLocked();
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (Values.Remove(key))
            {
                Changes[key] = null;
                SaveLocked();
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            Values.Clear();
            Changes.Clear();
            _clearAll = true;
            SaveLocked();
        }
    }

    private static void ValidateKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.AsSpan().IndexOfAny('=', '\n', '\r') >= 0)
            throw new ArgumentException($"A preference key must be non-empty and hold no '=' or line break: \"{key}\".", nameof(key));
    }

    public static void Save()
    {
        lock (Gate)
            SaveLocked();
    }

    private static void SaveLocked()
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

    /// <summary>
    /// The file's keys; null with the reason when it cannot be read at all, empty when it is missing. A line that is
    /// not "key=integer" costs only itself: it is named in <paramref name="badLines"/> and the other keys are read.
    /// </summary>
    private static Dictionary<string, int>? Read(out string? problem, List<string>? badLines = null)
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
                var key = eq > 0 ? line[..eq] : line;
                badLines?.Add($"line {i + 1} ('{(key.Length > 40 ? key[..40] + "…" : key)}') is not \"key=integer\"");
                continue;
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
        // Temporary files of writers killed mid-save are removed once their process has gone.
        if (WritesRefused is null && Path.GetDirectoryName(Path.GetFullPath(_path)) is { } folder)
            AtomicFile.RemoveOrphans(folder);
        var bad = new List<string>();
        var read = Read(out var problem, bad);
        if (read is null)
        {
            Fail(problem!);
            return;
        }
        foreach (var (k, v) in read)
            Values[k] = v;
        if (bad.Count > 0)
            FailLines(bad);
    }

    /// <summary>Bad lines: each key of them is lost, the others kept; the file is kept aside before it is rewritten.</summary>
    private static void FailLines(List<string> bad)
    {
        var copy = WritesRefused is null ? AtomicFile.KeepCorruptCopy(_path!) : null;
        LoadProblem = $"The preferences file {_path}: {string.Join("; ", bad)}; that setting is left at its default, the others are kept."
            + (copy is null ? "" : $" The file was kept as {copy}.");
        Debug.LogWarning(LoadProblem);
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
