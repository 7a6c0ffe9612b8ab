using System.Runtime.InteropServices;

namespace corvix;

/// <summary>
/// How the middleware binding writes its files (its configuration, recordings): the content goes to a temporary file in
/// the same folder, is flushed to disk and then renamed over the old file, so a reader — or a kill at any moment —
/// sees the old file whole or the new one whole, never a part. A target that exists but is not a regular file (a
/// device such as /dev/stdout, a pipe) is written in place: renaming over it would replace the device.
/// </summary>
public static partial class CorvixFile
{
    /// <summary>Writes a file whole through <paramref name="write"/>; the old file stays as it was if anything fails.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var pending = Begin(path);
        write(pending.Stream);
        pending.Commit();
    }

    /// <summary>Starts replacing a file; the caller writes <see cref="Pending.Stream"/> and commits, or disposes to give up.</summary>
    public static Pending Begin(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            throw new IOException("a folder is in its place");
        if (File.Exists(full) && !IsRegularFile(full))
            return new Pending(new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite), full, null);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        return new Pending(new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None), full, tmp);
    }

    /// <summary>A file being replaced: written to <see cref="Stream"/>, put in place by <see cref="Commit"/>.</summary>
    public sealed class Pending : IDisposable
    {
        private readonly string _path;
        private readonly string? _tmp;
        private bool _done;

        internal Pending(FileStream stream, string path, string? tmp)
        {
            FileStream = stream;
            _path = path;
            _tmp = tmp;
        }

        private FileStream FileStream { get; }
        public Stream Stream => FileStream;

        /// <summary>Flushes the new content to disk and renames it over the old file.</summary>
        public void Commit()
        {
            ObjectDisposedException.ThrowIf(_done, this);
            FileStream.Flush(flushToDisk: _tmp is not null);
            FileStream.Dispose();
            if (_tmp is not null)
                File.Move(_tmp, _path, overwrite: true);
            _done = true;
        }

        /// <summary>Gives up an uncommitted file: the temporary file goes, the old file stays.</summary>
        public void Dispose()
        {
            if (_done)
                return;
            _done = true;
            try
            {
                FileStream.Dispose();
            }
            catch (IOException)
            {
                // A full disk fails the last flush too; the temporary file is removed all the same.
            }
            if (_tmp is not null)
                File.Delete(_tmp);
        }
    }

    /// <summary>True unless the file is known to be something else than a regular file (a device, a pipe, a socket).</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
            return true;
        // struct stat differs by architecture; st_mode sits at byte 24 on x86-64 and at byte 16 on the generic layout.
        int at = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        var buf = new byte[256];
        try
        {
            if (Stat(path, buf) != 0)
                return true;
        }
        catch (EntryPointNotFoundException)
        {
            return true;
        }
        const int TypeMask = 0xF000, Regular = 0x8000;
        return (BitConverter.ToUInt32(buf, at) & TypeMask) == Regular;
    }

    /// <summary>The largest state file (the configuration) read: a bigger one is treated as corrupt.</summary>
    public const long StateFileCap = 1 << 20;

    /// <summary>
    /// Reads a small state file whole: null with no problem when it is missing, null with a problem when it is a
    /// folder, not a regular file (a pipe would block), larger than the cap or unreadable.
    /// </summary>
    public static string? ReadState(string path, out string? problem)
    {
        problem = Directory.Exists(path) ? "a folder is in its place" : File.Exists(path) && !IsRegularFile(path) ? "it is not a regular file" : null;
        if (problem is not null || !File.Exists(path))
            return null;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[Math.Min(StateFileCap + 1, fs.Length + 1)];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0)
                total += n;
            if (total > StateFileCap || fs.Length > StateFileCap)
            {
                problem = $"it is larger than {StateFileCap / 1024} KB";
                return null;
            }
            return new System.Text.UTF8Encoding(false).GetString(buffer, 0, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {Reason(e, path)}";
            return null;
        }
    }

    /// <summary>Keeps a corrupt file aside as "NAME.corrupt.N" (the first free N), moved there when oversized; its path, or null.</summary>
    public static string? KeepCorruptCopy(string path)
    {
        if (!File.Exists(path) || !IsRegularFile(path))
            return null;
        try
        {
            var n = 1;
            while (File.Exists($"{path}.corrupt.{n}") || Directory.Exists($"{path}.corrupt.{n}"))
                n++;
            var copy = $"{path}.corrupt.{n}";
            if (new FileInfo(path).Length > StateFileCap)
                File.Move(path, copy, overwrite: false);
            else
                File.Copy(path, copy, overwrite: false);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Why a file operation failed, in words that do not repeat the path (the message names it once).</summary>
    public static string Reason(Exception e, string path)
    {
        ArgumentNullException.ThrowIfNull(e);
        return e switch
        {
            FileNotFoundException or DirectoryNotFoundException => "no such file or folder",
            UnauthorizedAccessException => "permission denied",
            _ => e.Message.Replace($"'{path}'", "", StringComparison.Ordinal).Replace($"'{Path.GetFullPath(path)}'", "", StringComparison.Ordinal)
                .Replace(" : ", ": ", StringComparison.Ordinal).Trim(),
        };
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] buf);
}
