using BenchmarkDotNet.Attributes;
using corvix;
using corvix.sim;

namespace Bench;

/// <summary>Clone and dispose of a 640 × 480 depth frame against a plain copy of the same bytes into a kept buffer.</summary>
[MemoryDiagnoser]
public class CorvixCloneBench
{
    private DepthFrame _frame = null!;
    private byte[] _source = null!;
    private byte[] _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _frame = DepthFrame.Rent(480, 640);
        _source = new byte[480 * 640 * 2];
        _target = new byte[_source.Length];
        new Random(1).NextBytes(_source);
        _source.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_frame.Writable));
    }

    [Benchmark(Baseline = true)]
    public void PlainCopy() => _source.AsSpan().CopyTo(_target);

    [Benchmark]
    public ushort CloneAndDispose()
    {
        var c = _frame.Clone();
        var v = c[240, 320];
        c.Dispose();
        return v;
    }
}

/// <summary>
/// The simulated sensor's work for one frame of two users: the whole tick (skeletons, hands, gestures, issues, the
/// depth, user and colour pictures and the listeners' clone-and-dispose of every frame, one new sensor frame per
/// call), and the picture drawing alone. The report sets them against the sensor's 33.3 ms period.
/// </summary>
[MemoryDiagnoser]
public class CorvixSynthesisBench
{
    private DepthRasterizer _raster = null!;
    private readonly Skeleton[][] _skeletons = new Skeleton[2][];
    private int _next;
    private ManualClock _clock = null!;
    private readonly ushort[] _depth = new ushort[640 * 480];
    private readonly ushort[] _users = new ushort[640 * 480];
    private readonly Color3[] _colour = new Color3[640 * 480];

    // Two users who keep moving (a still body is not drawn again), for minutes of sensor time.
    private static readonly string TwoUsers = "user 1 enter 0 at 0 2.2\nuser 1 pose tpose 0\nuser 2 enter 0 at 0.8 3.0\n"
        + string.Concat(Enumerable.Repeat("user 1 step 0.2 0 1\nuser 1 step -0.2 0 1\nuser 2 wave left\nuser 2 step 0 0.2 1\nuser 2 step 0 -0.2 1\n", 300));

    [GlobalSetup(Targets = [nameof(DrawDepthUserColour), nameof(DrawBackgroundOnly)])]
    public void SetupDrawing()
    {
        var sensor = new SensorModel(1100f, 5f);
        _raster = new DepthRasterizer(sensor);
        Start();
        var skel = SkeletonTracker.Create();
        corvix.Corvix.Run();
        // Two successive ticks' bodies (kept copies), drawn in turn: bodies that did not move are not drawn again.
        skel.OnSkeletonUpdateEvent += f => _skeletons[_next++ & 1] = f.Clone().Skeletons;
        corvix.Corvix.Update();
        _clock.Advance(1.0 / 30.0);
        corvix.Corvix.Update();
        corvix.Corvix.Release();
    }

    [GlobalSetup(Target = nameof(WholeSensorTick))]
    public void SetupTick()
    {
        Start();
        CloningListeners.Images();
        CloningListeners.Trackers();
        corvix.Corvix.Run();
        for (var i = 0; i < 30; i++)
            WholeSensorTick();
    }

    [GlobalCleanup]
    public void Cleanup() => CorvixSimulation.Reset();

    private void Start()
    {
        CorvixSimulation.Reset();
        _clock = new ManualClock();
        CorvixSimulation.Clock = _clock;
        CorvixSimulation.Log = _ => { };
        CorvixSimulation.Source = ScriptedSource.Parse(TwoUsers);
        corvix.Corvix.Init("", CorvixMode.RELEASE);
    }

    /// <summary>The sensor's clock one period on, then the middleware's update that delivers the new frame.</summary>
    [Benchmark]
    public void WholeSensorTick()
    {
        _clock.Advance(1.0 / 30.0);
        corvix.Corvix.Update();
    }

    /// <summary>As the middleware draws: into the buffers of the last drawing, the room restored where the bodies were.</summary>
    [Benchmark]
    public void DrawDepthUserColour() => _raster.Draw(_skeletons[_next++ & 1], _depth, _users, _colour, kept: true);

    [Benchmark]
    public void DrawBackgroundOnly() => _raster.Draw([], _depth, _users, _colour);
}

/// <summary>
/// <c>Corvix.Update()</c> in a 60 Hz render loop on the 30 Hz sensor, with the session manager's clone-and-dispose
/// of every frame: allocations per call. The baseline pumps only the image modules.
/// </summary>
[MemoryDiagnoser]
public class CorvixUpdateBench
{
    private ManualClock _clock = null!;

    [Params(false, true)]
    public bool WithTrackers;

    [GlobalSetup]
    public void Setup()
    {
        CorvixSimulation.Reset();
        _clock = new ManualClock();
        CorvixSimulation.Clock = _clock;
        CorvixSimulation.Log = _ => { };
        corvix.Corvix.Init("", CorvixMode.RELEASE);
        CloningListeners.Images();
        if (WithTrackers)
            CloningListeners.Trackers();
        corvix.Corvix.Run();
        for (var i = 0; i < 60; i++)
            Step();
    }

    [GlobalCleanup]
    public void Cleanup() => CorvixSimulation.Reset();

    private void Step()
    {
        _clock.Advance(1.0 / 60.0);
        corvix.Corvix.Update();
    }

    [Benchmark]
    public void UpdateAt60Hz() => Step();
}

/// <summary>Listeners that keep a clone of each frame and dispose of the one before, as the session manager does.</summary>
internal static class CloningListeners
{
    public static void Images()
    {
        DepthFrame? d = null; ColorFrame? c = null; UserFrame? u = null;
        DepthSensor.Create().OnUpdateEvent += f => { d?.Dispose(); d = f.Clone(); };
        ColorSensor.Create().OnUpdateEvent += f => { c?.Dispose(); c = f.Clone(); };
        UserTracker.Create().OnUpdateEvent += f => { u?.Dispose(); u = f.Clone(); };
    }

    public static void Trackers()
    {
        SkeletonData? s = null; HandTrackerData? h = null;
        SkeletonTracker.Create().OnSkeletonUpdateEvent += f => { s?.Dispose(); s = f.Clone(); };
        HandTracker.Create().OnUpdateEvent += f => { h?.Dispose(); h = f.Clone(); };
        GestureRecognizer.Create().OnNewGesturesEvent += _ => { };
    }
}
