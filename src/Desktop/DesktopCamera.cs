namespace Desktop;

/// <summary>What a camera run is started with: the camera (or a video file played as one), the pose model and the smoothing.</summary>
public sealed record CameraStart(CameraDevice? Device, string? VideoFile, string PoseModel, bool Smoothing);

/// <summary>A camera that runs: what it delivers and what is wrong with it, for Settings, F1 and the screen.</summary>
public interface ICameraRun
{
    /// <summary>The capture mode asked for, the frames per second delivered, the frames dropped.</summary>
    string Details { get; }

    /// <summary>What is wrong now (unplugged, no pictures for 2 s); null: nothing.</summary>
    string? Problem { get; }
}

/// <summary>The camera as the body source of a run: started at the run's start or from Settings, stopped from Settings.</summary>
public static class DesktopCamera
{
    public static ICameraRun? Running { get; private set; }

    public static DesktopParts? Start(CameraStart start, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(start);
        problem = "Camera tracking is not available in this build.";
        return null;
    }

    public static string? Switch(CameraStart? start, DesktopParts desktop)
    {
        ArgumentNullException.ThrowIfNull(desktop);
        return start is null ? null : "Camera tracking is not available in this build.";
    }
}
