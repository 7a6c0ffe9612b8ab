using System.Text.Json;
namespace corvix;

/// <summary>
/// Configuration values kept across runs: one JSON object of strings in <see cref="Corvix.ConfigStorePath"/>,
/// rewritten whole and replaced atomically (write a temporary file, flush it to disk, rename it over the old one).
/// A file that cannot be read as such an object gives an empty store and one warning; it is replaced at the next write.
/// </summary>
internal static class ConfigStore
{
    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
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
            Save(values);
        }
    }

    public static void ResetCache()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
        }
    }

    private static Dictionary<string, string> Load()
    {
        var path = Corvix.ConfigStorePath;
        if (_values is not null && _loadedFrom == path)
            return _values;
        _loadedFrom = path;
        _values = [];
        if (!File.Exists(path))
            return _values;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (read is null)
                throw new JsonException("the file holds null");
            _values = new Dictionary<string, string>(read, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Corvix.Log($"Corvix configuration {path} is unreadable ({e.Message}); starting with an empty configuration");
        }
        return _values;
    }

    private static void Save(Dictionary<string, string> values)
    {
        var path = Corvix.ConfigStorePath;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, values, Indented);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CorvixException($"Corvix.SetConfigValue: cannot write {path}: {e.Message}", e);
        }
    }
}
