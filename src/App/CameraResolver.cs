using System.Globalization;
using Desktop;

namespace App;

/// <summary>
/// Turns a camera as the command line names it into one of the system's cameras: the first listed, the N-th listed,
/// or a device file; and checks that its device opens, telling a camera that is not there, one the user may not
/// open and one another program holds apart. A problem comes back as the message for the screen and the log.
/// </summary>
public static class CameraResolver
{
    public const string NoCameraMessage =
        "No camera found: the system lists no video capture device (/dev/video*). Connect a webcam, or play with the mouse and keyboard (--sensor interactive).";

    /// <summary>The camera <paramref name="address"/> names among <paramref name="cameras"/>, or null with the problem.</summary>
    public static CameraDevice? Resolve(CameraAddress address, IReadOnlyList<CameraDevice> cameras, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(cameras);
        problem = null;
        if (address.Device is { } device)
        {
            if (cameras.FirstOrDefault(c => c.Path == device) is { } listed)
                return listed;
            // A device the list leaves out (a driver's second device of a camera) is still opened when asked for.
            if (File.Exists(device))
                return new CameraDevice(device, -1, Path.GetFileName(device));
            problem = $"The camera {device} is not connected." + Listed(cameras);
            return null;
        }
        if (cameras.Count == 0)
        {
            problem = NoCameraMessage;
            return null;
        }
        int index = address.Index ?? 0;
        if (index < cameras.Count)
            return cameras[index];
        problem = string.Create(CultureInfo.InvariantCulture, $"There is no camera {index}: the system lists {cameras.Count} (0 to {cameras.Count - 1}).") + Listed(cameras);
        return null;
    }

    /// <summary>Null when <paramref name="camera"/>'s device opens; otherwise what is wrong and what to do.</summary>
    public static string? CheckAccess(CameraDevice camera, Func<string, CameraOpenProblem>? open = null)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var problem = (open ?? CameraAccess.TryOpen)(camera.Path);
        return problem switch
        {
            CameraOpenProblem.None => null,
            CameraOpenProblem.AccessRefused => CameraAccess.Message(problem, camera, inCameraGroup: CameraAccess.InCameraGroup()),
            CameraOpenProblem.Busy => CameraAccess.Message(problem, camera, CameraAccess.Holders(camera.Path)),
            _ => CameraAccess.Message(problem, camera),
        };
    }

    private static string Listed(IReadOnlyList<CameraDevice> cameras) =>
        cameras.Count == 0 ? " No camera is connected." : " Cameras: " + string.Join(", ", cameras.Select((c, i) => string.Create(CultureInfo.InvariantCulture, $"{i} {c.Label}"))) + ".";
}
