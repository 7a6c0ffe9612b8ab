namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// The running simulated sensor: on its own 30 Hz clock it asks the body source for the bodies, applies the
/// scenario's faults, and builds the tick's tracking output (skeletons, hands, gestures, issues, floor). The
/// middleware asks for the images only when a depth, colour or user module wants them, once per tick.
/// </summary>
internal sealed class SimRuntime : ISensorFeed
{
    /// <summary>A host that stalls does not make the sensor replay more than a second of ticks at once.</summary>
    private const int MaxCatchUpTicks = 30;

    private readonly ISensorClock _clock;
    private IBodySource _source;
    private double _sourceStart;
    private readonly double _startSeconds;
    private readonly List<BodySample> _bodies = [];
    private readonly GestureDetector _gestures = new();
    private readonly List<Gesture> _pendingGestures = [];
    private readonly List<Gesture> _gestureScratch = [];
    private readonly List<(int, Issue)> _userIssues = [];
    private static readonly Issue[] LostIssues = [new SensorIssue()];
    private static readonly OcclusionIssue Occluded = new();
    private float[][] _conf = [];
    private bool[] _occluded = [];
    private DepthRasterizer? _rasterizer;
    private TrackingFrame? _spare;
    private bool _exposed;
    private bool _ownCurrent;
    // How closed each user's hands are (left, right per skeleton): the current frame's, whose hands are estimated
    // on first use, and the one being synthesised.
    private float[] _grips = [];
    private float[] _nextGrips = [];
    private bool _handsPending;
    private bool _nextHandsPending;

    public SimRuntime(ISensorClock clock, IBodySource source, SensorModel sensor, bool mirror)
    {
        _clock = clock;
        _source = source;
        Sensor = sensor;
        Mirror = mirror;
        _startSeconds = clock.Seconds;
        source.Restart();
    }

    public SensorModel Sensor { get; }
    public bool Mirror { get; set; }

    /// <summary>Counts the frames produced; a module delivers when it has not seen the current one.</summary>
    public long Seq { get; private set; }
    public long LastTick { get; private set; } = -1;
    public TrackingFrame Current { get; private set; } = new() { Tick = -1 };

    /// <summary>True bodies of the last tick (not mirrored, before confidences were lowered).</summary>
    public IReadOnlyList<BodySample> GroundTruth => _bodies;

    public double SensorSeconds => _clock.Seconds - _startSeconds;

    /// <summary>Brings the sensor up to the clock; returns true when a new frame was produced.</summary>
    public bool Advance()
    {
        var tick = (long)Math.Floor(SensorSeconds * SensorModel.Fps + 1e-6);
        if (tick <= LastTick)
            return false;
        var first = Math.Max(LastTick + 1, tick - MaxCatchUpTicks + 1);
        var produced = false;
        for (var k = first; k <= tick; k++)
            produced |= Step(k, k == tick);
        LastTick = tick;
        return produced;
    }

    private bool Step(long tick, bool last)
    {
        var t = tick / (double)SensorModel.Fps;
        var swapped = CorvixSimulation.Source;
        if (!ReferenceEquals(swapped, _source))
        {
            // A source swapped in while running starts its own timeline now.
            _source = swapped;
            _sourceStart = t;
            _source.Restart();
            _gestures.Reset();
        }
        var st = t - _sourceStart;
        _source.OnTick(st);
        var faults = _source.GetFaults(st);
        if (faults.DropFrame)
            return false;
        var frame = _source is IRecordedSource recorded ? recorded.FrameAt(st) : Synthesise(tick, t, st, faults);
        if (frame is null || ReferenceEquals(frame, Current))
            return false;
        if (!last && _source is not IRecordedSource)
        {
            // An intermediate tick of a catch-up: keep its gestures for the frame that is delivered.
            _pendingGestures.AddRange(frame.Gestures);
            return false;
        }
        if (_pendingGestures.Count > 0)
        {
            _pendingGestures.AddRange(frame.Gestures);
            frame.Gestures = [.. _pendingGestures];
            _pendingGestures.Clear();
        }
        if (!_exposed && _ownCurrent)
            _spare = Current;
        Current = frame;
        _ownCurrent = _source is not IRecordedSource;
        if (_ownCurrent)
            (_grips, _nextGrips, _handsPending) = (_nextGrips, _grips, _nextHandsPending);
        else
            _handsPending = false;
        _exposed = false;
        Seq++;
        if (CorvixSimulation.HasFrameListeners)
            CorvixSimulation.RaiseFrameProduced(Expose());
        return true;
    }

    /// <summary>
    /// Hands the current frame out of the middleware: its records may now be kept by anyone, so they are never
    /// reused for a later frame. Frames nobody saw lend their records to the next tick (no allocation).
    /// </summary>
    public TrackingFrame Expose()
    {
        var f = Current;
        if (_handsPending)
        {
            var hands = new UserHands[f.Skeletons.Length];
            for (var i = 0; i < hands.Length; i++)
                hands[i] = HandEstimator.Estimate(f.Skeletons[i], _grips[2 * i], _grips[2 * i + 1], f.Mirrored);
            f.Hands = hands;
            _handsPending = false;
        }
        _exposed = true;
        return f;
    }

    private TrackingFrame Synthesise(long tick, double t, double sourceTime, SensorFaults faults)
    {
        _bodies.Clear();
        var frame = _spare ?? new TrackingFrame();
        var spareSkeletons = _spare is null ? [] : frame.Skeletons;
        _spare = null;
        frame.Tick = tick;
        frame.Timestamp = (ulong)Math.Round(t * 1_000_000.0);
        frame.Mirrored = Mirror;
        frame.SensorLost = false;
        frame.Floor = SkeletonBuilder.ToCorvix(Mirror ? SkeletonBuilder.MirrorX(Sensor.FloorPoint) : Sensor.FloorPoint);
        frame.FloorNormal = SkeletonBuilder.ToCorvix(Sensor.FloorNormal);
        frame.Skeletons = [];
        frame.Hands = [];
        _nextHandsPending = false;
        frame.Gestures = [];
        frame.Issues = [];
        frame.UserIssues = [];
        frame.UserTrackerMs = frame.SkeletonTrackerMs = frame.HandTrackerMs = 0f;
        if (faults.SensorLost)
        {
            _gestures.Reset();
            frame.SensorLost = true;
            frame.Issues = LostIssues;
            return frame;
        }
        _source.Sample(sourceTime, Sensor, _bodies);
        if (faults.SwapUserIds)
            SwapIds();
        var n = _bodies.Count;
        if (_conf.Length < n)
        {
            Array.Resize(ref _conf, n);
            _occluded = new bool[n];
            for (var i = 0; i < n; i++)
                _conf[i] ??= new float[Skeleton.JointCount];
        }
        for (var i = 0; i < n; i++)
        {
            _bodies[i].Confidences.CopyTo(_conf[i], 0);
            if (faults.JointConfidences is { } overrides)
                foreach (var (joint, c) in overrides)
                    _conf[i][(int)joint] = c;
        }
        IssueDetector.Visibility(_bodies, Sensor, _conf, _occluded);

        var skeletons = spareSkeletons.Length == n ? spareSkeletons : new Skeleton[n];
        if (_nextGrips.Length != 2 * n)
            _nextGrips = new float[2 * n];
        var userIssues = _userIssues;
        userIssues.Clear();
        for (var i = 0; i < n; i++)
        {
            var b = _bodies[i];
            var reuse = i < spareSkeletons.Length ? spareSkeletons[i] : null;
            skeletons[i] = BuildSkeleton(b, _conf[i], reuse);
            _nextGrips[2 * i] = b.LeftGrip;
            _nextGrips[2 * i + 1] = b.RightGrip;
            if (IssueDetector.Border(b, Sensor, Mirror) is { } border)
                userIssues.Add((b.UserId, border));
            if (_occluded[i])
                userIssues.Add((b.UserId, Occluded));
        }
        var gestures = _gestureScratch;
        gestures.Clear();
        _gestures.Update(t, skeletons, Mirror, gestures);
        frame.Skeletons = skeletons;
        _nextHandsPending = true;
        frame.Gestures = gestures.Count == 0 ? [] : [.. gestures];
        frame.UserIssues = userIssues.Count == 0 ? [] : [.. userIssues];
        var jitter = (tick * 7 % 5) * 0.2f;
        frame.UserTrackerMs = 6f + 1.5f * n + jitter;
        frame.SkeletonTrackerMs = 9f + 3f * n + jitter;
        frame.HandTrackerMs = 3f + 1f * n + jitter;
        return frame;
    }

    private void SwapIds()
    {
        if (_bodies.Count >= 2)
            (_bodies[0].UserId, _bodies[1].UserId) = (_bodies[1].UserId, _bodies[0].UserId);
        else if (_bodies.Count == 1)
            _bodies[0].UserId = _bodies[0].UserId % 2 + 1;
    }

    /// <summary>Builds a skeleton, into <paramref name="reuse"/> (a record nobody was handed) when there is one.</summary>
    private Skeleton BuildSkeleton(BodySample b, float[] conf, Skeleton? reuse) =>
        SkeletonBuilder.Build(b, conf, Sensor, Mirror, b.Camera is null ? WornCamera() : null, reuse);

    /// <summary>The head camera the host reports, turned from the world into the sensor's (tilted) frame.</summary>
    private Orientation? WornCamera()
    {
        if (CorvixSimulation.HeadCamera?.Invoke() is not { } world)
            return null;
        return Orientation.FromColumns(
            Sensor.WorldDirToSensor(world.Column(0)), Sensor.WorldDirToSensor(world.Column(1)), Sensor.WorldDirToSensor(world.Column(2)));
    }

    /// <summary>Draws the current frame's images from its skeletons.</summary>
    public void DrawImages(Span<ushort> depth, Span<ushort> users, Span<Color3> color, bool kept)
    {
        _rasterizer ??= new DepthRasterizer(Sensor);
        _rasterizer.Draw(Current.Skeletons, depth, users, color, kept);
    }
}
