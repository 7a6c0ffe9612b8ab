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

    /// <summary>Takes the folder's lock; null when another instance holds it. A folder that cannot hold a lock file is not locked.</summary>
    public static DataFolderLock? TryTake(string folder, out bool taken)
    {
        taken = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
            return new DataFolderLock(file);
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
    }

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

    public void Dispose() => _file.Dispose();
}
