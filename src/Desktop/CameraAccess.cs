using System.Globalization;

namespace Desktop;

/// <summary>Why a camera's device could not be opened.</summary>
public enum CameraOpenProblem
{
    None,
    /// <summary>The device file is not there (the camera is not connected, or was unplugged).</summary>
    Missing,
    /// <summary>The user may not open it (not in the group that may use cameras).</summary>
    AccessRefused,
    /// <summary>Another program holds it.</summary>
    Busy,
}

/// <summary>
/// Opens a camera's device file the way a capture program does (read and write), to tell apart before any capture
/// starts a camera that is not there, one the user may not open, and one another program holds; and, when a capture
/// could not start on a device that opened, which other programs have it open (from /proc). The messages say what
/// to do about each.
/// </summary>
public static class CameraAccess
{
    /// <summary>The group that may use the cameras on Debian and most Linux systems.</summary>
    public const string CameraGroup = "video";

    /// <summary>Opens and closes <paramref name="device"/>; what went wrong, if anything.</summary>
    public static CameraOpenProblem TryOpen(string device)
    {
        try
        {
            using var stream = new FileStream(device, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            return CameraOpenProblem.None;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return CameraOpenProblem.Missing;
        }
        catch (UnauthorizedAccessException)
        {
            return CameraOpenProblem.AccessRefused;
        }
        catch (IOException)
        {
            // EBUSY, or a driver that refuses a second opener another way.
            return CameraOpenProblem.Busy;
        }
    }

    /// <summary>The message for a camera that could not be opened, naming it and saying what to do.</summary>
    /// <param name="holders">The programs that have it open ("cheese (pid 4242)"), for a busy one.</param>
    public static string Message(CameraOpenProblem problem, CameraDevice camera, IReadOnlyList<string>? holders = null, bool? inCameraGroup = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return problem switch
        {
            CameraOpenProblem.Missing => $"The camera {camera.Label} is not connected.",
            CameraOpenProblem.AccessRefused => inCameraGroup == false
                ? $"The camera {camera.Label} cannot be opened: access refused. Your user is not in the group '{CameraGroup}' that may use cameras: add it (sudo usermod -aG {CameraGroup} $USER), then log in again."
                : $"The camera {camera.Label} cannot be opened: access refused (its device's permissions do not let this user open it).",
            CameraOpenProblem.Busy => holders is { Count: > 0 }
                ? $"The camera {camera.Label} is busy: {string.Join(", ", holders)} {(holders.Count == 1 ? "holds" : "hold")} it. Close {(holders.Count == 1 ? "that program" : "those programs")} and start again."
                : $"The camera {camera.Label} is busy: another program holds it. Close it and start again.",
            _ => $"The camera {camera.Label} is ready.",
        };
    }

    /// <summary>
    /// The other programs that have <paramref name="device"/> open, as "name (pid N)", from the file descriptors in
    /// <paramref name="procFolder"/> (only the user's own processes can be seen; others are skipped).
    /// </summary>
    public static IReadOnlyList<string> Holders(string device, string procFolder = "/proc")
    {
        var found = new List<string>();
        string[] pids;
        try
        {
            pids = Directory.GetDirectories(procFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        int self = Environment.ProcessId;
        foreach (var dir in pids)
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == self)
                continue;
            try
            {
                foreach (var fd in Directory.EnumerateFileSystemEntries(Path.Combine(dir, "fd")))
                {
                    if (new FileInfo(fd).LinkTarget == device)
                    {
                        var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                        found.Add(string.Create(CultureInfo.InvariantCulture, $"{(name.Length == 0 ? "a program" : name)} (pid {pid})"));
                        break;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's process, or one that ended meanwhile.
            }
        }
        return found;
    }

    /// <summary>
    /// Whether this process is in the camera group: its group ids (the "Groups:" line of /proc/self/status) against
    /// the group's id in the group file; null when either cannot be read.
    /// </summary>
    public static bool? InCameraGroup(string statusFile = "/proc/self/status", string groupFile = "/etc/group")
    {
        try
        {
            string? gid = null;
            foreach (var line in File.ReadLines(groupFile))
            {
                var parts = line.Split(':');
                if (parts.Length >= 3 && parts[0] == CameraGroup)
                    gid = parts[2];
            }
            if (gid is null)
                return null;
            foreach (var line in File.ReadLines(statusFile))
            {
                if (line.StartsWith("Groups:", StringComparison.Ordinal))
                    return line["Groups:".Length..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Contains(gid);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
