using corvix;
using corvix.camera;
using corvix.sim;
using EggCatch;
using Engine;
using Scenes;

namespace Desktop;

/// <summary>What a camera run is started with: the camera (or a video file played as one), the pose model and the smoothing.</summary>
public sealed record CameraStart(CameraDevice? Device, string? VideoFile, string PoseModel, bool Smoothing)
{
    public string Name => Device?.Label ?? VideoFile ?? "the camera";
}

/// <summary>A camera that runs: what it delivers and what is wrong with it, for Settings, F1 and the screen.</summary>
public interface ICameraRun
{
    /// <summary>The capture mode asked for, the frames per second delivered, the frames dropped.</summary>
    string Details { get; }

    /// <summary>What is wrong now (unplugged, no pictures for 2 s); null: nothing.</summary>
    string? Problem { get; }

    /// <summary>The live source behind it.</summary>
    LiveVideoSource Source { get; }
}

/// <summary>
/// The camera as the body source of a run: the camera backend on a live source (a camera's device, or a video file
/// played as a camera) in place of the simulated sensor, started at the run's start or from Settings, and stopped
/// from Settings (the simulated body comes back) without quitting.
/// </summary>
public static class DesktopCamera
{
    private sealed record Run(LiveVideoSource Source) : ICameraRun
    {
        public string Details => Source.Details;

        public string? Problem => Source.Problem;
    }

    private static Run? _running;

    /// <summary>The camera of this run, while one runs.</summary>
    public static ICameraRun? Running => _running;

    /// <summary>
    /// Starts the camera under the middleware (after the simulator's wiring: the engine's clock, the log). Null with
    /// the problem when it cannot (the capture does not start, the model or the native library is missing).
    /// </summary>
    public static DesktopParts? Start(CameraStart start, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(start);
        problem = Install(start);
        return problem is null ? new DesktopParts(controls: false) : null;
    }

    private static string? Install(CameraStart start)
    {
        if (!Enum.TryParse<PoseModelKind>(start.PoseModel, ignoreCase: true, out var model))
            model = PoseModelKind.Full;
        var options = new CameraOptions
        {
            Tracker = new TrackerSettings { Model = model, Smoothing = start.Smoothing },
            RealTime = true,
            Mirror = CorvixSimulation.Mirror,
            ConfigStorePath = CorvixSimulation.ConfigStorePath,
        };
        LiveVideoSource? source = null;
        try
        {
            var backend = CameraBackend.Open(() => source = start.VideoFile is { } file
                ? new FileCameraSource(file)
                : new LiveCameraSource(start.Device!.Path, start.Device.Label), options, static () => CorvixSimulation.Clock.Seconds, static line => Debug.Log(line));
            CameraWiring.Install(backend);
            _running = new Run(source!);
            StaticReset.Register(typeof(DesktopCamera), ResetStatics);
            Debug.Log($"Camera on: {source!.Details}.");
            return null;
        }
        catch (VideoSourceException e) when (start.Device is { } device && CameraAccess.Holders(device.Path) is { Count: > 0 } holders)
        {
            // The device opened but gave no capture: another program streams from it.
            _ = e;
            return CameraAccess.Message(CameraOpenProblem.Busy, device, holders);
        }
        catch (Exception e) when (e is CameraComponentMissingException or VideoSourceException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Switches the running body source from Settings: to the camera <paramref name="start"/>, or to the simulated
    /// body (null). The tracking objects go first, which releases the middleware; the frame after, the backend
    /// changes and the mode choice is built again on it. What goes wrong then shows in Settings.
    /// </summary>
    public static string? Switch(CameraStart? start, DesktopParts desktop)
    {
        ArgumentNullException.ThrowIfNull(desktop);
        // The mode choice builds the tracking objects again, with its Escape handler, once they are all gone.
        foreach (var name in MenuPanels.TrackingObjects.Append("EmergencyExit"))
        {
            if (GameObject.Find(name) is { } go)
                EngineObject.Destroy(go);
        }
        BodySourceSwitch.After(() => SwitchNow(start));
        return null;
    }

    /// <summary>What went wrong in the last switch from Settings; null: nothing.</summary>
    public static string? SwitchProblem { get; private set; }

    private static void SwitchNow(CameraStart? start)
    {
        StopCamera();
        SwitchProblem = start is null ? null : Install(start);
        if (start is null || SwitchProblem is not null)
        {
            CorvixSimulation.Install();
            if (EngineObject.FindFirstObjectByType<DesktopBodyControls>() is null)
                DesktopBodyControls.Create(CorvixSimulation.Interactive);
            Debug.Log(start is null ? "Camera off: the mouse and keyboard move the simulated body." : $"{SwitchProblem} The mouse and keyboard move the simulated body.");
        }
        else if (EngineObject.FindFirstObjectByType<DesktopBodyControls>() is { } controls)
        {
            // The camera moves the body now: the mouse and keys no longer do.
            EngineObject.Destroy(controls.GameObject);
        }
        SceneManager.LoadScene(SceneList.ModeChoice);
    }

    /// <summary>Stops the running camera (its capture thread and device), if one runs.</summary>
    public static void StopCamera()
    {
        if (_running is null)
            return;
        _running = null;
        CameraWiring.ResetStatics();
        Debug.Log("The camera is off.");
    }

    internal static void ResetStatics()
    {
        _running = null;
        SwitchProblem = null;
    }
}
