using System.Runtime.InteropServices;

namespace Engine.Platform;

/// <summary>
/// How the engine and the app write and read their files (preferences, settings, screenshots): a file is replaced
/// whole — written to a temporary file in the same folder, flushed to disk, renamed over the old one — so a reader
/// or a kill at any moment finds the old file or the new one, never a part of either; a failed write leaves no
/// temporary file behind. State files are read with a size cap and without blocking on anything but a regular file.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>The largest state file (preferences, settings) read: a bigger one is treated as corrupt.</summary>
    public const long StateFileCap = 1 << 20;

    private static int _writeFailures;

    /// <summary>Writes that failed since the process started (the app's exit code reports them).</summary>
    public static int WriteFailures => Volatile.Read(ref _writeFailures);

    /// <summary>Counts a failed write of a file the app was asked to write.</summary>
    public static void CountFailure() => Interlocked.Increment(ref _writeFailures);

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts into a stream.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        WriteVia(path, tmp =>
        {
            using var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            write(fs);
            fs.Flush(flushToDisk: true);
        });
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with the file <paramref name="writeTo"/> writes at the temporary path it is
    /// given (which keeps the target's extension, for writers that choose a format by it); false from it fails the write.
    /// </summary>
    public static void WriteVia(string path, Func<string, bool> writeTo)
    {
        ArgumentNullException.ThrowIfNull(writeTo);
        WriteVia(path, tmp =>
        {
            if (!writeTo(tmp))
                throw new IOException("the file could not be written");
        });
    }

    private static void WriteVia(string path, Action<string> writeTo)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            throw new IOException("a folder is in its place");
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp{Path.GetExtension(full)}");
        try
        {
            writeTo(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The folder refuses even that; nothing more can be done about the temporary file.
            }
            throw;
        }
    }

    /// <summary>
    /// Reads a small state file whole. Null with no problem when it does not exist; null with a problem when it is a
    /// folder, larger than <paramref name="cap"/> or unreadable. Only regular files are opened (a pipe in its place
    /// would block the reader), and no more than the cap is ever read.
    /// </summary>
    public static string? ReadState(string path, out string? problem, long cap = StateFileCap)
    {
        problem = null;
        if (Directory.Exists(path))
        {
            problem = "a folder is in its place";
            return null;
        }
        if (!File.Exists(path))
            return null;
        if (!IsRegularFile(path))
        {
            problem = "it is not a regular file";
            return null;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[Math.Min(cap + 1, Math.Max(fs.Length + 1, 4096))];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0)
                total += n;
            if (total > cap)
            {
                problem = $"it is larger than {cap / 1024} KB";
                return null;
            }
            return new System.Text.UTF8Encoding(false).GetString(buffer, 0, total).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {Reason(e, path)}";
            return null;
        }
    }

    /// <summary>
    /// Keeps a corrupt file aside as "NAME.corrupt.N" with the first free N — a copy, or the file itself moved
    /// there when it is larger than the state-file cap — and returns that path, or null with a warning.
    /// </summary>
    public static string? KeepCorruptCopy(string path)
    {
        try
        {
            for (int n = 1; n < 10_000; n++)
            {
                var copy = $"{path}.corrupt.{n}";
                if (File.Exists(copy) || Directory.Exists(copy))
                    continue;
                if (new FileInfo(path).Length > StateFileCap)
                    File.Move(path, copy, overwrite: false);
                else
                    File.Copy(path, copy, overwrite: false);
                return copy;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CountFailure();
            Debug.LogWarning($"Could not keep a copy of the corrupt file {path}: {Reason(e, path)}");
        }
        return null;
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

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, [Out] byte[] buf);
}
