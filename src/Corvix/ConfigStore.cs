using System.Text.Json;
namespace corvix;

/// <summary>
/// Configuration values kept across runs: one JSON object of strings in <see cref="Corvix.ConfigStorePath"/>,
/// rewritten whole and replaced atomically (write a temporary file, flush it to disk, rename it over the old one).
/// Before a write the file is read again and only this store's own changes are applied to it, so two writers of
/// one file keep each other's keys. A file that cannot be read as such an object (or is larger than a
/// configuration can be) gives an empty store and one warning, and is kept aside as "*.corrupt.N" before anything
/// replaces it. A write that cannot be made — the folder is another instance's, the disk is full — holds in memory
/// with one warning; it never throws.
/// </summary>
internal static class ConfigStore
{
    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static readonly Dictionary<string, string> Changes = new(StringComparer.Ordinal);
    private static string? _loadedFrom;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return Load().TryGetValue(key, out var v) ? v : "";
    }

    public static void Set(string key, string value)
    {
        if (string.IsNullOrEmpty(key))
            throw new CorvixException("Corvix.SetConfigValue: the key must not be empty");
        lock (Gate)
        {
            var values = Load();
            values[key] = value ?? "";
            Changes[key] = value ?? "";
            Save();
        }
    }

    public static void ResetCache()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            Changes.Clear();
        }
    }

    private static Dictionary<string, string> Load()
    {
        var path = Corvix.ConfigStorePath;
        if (_values is not null && _loadedFrom == path)
            return _values;
        _loadedFrom = path;
        Changes.Clear();
        // Temporary files of writers killed mid-save are removed once their process has gone.
        if (Corvix.ConfigWritesRefused is null && Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder)
            CorvixFile.RemoveOrphans(folder);
        _values = Read(path, out var problem) ?? [];
        if (problem is not null)
        {
            var copy = Corvix.ConfigWritesRefused is null ? CorvixFile.KeepCorruptCopy(path) : null;
            Corvix.Log($"Corvix configuration {path} is unreadable ({problem}); starting with an empty configuration" + (copy is null ? "" : $"; the file was kept as {copy}"));
        }
        return _values;
    }

    /// <summary>The file's values: empty when it is missing, null with the reason when it cannot be read as a configuration.</summary>
    private static Dictionary<string, string>? Read(string path, out string? problem)
    {
        var text = CorvixFile.ReadState(path, out problem);
        if (problem is not null)
            return null;
        if (text is null)
            return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? throw new JsonException("the file holds null");
            return new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static void Save()
    {
        var path = Corvix.ConfigStorePath;
        if (Corvix.ConfigWritesRefused is { } why)
        {
            Corvix.Log($"Corvix configuration {path} not written: {why}; the value holds for this run only");
            return;
        }
        try
        {
            // Another writer's keys stay; ours go on top.
            var merged = Read(path, out _) ?? new Dictionary<string, string>(_values!, StringComparer.Ordinal);
            foreach (var (k, v) in Changes)
                merged[k] = v;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            CorvixFile.Write(path, fs => JsonSerializer.Serialize(fs, merged, Indented));
            _values = merged;
            Changes.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Corvix.Log($"Corvix configuration {path} could not be written ({CorvixFile.Reason(e, path)}); the value holds for this run only");
        }
    }
}
