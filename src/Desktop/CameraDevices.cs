using System.Globalization;

namespace Desktop;

/// <summary>A video capture device as the system lists it: its device file, its number in that file's name, the driver's name for it.</summary>
public sealed record CameraDevice(string Path, int Number, string Name)
{
    /// <summary>"Integrated Camera (/dev/video0)".</summary>
    public string Label => $"{Name} ({Path})";
}

/// <summary>
/// The system's cameras, from its video capture devices rather than by opening numbers one after another: on Linux
/// the /dev/videoN files, each with the name its driver gives in /sys/class/video4linux/videoN/name. A driver that
/// makes more than one device for one camera (the second for the picture's metadata) numbers them by their "index"
/// there; only the first of each is a camera to pick. Listed by device number.
/// </summary>
public static class CameraDevices
{
    public const string DeviceFolder = "/dev";
    public const string SysFolder = "/sys/class/video4linux";

    /// <summary>The cameras under <paramref name="devFolder"/>, named from <paramref name="sysFolder"/> (other folders: tests).</summary>
    public static IReadOnlyList<CameraDevice> List(string devFolder = DeviceFolder, string sysFolder = SysFolder)
    {
        var found = new List<CameraDevice>();
        string[] files;
        try
        {
            files = Directory.GetFiles(devFolder, "video*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        foreach (var path in files)
        {
            var file = System.IO.Path.GetFileName(path);
            if (!int.TryParse(file.AsSpan("video".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                continue;
            var sys = System.IO.Path.Combine(sysFolder, file);
            // The index is 0 for the device that gives the picture; a missing one (an older kernel) counts as 0.
            if (ReadLine(System.IO.Path.Combine(sys, "index")) is { } index && index != "0")
                continue;
            var name = ReadLine(System.IO.Path.Combine(sys, "name"));
            found.Add(new CameraDevice(path, number, string.IsNullOrWhiteSpace(name) ? "Camera " + number.ToString(CultureInfo.InvariantCulture) : name));
        }
        found.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        return found;
    }

    /// <summary>The first line of a small sysfs file, trimmed; null when it cannot be read.</summary>
    private static string? ReadLine(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var buffer = new char[256];
            int n = reader.ReadBlock(buffer, 0, buffer.Length);
            var text = new string(buffer, 0, n);
            int end = text.IndexOf('\n', StringComparison.Ordinal);
            return (end >= 0 ? text[..end] : text).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
