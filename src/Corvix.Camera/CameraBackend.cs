using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// The middleware's backend on a video: a pose tracker turns the pictures of an <see cref="IVideoSource"/> into the
/// binding's users, skeletons, hands and pictures. <see cref="Open"/> checks everything the run needs (the native
/// library, the model, the video) before the middleware starts, so a missing piece is told at once.
/// </summary>
public sealed class CameraBackend : ISensorBackend, IDisposable
{
    private readonly Func<double> _clock;
    private readonly Action<string> _log;
    private CameraFeed? _feed;

    private CameraBackend(IVideoSource source, PoseTracker tracker, CameraOptions options, Func<double> clock, Action<string> log)
    {
        Source = source;
        Tracker = tracker;
        Options = options;
        _clock = clock;
        _log = log;
        var fov = options.Tracker.HFovDeg * MathF.PI / 180f;
        Optics = new CameraOptics(source.Width, source.Height, fov);
        OutputMode = new OutputMode
        {
            XRes = CameraOptions.XRes,
            YRes = CameraOptions.YRes,
            HFOV = fov,
            FPS = source.Fps > 0 ? (int)Math.Round(source.Fps) : 30,
        };
    }

    /// <summary>
    /// The backend on the source <paramref name="openSource"/> makes once the native library and the model are known
    /// to load. Throws <see cref="CameraComponentMissingException"/> for a missing library or model and
    /// <see cref="VideoSourceException"/> for a video that cannot be read; the source is disposed then.
    /// </summary>
    public static CameraBackend Open(Func<IVideoSource> openSource, CameraOptions options, Func<double> clock, Action<string> log)
    {
        NativeLibraryCheck.Ensure();
        var model = PoseModel.Load(options.Tracker.Model, options.ModelFolder);
        IVideoSource? source = null;
        try
        {
            source = openSource();
            var tracker = new PoseTracker(options.Tracker, model);
            return new CameraBackend(source, tracker, options, clock, log);
        }
        catch
        {
            source?.Dispose();
            model.Dispose();
            throw;
        }
    }

    public IVideoSource Source { get; }
    public PoseTracker Tracker { get; }
    public CameraOptions Options { get; }
    public CameraOptics Optics { get; }

    /// <summary>The running feed, when the middleware runs on this backend.</summary>
    public CameraFeed? Feed => _feed;

    public OutputMode OutputMode { get; }
    public bool MirrorAtInit => Options.Mirror;
    public string ConfigStorePath => Options.ConfigStorePath;
    public IControllerBackend Controllers { get; } = new NoControllers();

    public void CheckSetUp() { }

    public ISensorFeed Start(bool mirror)
    {
        _feed = new CameraFeed(this, _clock, mirror);
        return _feed;
    }

    public Vector3 ProjToReal(float x, float y, float depth) => new(
        (x / OutputMode.XRes - 0.5f) * 2f * depth * Optics.TanHalfH,
        (0.5f - y / OutputMode.YRes) * 2f * depth * Optics.TanHalfV,
        depth);

    public void Log(string line) => _log(line);

    public void Dispose()
    {
        _feed?.Dispose();
        Tracker.Dispose();
        Tracker.Model.Dispose();
        Source.Dispose();
    }
}
