namespace App;

/// <summary>
/// One instance at a time writes a data folder: the first holds an exclusive lock on "eggcatch.lock" in it for
/// its whole run (the operating system drops it when the process ends, also on a kill). A second instance finds
/// it taken and leaves the folder's stores to the first.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "eggcatch.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null when another instance holds it. A folder that cannot hold a lock file is not
    /// locked. The lock is the open file itself: when its content (the process id) cannot be written — a full disk —
    /// the lock holds all the same and <paramref name="problem"/> says why the file is empty.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool taken, out string? problem)
    {
        taken = false;
        problem = null;
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            Directory.CreateDirectory(folder);
            // Unbuffered: a write that fails fails at once, and nothing is left over to fail again at the end.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            taken = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or missing folder: nothing can be written there anyway, each store says so itself.
            return null;
        }
        try
        {
            if (file.Length > 0)
                file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
        }
        catch (IOException e)
        {
            problem = IsDiskFull(e) ? "the disk is full" : Engine.Platform.AtomicFile.Reason(e, path);
        }
        return new DataFolderLock(file);
    }

    /// <summary>No space left on the device (ENOSPC, or ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows).</summary>
    internal static bool IsDiskFull(IOException e) =>
        (e.HResult & 0xFFFF) is 28 or 0x70 or 0x27 || e.Message.Contains("No space left on device", StringComparison.Ordinal);

    /// <summary>True while another open file holds the lock.</summary>
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Closing releases the lock whatever the disk says.
        }
    }
}
