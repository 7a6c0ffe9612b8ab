/*
 * Measures two steps of handling sensor frames, each against plain byte copies of the same frames:
 * the manager's event handlers and the conversions to textures. TrackingFrames.Make builds a set
 * of synthetic frames, which both benchmark classes fetch in their setup and then pass in again on
 * each call, so no frame building is measured. The manager benchmark also sets up a headless
 * engine with its components; the texture benchmark works on the frames alone.
 */
using BenchmarkDotNet.Attributes;
using corvix;
using Desktop;
using EggCatch;
using Engine;

namespace Bench;

/// <summary>Frames of the sensor's size with plausible contents: a body-shaped blob of user 1 at 2.2 m before a wall.</summary>
internal static class TrackingFrames
{
    public const int Rows = 480;
    public const int Cols = 640;

    public static (DepthFrame Depth, ColorFrame Color, UserFrame Users, SkeletonData Skeletons, HandTrackerData Hands) Make()
    {
        var depth = new byte[Rows * Cols * 2];
        var users = new byte[Rows * Cols * 2];
        var color = new byte[Rows * Cols * 3];
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Cols; c++)
            {
                int i = r * Cols + c;
                // Columns 261 to 379 of rows 81 to 479 are body, the rest is wall.
                bool body = Math.Abs(c - Cols / 2) < 60 && r > 80;
                // The body varies between 2200 and 2206 and the wall between 4000 and 4479, so
                // neither is one flat value. Stored low byte first: 2200 is 0x0898, written as
                // 0x98, 0x08.
                ushort d = (ushort)(body ? 2200 + (c % 7) : 4000 + r);
                depth[2 * i] = (byte)d;
                depth[2 * i + 1] = (byte)(d >> 8);
                // The user number fits in the low byte; the high one keeps the zero it was
                // allocated with.
                users[2 * i] = (byte)(body ? 1 : 0);
                // The casts keep the low eight bits, so the pattern repeats: column 300 gives 44.
                color[3 * i] = (byte)c;
                color[3 * i + 1] = (byte)r;
                color[3 * i + 2] = (byte)(c ^ r);
            }
        }
        // The joints share the blob's nearest depth, 2200, and differ in type and x.
        var joints = new Joint[Skeleton.JointCount];
        for (int j = 0; j < joints.Length; j++)
            joints[j] = new Joint { Type = (JointType)j, Confidence = 1f, Real = new corvix.Vector3(j, 1000, 2200) };
        // The arrays are plain allocations made above, hence pooled: false.
        return (new DepthFrame(Rows, Cols, depth, pooled: false), new ColorFrame(Rows, Cols, color, pooled: false),
            new UserFrame(Rows, Cols, users, pooled: false), new SkeletonData(1, [new Skeleton(1, joints)]),
            new HandTrackerData(1, [new UserHands(1, new HandContent { X = 0.4f, Y = 0.5f }, new HandContent { X = 0.6f, Y = 0.5f })]));
    }
}

/// <summary>
/// The session manager's handling of one sensor frame (depth, colour, user, skeleton and hand frames: dispose the
/// previous copy, keep a clone, raise the event, pick the current user's hands) against a plain copy of the same
/// pixel bytes into buffers of their own.
/// </summary>
[MemoryDiagnoser]
public class TrackingManagerBench
{
    private HeadlessHost _host = null!;
    private CorvixManager _manager = null!;
    private DepthFrame _depth = null!;
    private ColorFrame _color = null!;
    private UserFrame _users = null!;
    private SkeletonData _skeletons = null!;
    private HandTrackerData _hands = null!;
    /// <summary>
    /// The three copies take 614,400, 921,600 and 614,400 bytes, about 2.15 million for each
    /// baseline call.
    /// </summary>
    private readonly byte[] _depthCopy = new byte[TrackingFrames.Rows * TrackingFrames.Cols * 2];
    private readonly byte[] _colorCopy = new byte[TrackingFrames.Rows * TrackingFrames.Cols * 3];
    private readonly byte[] _userCopy = new byte[TrackingFrames.Rows * TrackingFrames.Cols * 2];

    [GlobalSetup]
    public void Setup()
    {
        SimulatorWiring.RegisterStatics();
        _host = new HeadlessHost();
        SimulatorWiring.Install();
        corvix.sim.CorvixSimulation.InitDelayMs = 0;
        corvix.sim.CorvixSimulation.InitOutcome = 1; // the handlers are driven here, not the simulated sensor
        _manager = new GameObject("CorvixManager").AddComponent<CorvixManager>();
        new GameObject("CurrentUserTracker").AddComponent<CurrentUserTracker>();
        // Runs one engine step with both components in place before any handler is called.
        _host.Step(1);
        (_depth, _color, _users, _skeletons, _hands) = TrackingFrames.Make();
        // Gives the event a subscriber, so that raising it calls something.
        CorvixManager.onSkeletonTrackerUpdate += static _ => { };
        // The first call has no earlier copies to replace; making it here keeps that case out of
        // the measurement.
        ManagerFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyBytes()
    {
        _depth.Data.CopyTo(_depthCopy);
        _color.Data.CopyTo(_colorCopy);
        _users.Data.CopyTo(_userCopy);
    }

    [Benchmark]
    public void ManagerFrame()
    {
        _manager.HandleOnDepthSensorUpdateEvent(_depth);
        _manager.HandleOnColorSensorUpdateEvent(_color);
        _manager.HandleOnUserTrackerUpdateEvent(_users);
        _manager.HandleOnSkeletonUpdateEvent(_skeletons);
        _manager.HandleOnHandsUpdateEvent(_hands);
    }
}

/// <summary>Each frame-to-texture conversion against a plain copy of the same frame's bytes.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TrackingTextureBench
{
    private DepthFrame _depth = null!;
    private ColorFrame _color = null!;
    private UserFrame _users = null!;
    private readonly byte[] _depthCopy = new byte[TrackingFrames.Rows * TrackingFrames.Cols * 2];
    private readonly byte[] _colorCopy = new byte[TrackingFrames.Rows * TrackingFrames.Cols * 3];
    private readonly byte[] _userCopy = new byte[TrackingFrames.Rows * TrackingFrames.Cols * 2];

    [GlobalSetup]
    public void Setup() => (_depth, _color, _users, _, _) = TrackingFrames.Make();

    /// <summary>
    /// Each category has a baseline of its own: with the grouping on the class, a conversion's
    /// ratio refers to the copy of its own kind of frame.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("depth")]
    public void CopyDepth() => _depth.Data.CopyTo(_depthCopy);

    /// <summary>
    /// Returning the texture hands the result to BenchmarkDotNet, which keeps the call from being
    /// optimised away.
    /// </summary>
    [Benchmark, BenchmarkCategory("depth")]
    public Texture2D DepthToTexture() => CorvixUtils.ToTexture2D(_depth, 0.5f);

    [Benchmark(Baseline = true), BenchmarkCategory("colour")]
    public void CopyColor() => _color.Data.CopyTo(_colorCopy);

    [Benchmark, BenchmarkCategory("colour")]
    public Texture2D ColorToTexture() => CorvixUtils.ToTexture2D(_color);

    [Benchmark(Baseline = true), BenchmarkCategory("user")]
    public void CopyUsers() => _users.Data.CopyTo(_userCopy);

    [Benchmark, BenchmarkCategory("user")]
    public Texture2D UserToTexture() => CorvixUtils.ToTexture2D(_users, []);
}
