using System.Runtime.InteropServices;

// One writer for the engine (as Engine.Platform.AtomicFile) and for the middleware binding (as corvix.CorvixFile):
// each assembly compiles this file itself, since neither may reference the other. What differs between them is said
// where it differs: the engine makes a missing folder and counts its failed writes. Neither writes anything but a
// regular file: a pipe in the target's place would block the writer until someone reads it, and a device would be
// written half and never replaced.
#if BINDING
namespace corvix;
#else
namespace Engine.Platform;
#endif

/// <summary>
/// How files are written and read: a file is replaced whole — written to a temporary file in the same folder,
/// flushed to disk, renamed over the old one — so a reader or a kill at any moment finds the old file or the new one,
/// never a part of either; a failed write leaves no temporary file behind, and one a killed writer left (its name
/// carries the owner's process id) is removed by <see cref="RemoveOrphans"/> once that process is gone. State files
/// are read with a size cap and without blocking on anything but a regular file.
/// </summary>
#if BINDING
public static partial class CorvixFile
#else
public static partial class AtomicFile
#endif
{
#if BINDING
    private static bool CreatesFolders => false;
#else
    private static bool CreatesFolders => true;

    private static int _writeFailures;

    /// <summary>Writes that failed since the process started (the app's exit code reports them).</summary>
    public static int WriteFailures => Volatile.Read(ref _writeFailures);

    /// <summary>Counts a failed write of a file the app was asked to write.</summary>
    public static void CountFailure() => Interlocked.Increment(ref _writeFailures);
#endif

    /// <summary>The largest state file (preferences, settings, the middleware's configuration) read: a bigger one is treated as corrupt.</summary>
    public const long StateFileCap = 1 << 20;

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts into a stream; the old file stays as it was if anything fails.</summary>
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
        var full = Target(path);
        var tmp = TemporaryPath(full);
        return new Pending(new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None), full, tmp);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with the file <paramref name="writeTo"/> writes at the temporary path it is
    /// given (which keeps the target's extension, for writers that choose a format by it); false from it fails the write.
    /// </summary>
    public static void WriteVia(string path, Func<string, bool> writeTo)
    {
        ArgumentNullException.ThrowIfNull(writeTo);
        var full = Target(path);
        var tmp = TemporaryPath(full);
        try
        {
            if (!writeTo(tmp))
                throw new IOException("the file could not be written");
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
    }

    private static string Target(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            throw new IOException("a folder is in its place");
        if (File.Exists(full) && !IsRegularFile(full))
            throw new IOException("it is not a regular file (a pipe or a device is not written)");
        if (CreatesFolders)
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    private static string TemporaryPath(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp{Path.GetExtension(full)}");

    /// <summary>
    /// Removes the temporary files that writers in <paramref name="folder"/> left behind when they were killed
    /// mid-write: those whose owner — the process id in the name — is no longer running. A running process's (this
    /// one's included) are never touched. Returns how many were removed; a folder that cannot be read removes none.
    /// </summary>
    public static int RemoveOrphans(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder))
                return 0;
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp*"))
            {
                if (OwnerOf(Path.GetFileName(file)) is { } pid && !IsRunning(pid) && IsRegularFile(file))
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What could not be listed or removed stays for a later start.
        }
        return removed;
    }

    /// <summary>The owner's process id in a temporary file's name (".NAME.PID.GUID.tmp[.EXT]"), or null for any other name.</summary>
    internal static int? OwnerOf(string name)
    {
        var m = TemporaryName.Match(name);
        return m.Success && int.TryParse(m.Groups[1].ValueSpan, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) && pid > 0
            ? pid : null;
    }

    private static readonly System.Text.RegularExpressions.Regex TemporaryName =
        new(@"^\..+\.([0-9]{1,10})\.[0-9a-f]{32}\.tmp(\.[^.]*)?$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        if (OperatingSystem.IsLinux())
            return Directory.Exists($"/proc/{pid}");
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void DeleteQuietly(string tmp)
    {
        try
        {
            File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder refuses even that; nothing more can be done about the temporary file.
        }
    }

    /// <summary>A file being replaced: written to <see cref="Stream"/>, put in place by <see cref="Commit"/>.</summary>
    public sealed class Pending : IDisposable
    {
        private readonly FileStream _stream;
        private readonly string _path;
        private readonly string? _tmp;
        private bool _done;

        internal Pending(FileStream stream, string path, string? tmp)
        {
            _stream = stream;
            _path = path;
            _tmp = tmp;
        }

        public Stream Stream => _stream;

        /// <summary>Flushes the new content to disk and renames it over the old file.</summary>
        public void Commit()
        {
            ObjectDisposedException.ThrowIf(_done, this);
            _stream.Flush(flushToDisk: _tmp is not null);
            _stream.Dispose();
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
                _stream.Dispose();
            }
            catch (IOException)
            {
                // A full disk fails the last flush too; the temporary file is removed all the same.
            }
            if (_tmp is not null)
                DeleteQuietly(_tmp);
        }
    }

    /// <summary>
    /// Reads a small state file whole. Null with no problem when it does not exist; null with a problem when it is a
    /// folder, not a regular file (a pipe would block the reader), larger than <paramref name="cap"/> or unreadable.
    /// No more than the cap is ever read.
    /// </summary>
    public static string? ReadState(string path, out string? problem, long cap = StateFileCap)
    {
        problem = Directory.Exists(path) ? "a folder is in its place" : File.Exists(path) && !IsRegularFile(path) ? "it is not a regular file" : null;
        if (problem is not null || !File.Exists(path))
            return null;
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
    /// Keeps a corrupt file aside as "NAME.corrupt.N" with the first free N — a copy, or the file itself moved there
    /// when it is larger than the state-file cap — and returns that path; null when there is no regular file to keep
    /// or it could not be kept (the engine then warns and counts a failed write).
    /// </summary>
    public static string? KeepCorruptCopy(string path)
    {
        if (!File.Exists(path) || !IsRegularFile(path))
            return null;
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
#if !BINDING
            CountFailure();
            Debug.LogWarning($"Could not keep a copy of the corrupt file {path}: {Reason(e, path)}");
#endif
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
