using System.Diagnostics;
using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// Tracks one person through a video's frames: <see cref="PersonFinder"/> places the crop, the landmark model
/// finds the landmarks and <see cref="BodyPlacer"/> makes the binding's joints of them.
/// A person found after a frame without one is a new user. Deterministic for a fixed number of threads.
/// </summary>
public sealed class PoseTracker : IDisposable
{
    private readonly PoseModel _model;
    private readonly bool _ownsModel;
    private readonly PersonFinder _finder;
    private readonly TrackerSettings _settings;
    private readonly PoseLandmarks _last = new();
    private readonly BodyPlacer _placer;
    private bool _haveLast;
    private int _nextUserId = 1;

    public PoseTracker(TrackerSettings settings, PoseModel? model = null)
    {
        _settings = settings;
        Cv2.SetNumThreads(settings.Threads);
        _ownsModel = model is null;
        _model = model ?? PoseModel.Load(settings.Model);
        _finder = new PersonFinder(_model, settings);
        _placer = new BodyPlacer(settings);
    }

    public TrackerSettings Settings => _settings;
    public PoseModel Model => _model;
    public PersonFinder Finder => _finder;

    /// <summary>Tracks the person in one frame (BGR); false, with <c>into.Present</c> false, when nobody is found.</summary>
    public bool Track(Mat frame, long timestampUs, TrackedBody into)
    {
        var started = Stopwatch.GetTimestamp();
        into.TimestampUs = timestampUs;
        var found = _finder.Find(frame, _last, _haveLast, into.Landmarks);
        if (!found)
        {
            _haveLast = false;
            into.Present = false;
            into.TrackMs = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return false;
        }
        if (!_haveLast)
        {
            into.UserId = _nextUserId++;
            _placer.Reset();
        }
        _haveLast = true;
        _finder.Found();
        into.Landmarks.CopyTo(_last);
        var optics = new CameraOptics(frame.Width, frame.Height, _settings.HFovDeg * MathF.PI / 180f);
        _placer.Place(into.Landmarks, optics, timestampUs / 1e6, into);
        into.Present = true;
        into.TrackMs = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return true;
    }

    public void Dispose()
    {
        _finder.Dispose();
        if (_ownsModel)
            _model.Dispose();
    }
}
