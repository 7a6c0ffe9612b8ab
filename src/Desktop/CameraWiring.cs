using corvix;
using corvix.camera;
using corvix.sim;
using Engine;

namespace Desktop;

/// <summary>
/// Puts the camera body source under the middleware in place of the simulated sensor: after the simulator's
/// wiring (the engine's clock, the Java start-up, the log), <see cref="Corvix.Backend"/> becomes a
/// <see cref="CameraBackend"/> on a video file, running on the same engine clock. The engine's reset disposes it.
/// </summary>
public static class CameraWiring
{
    private static CameraBackend? _backend;

    /// <summary>The backend of this run, when a video is the body source.</summary>
    public static CameraBackend? Backend => _backend;

    /// <summary>
    /// A video file moves the bodies. Throws <see cref="CameraComponentMissingException"/> (the native library, the
    /// model) or <see cref="VideoSourceException"/> (not a readable video).
    /// </summary>
    public static DesktopParts Video(string file, TrackerSettings tracker, bool realTime, string configFile)
    {
        var options = new CameraOptions
        {
            Tracker = tracker,
            RealTime = realTime,
            Mirror = CorvixSimulation.Mirror,
            ConfigStorePath = configFile,
        };
        Install(CameraBackend.Open(() => new VideoFileSource(file), options, static () => CorvixSimulation.Clock.Seconds, static line => Debug.Log(line)));
        return new DesktopParts(controls: false);
    }

    /// <summary>Installs a backend made elsewhere (a test's, a live camera's) the same way.</summary>
    public static void Install(CameraBackend backend)
    {
        ResetStatics();
        _backend = backend;
        Corvix.Backend = backend;
        StaticReset.Register(typeof(CameraWiring), ResetStatics);
    }

    internal static void ResetStatics()
    {
        _backend?.Dispose();
        _backend = null;
    }
}
