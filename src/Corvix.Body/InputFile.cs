namespace corvix.body;

/// <summary>Opens the files a backend reads (scenarios, recordings, imported motion) with one kind of error for each fault.</summary>
public static class InputFile
{
    /// <summary>A reader over the file; a missing file, a folder or an unreadable file throws a message naming the path once.</summary>
    public static StreamReader OpenText(string path, string what)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
            throw new CorvixException($"expected the path of the {what}, got an empty one");
        if (Directory.Exists(path))
            throw new CorvixException($"{path}: is a folder, not a {what}");
        // A pipe or a device would block or never end.
        if (File.Exists(path) && !CorvixFile.IsRegularFile(path))
            throw new CorvixException($"{path}: is not a regular file, not a {what}");
        try
        {
            return new StreamReader(path, System.Text.Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CorvixException($"{path}: cannot read the {what}: {CorvixFile.Reason(e, path)}", e);
        }
    }

    public static string ReadAllText(string path, string what)
    {
        using var reader = OpenText(path, what);
        try
        {
            return reader.ReadToEnd();
        }
        catch (IOException e)
        {
            throw new CorvixException($"{path}: cannot read the {what}: {CorvixFile.Reason(e, path)}", e);
        }
    }
}
