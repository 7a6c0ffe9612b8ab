using OpenCvSharp;
using corvix.body;
using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// The running camera body source. Each <see cref="Advance"/> reads the frames whose timestamps the sensor clock has
/// reached: headless every one of them is tracked, in order; in real time (a window, or a live source) only the
/// newest is, and the others are counted in <see cref="Skipped"/>. A frame without a person has no user, so a person
/// who leaves the picture is lost at the first frame he is not found in. At the video's end the last frame is
/// one without users and nothing more comes.
/// </summary>
public sealed class CameraFeed : ISensorFeed, IDisposable
{
    /// <summary>A host that stalls does not make the feed track more than a second of video at once.</summary>
    private const int MaxCatchUpFrames = 30;

    private readonly CameraBackend _backend;
    private readonly Func<double> _clock;
    private readonly double _start;
    private readonly IVideoSource _source;
    private Mat _frame = new();
    private Mat _next = new();
    private long _nextUs = -1;
    private bool _haveNext;
    private bool _ended;
    private bool _endDelivered;
    private readonly TrackedBody _body = new();
    private readonly FrameImages _images;
    private readonly BodyModelParts _parts;
    private bool _exposed = true;

    public CameraFeed(CameraBackend backend, Func<double> clock, bool mirror)
    {
        _backend = backend;
        _clock = clock;
        _start = clock();
        _source = backend.Source;
        Mirror = mirror;
        _images = new FrameImages(backend.OutputMode.XRes, backend.OutputMode.YRes);
        _parts = new BodyModelParts(backend.Optics, backend.Options.Tracker.TiltDeg);
        Current = new TrackingFrame { Tick = -1, Floor = DefaultFloor(backend.Options.Tracker.TiltDeg), FloorNormal = FloorNormalFor(backend.Options.Tracker.TiltDeg) };
    }

    public long Seq { get; private set; }
    public TrackingFrame Current { get; private set; }
    public bool Mirror { get; set; }

    /// <summary>Frames read but not tracked, because the tracker was behind the clock (real time only).</summary>
    public long Skipped { get; private set; }

    /// <summary>Frames tracked so far.</summary>
    public long Tracked { get; private set; }

    /// <summary>True once the video has no more frames.</summary>
    public bool Ended => _ended;

    /// <summary>The body of the last tracked frame.</summary>
    public TrackedBody Body => _body;

    /// <summary>The last tracked frame's picture (BGR, the video's size).</summary>
    public Mat Picture => _frame;

    /// <summary>Seconds of sensor time since the feed started.</summary>
    public double Seconds => _clock() - _start;

    public bool Advance()
    {
        if (_endDelivered)
            return false;
        var nowUs = (long)Math.Floor(Seconds * 1e6 + 0.5);
        if (_source is LiveVideoSource live)
            return AdvanceLive(live, nowUs);
        var realTime = _backend.Options.RealTime || _source.IsLive;
        var produced = false;
        for (var n = 0; n < MaxCatchUpFrames; n++)
        {
            if (!_haveNext && !ReadNext())
                break;
            if (_nextUs > nowUs)
                break;
            (_frame, _next) = (_next, _frame);
            var us = _nextUs;
            _haveNext = false;
            if (realTime && !_source.IsLive && ReadNext() && _nextUs <= nowUs)
            {
                // A newer frame is due too: this one is skipped.
                Skipped++;
                if (Skipped == 1 || Skipped % 100 == 0)
                    _backend.Log($"camera: the tracker is behind the video: {Skipped} frames skipped so far");
                continue;
            }
            TrackFrame(us);
            produced = true;
            if (realTime)
                break;
        }
        if (_ended && !produced)
        {
            // The video is over: its people are gone.
            _endDelivered = true;
            _body.Present = false;
            Produce(Current.Timestamp + 1, nobody: true);
            return true;
        }
        return produced;
    }

    /// <summary>
    /// A live source: its newest frame is tracked as soon as it is there (the source dropped the ones the tracker had
    /// no time for). While it is lost the feed goes on at 30 reports a second, each without users and with the
    /// sensor issue, as a depth sensor that lost its pictures does; the first frame after it is tracked as usual.
    /// </summary>
    private bool AdvanceLive(LiveVideoSource live, long nowUs)
    {
        if (live.Lost)
        {
            if (!_wasLost)
                _backend.Log($"camera: {live.Problem}");
            _wasLost = true;
            if (Current.SensorLost && nowUs - _lostReportUs < 33_333)
                return false;
            _lostReportUs = nowUs;
            _body.Present = false;
            Produce(Current.Timestamp + 1, nobody: true);
            Current.SensorLost = true;
            Current.Issues = LostIssues;
            return true;
        }
        if (_source.TryRead(_frame, out var us) != VideoRead.Frame)
            return false;
        if (_wasLost)
            _backend.Log($"camera: {live.Name} delivers pictures again");
        _wasLost = false;
        if (live.Dropped / 100 != _droppedLogged / 100 || (_droppedLogged == 0 && live.Dropped > 0))
        {
            _droppedLogged = live.Dropped;
            _backend.Log($"camera: the tracker is slower than the camera: {live.Dropped} frames dropped so far (the newest is tracked)");
        }
        TrackFrame(Math.Max(us, (long)Current.Timestamp + 1));
        return true;
    }

    private static readonly Issue[] LostIssues = [new SensorIssue()];
    private bool _wasLost;
    private long _lostReportUs;
    private long _droppedLogged;

    private bool ReadNext()
    {
        if (_ended)
            return false;
        switch (_source.TryRead(_next, out var us))
        {
            case VideoRead.Frame:
                _nextUs = us;
                _haveNext = true;
                return true;
            case VideoRead.Ended:
                _ended = true;
                return false;
            default:
                return false;
        }
    }

    private void TrackFrame(long us)
    {
        _backend.Tracker.Track(_frame, us, _body);
        Tracked++;
        if (_body.Present)
            _images.KeepMask(_backend.Tracker.Model.Mask, _body.Landmarks.Crop, _frame.Width, _frame.Height);
        Produce((ulong)us);
    }

    /// <param name="nobody">A frame without users: the video is over, or the camera lost.</param>
    private void Produce(ulong timestampUs, bool nobody = false)
    {
        // A frame nobody was handed lends its records to the next one.
        var f = !_exposed && Current.Tick >= 0 ? Current : new TrackingFrame();
        var kept = f.Skeletons;
        f.Tick = Seq;
        f.Timestamp = timestampUs;
        f.Mirrored = Mirror;
        f.SensorLost = false;
        f.FloorNormal = FloorNormalFor(_backend.Options.Tracker.TiltDeg);
        f.Floor = Current.Floor;
        f.SkeletonTrackerMs = _body.TrackMs;
        f.UserTrackerMs = f.HandTrackerMs = 0f;
        f.Issues = [];
        f.Hands = [];
        f.UserIssues = [];
        f.Gestures = [];
        // The followed person first (the first user seen is the one who plays), then the others in the picture.
        var others = nobody ? default : _backend.Tracker.Others;
        var n = (_body.Present ? 1 : 0) + others.Length;
        var skeletons = kept.Length == n ? kept : n == 0 ? [] : new Skeleton[n];
        var k = 0;
        if (_body.Present)
        {
            var s = BuildSkeleton(_body, Mirror, k < kept.Length ? kept[k] : null);
            skeletons[k++] = s;
            f.Floor = FloorFromFeet(s, f.FloorNormal, f.Floor);
            f.Hands = [HandEstimator.Estimate(s, 0f, 0f, Mirror)];
            if (_parts.Border(_body, Mirror) is { } border)
                f.UserIssues = [(s.ID, border)];
            _followedOnly[0] = s;
        }
        foreach (var o in others)
        {
            skeletons[k] = BuildOther(o, _backend.Optics, Mirror, k < kept.Length ? kept[k] : null);
            k++;
        }
        f.Skeletons = skeletons;
        // Gestures are the followed person's: the others have no joints to make them with.
        f.Gestures = _parts.Gestures(_body.TimestampUs / 1e6, _body.Present ? _followedOnly : [], Mirror);
        Current = f;
        _exposed = false;
        Seq++;
    }

    /// <summary>The tracked body as the binding's skeleton, mirrored when the sensor mirrors, into <paramref name="reuse"/> when given.</summary>
    internal static Skeleton BuildSkeleton(TrackedBody b, bool mirror, Skeleton? reuse = null)
    {
        var joints = reuse?.Joints ?? new Joint[Skeleton.JointCount];
        Span<NVector3> pos = stackalloc NVector3[Skeleton.JointCount];
        b.Real.CopyTo(pos);
        Span<Orientation> orient = stackalloc Orientation[Skeleton.JointCount];
        JointOrientations.Build(pos, orient);
        joints[0] = new Joint { Type = JointType.None };
        for (var j = 1; j < Skeleton.JointCount; j++)
        {
            var r = b.Real[j];
            var p = b.Proj[j];
            if (mirror)
            {
                r.X = -r.X;
                p.X = 1f - p.X;
            }
            joints[j] = new Joint
            {
                Type = (JointType)j,
                Confidence = b.Confidence[j],
                Real = new Vector3(r.X, r.Y, r.Z),
                Proj = new Vector3(p.X, p.Y, p.Z),
                Orient = mirror ? JointOrientations.Mirror(orient[j]) : orient[j],
            };
        }
        return reuse is null ? new Skeleton(b.UserId, joints) : reuse.Refill(b.UserId);
    }

    private readonly Skeleton[] _followedOnly = new Skeleton[1];

    /// <summary>
    /// Another person in the picture as the binding's user without a skeleton: every joint at his centre of mass
    /// (the hip centre), none trusted (confidence 0), so that he counts as a user and nothing follows his joints.
    /// </summary>
    internal static Skeleton BuildOther(PoseTracker.OtherUser o, CameraOptics optics, bool mirror, Skeleton? reuse = null)
    {
        var joints = reuse?.Joints ?? new Joint[Skeleton.JointCount];
        var r = o.Person.Real;
        var p = BodyPlacer.Project(r, optics);
        if (mirror)
        {
            r.X = -r.X;
            p.X = 1f - p.X;
        }
        joints[0] = new Joint { Type = JointType.None };
        for (var j = 1; j < Skeleton.JointCount; j++)
            joints[j] = new Joint
            {
                Type = (JointType)j,
                Confidence = 0f,
                Real = new Vector3(r.X, r.Y, r.Z),
                Proj = new Vector3(p.X, p.Y, p.Z),
                Orient = Orientation.Identity,
            };
        return reuse is null ? new Skeleton(o.Id, joints) : reuse.Refill(o.Id);
    }

    /// <summary>The floor's unit normal in the camera's frame for a camera tilted <paramref name="tiltDeg"/> nose down.</summary>
    public static Vector3 FloorNormalFor(float tiltDeg)
    {
        var (s, c) = MathF.SinCos(tiltDeg * MathF.PI / 180f);
        return new Vector3(0f, c, -s);
    }

    /// <summary>Before anyone is seen: a floor 1.2 m below a level camera, 2.5 m out.</summary>
    public static Vector3 DefaultFloor(float tiltDeg)
    {
        var (s, c) = MathF.SinCos(tiltDeg * MathF.PI / 180f);
        const float y = -1200f, z = 2500f;
        return new Vector3(0f, y * c + z * s, -y * s + z * c);
    }

    /// <summary>A point of the floor: the lower of the trusted feet (or ankles) along the floor's normal, else the last floor.</summary>
    public static Vector3 FloorFromFeet(Skeleton s, Vector3 normal, Vector3 last)
    {
        var n = new NVector3(normal.X, normal.Y, normal.Z);
        NVector3? best = null;
        foreach (var t in (ReadOnlySpan<JointType>)[JointType.LeftFoot, JointType.RightFoot, JointType.LeftAnkle, JointType.RightAnkle])
        {
            var j = s.Joints[(int)t];
            if (j.Confidence < 0.5f)
                continue;
            var p = new NVector3(j.Real.X, j.Real.Y, j.Real.Z);
            if (best is null || NVector3.Dot(p, n) < NVector3.Dot(best.Value, n))
                best = p;
        }
        return best is { } b ? new Vector3(b.X, b.Y, b.Z) : last;
    }

    public TrackingFrame Expose()
    {
        // The frame is out of the middleware for good: the next one gets records of its own.
        _exposed = true;
        return Current;
    }

    public void DrawImages(Span<ushort> depth, Span<ushort> users, Span<Color3> color, bool kept)
    {
        var drawn = _body.Present && Current.Skeletons.Length > 0 ? _parts.AsSimulatedOptics(_body, Mirror) : null;
        _images.Draw(_frame, drawn, _parts.Rasterizer, _body.Present ? _body.UserId : 0, Mirror, depth, users, color);
    }

    public void Dispose()
    {
        _frame.Dispose();
        _next.Dispose();
        _images.Dispose();
    }
}
