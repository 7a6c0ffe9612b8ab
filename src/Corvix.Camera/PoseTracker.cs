using System.Diagnostics;
using OpenCvSharp;
using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// Tracks one person through a video's frames: <see cref="PersonFinder"/> places the crop, the landmark model
/// finds the landmarks, <see cref="LandmarkJoints"/> makes the binding's joints of them, <see cref="PlacementFit"/>
/// puts the body at its distance from the camera and the One Euro filter (when on) smooths each joint's position.
/// A person found after a frame without one is a new user. Deterministic for a fixed number of threads.
/// </summary>
public sealed class PoseTracker : IDisposable
{
    /// <summary>Where a body is put when the placement fit cannot place it: 2.5 m in front of the camera.</summary>
    public static readonly NVector3 FallbackOffset = new(0f, 0f, 2.5f);

    private readonly PoseModel _model;
    private readonly bool _ownsModel;
    private readonly PersonFinder _finder;
    private readonly TrackerSettings _settings;
    private readonly PoseLandmarks _last = new();
    private readonly OneEuroFilter[] _filters = new OneEuroFilter[Skeleton.JointCount * 3];
    private readonly NVector3[] _world = new NVector3[Skeleton.JointCount];
    private readonly NVector3[] _image = new NVector3[Skeleton.JointCount];
    private readonly NVector3[] _fitWorld = new NVector3[PoseLandmarks.BodyCount];
    private readonly NVector3[] _fitImage = new NVector3[PoseLandmarks.BodyCount];
    private readonly float[] _fitWeight = new float[PoseLandmarks.BodyCount];
    private bool _haveLast;
    private int _nextUserId = 1;
    private NVector3 _lastOffset = FallbackOffset;

    public PoseTracker(TrackerSettings settings, PoseModel? model = null)
    {
        _settings = settings;
        Cv2.SetNumThreads(settings.Threads);
        _ownsModel = model is null;
        _model = model ?? PoseModel.Load(settings.Model);
        _finder = new PersonFinder(_model, settings);
        for (var i = 0; i < _filters.Length; i++)
            _filters[i] = new OneEuroFilter(settings.FilterMinCutoff, settings.FilterBeta);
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
            for (var i = 0; i < _filters.Length; i++)
                _filters[i].Reset();
        }
        _haveLast = true;
        _finder.Found();
        into.Landmarks.CopyTo(_last);
        var optics = new CameraOptics(frame.Width, frame.Height, _settings.HFovDeg * MathF.PI / 180f);
        Place(into.Landmarks, optics, timestampUs / 1e6, into);
        into.Present = true;
        into.TrackMs = (float)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return true;
    }

    /// <summary>From landmarks to the body's joints in the binding's frame (the part after the model).</summary>
    internal void Place(PoseLandmarks lm, CameraOptics optics, double seconds, TrackedBody into)
    {
        LandmarkJoints.Apply(lm, optics.Width, optics.Height, _world, _image, into.Confidence);
        for (var i = 0; i < PoseLandmarks.BodyCount; i++)
        {
            _fitWorld[i] = lm.World[i];
            _fitImage[i] = lm.Image[i];
            var c = LandmarkJoints.LandmarkConfidence(lm, i, optics.Width, optics.Height);
            _fitWeight[i] = c >= 0.5f ? c : 0f;
        }
        if (PlacementFit.Solve(_fitWorld, _fitImage, _fitWeight, optics, out var offset, out var rms))
        {
            _lastOffset = offset;
            into.FitRmsPixels = rms;
        }
        else
        {
            into.FitRmsPixels = float.NaN;
        }
        into.Offset = _lastOffset;
        var smooth = _settings.Smoothing;
        for (var j = 1; j < Skeleton.JointCount; j++)
        {
            var cam = _world[j] + _lastOffset;
            var real = new NVector3(cam.X * 1000f, -cam.Y * 1000f, cam.Z * 1000f);
            if (smooth)
            {
                real = new NVector3(
                    _filters[3 * j].Filter(real.X, seconds),
                    _filters[3 * j + 1].Filter(real.Y, seconds),
                    _filters[3 * j + 2].Filter(real.Z, seconds));
            }
            into.Real[j] = real;
            into.Proj[j] = Project(real, optics);
        }
        into.Real[0] = into.Proj[0] = default;
    }

    /// <summary>A point in the binding's frame (mm) to fractions of the picture and depth, as a depth sensor projects.</summary>
    public static NVector3 Project(NVector3 real, CameraOptics optics)
    {
        if (real.Z <= 1f)
            return new NVector3(real.X >= 0 ? 1.5f : -0.5f, real.Y >= 0 ? -0.5f : 1.5f, real.Z);
        return new NVector3(0.5f + real.X / (2f * real.Z * optics.TanHalfH), 0.5f - real.Y / (2f * real.Z * optics.TanHalfV), real.Z);
    }

    public void Dispose()
    {
        _finder.Dispose();
        if (_ownsModel)
            _model.Dispose();
    }
}
