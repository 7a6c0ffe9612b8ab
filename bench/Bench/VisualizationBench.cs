using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using corvix;
using Desktop;
using EggCatch;
using Engine;
using Scenes.Samples;

namespace Bench;

/// <summary>
/// The CPU work of the two depth views per 640 × 480 depth frame: the point cloud's three texture fills of 19,200
/// texels and the depth surface's three fills of 307,200 texels, each against a plain copy of the same texture bytes.
/// <para>
/// The cloud samples every fourth pixel of every fourth row: it writes 230,400 bytes and must read 120 rows of
/// each frame, 537,600 bytes of cache lines out of the frames' 2.15 MB. A sensor delivers a new frame each time, in
/// memory the processor has not touched since the device wrote it, so every cloud row takes the next of
/// <see cref="FrameSets"/> sets of frames each call; the sets are many enough that what each row reads over a whole
/// round (at least 160 × 230,400 bytes = 36.9 MB) exceeds the 32 MB last-level cache, so each call reads memory in
/// the same state. The baseline copies 230,400 bytes out of the new set (the first 76,800 of each of the three
/// frames) into texture-sized buffers. Reported beside it: the same bytes copied again and again from one buffer that
/// stays in the core's cache, the copy of the sampled rows (what the fill must read), and the copy of whole frames.
/// </para>
/// <para>
/// The surface reads every pixel of the three frames (2.15 MB) and writes 3.7 MB; its baseline copies those 3.7 MB
/// from one buffer, which, being larger than the core's cache, is read from the shared cache as the frames are.
/// </para>
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VisualizationFillBench
{
    /// <summary>Frame sets the cloud rows rotate over (344 MB): even the 230,400 bytes a call of the baseline reads add up to more than the last-level cache.</summary>
    public const int FrameSets = 160;

    private const int CloudTexels = 160 * 120;
    private const int CloudTextureBytes = CloudTexels * 4;
    private const int SurfaceTexels = TrackingFrames.Cols * TrackingFrames.Rows;
    private HeadlessHost _host = null!;
    private UserTrackerVisualization _cloud = null!;
    private UserTrackerVisMesh _surface = null!;
    private DepthFrame _depth = null!;
    private ColorFrame _color = null!;
    private UserFrame _users = null!;
    private readonly (DepthFrame Depth, ColorFrame Color, UserFrame Users)[] _sets = new (DepthFrame, ColorFrame, UserFrame)[FrameSets];
    private int _next;
    private readonly byte[] _cloudSource = new byte[3 * CloudTextureBytes];
    private readonly byte[] _cloudCopy = new byte[3 * CloudTextureBytes];
    private readonly byte[] _depthTextureCopy = new byte[CloudTextureBytes];
    private readonly byte[] _rgbTextureCopy = new byte[CloudTextureBytes];
    private readonly byte[] _segmTextureCopy = new byte[CloudTextureBytes];
    private readonly byte[] _sampledRowsCopy = new byte[TrackingFrames.Rows / 4 * TrackingFrames.Cols * 7];
    private readonly byte[] _surfaceSource = new byte[3 * SurfaceTexels * 4];
    private readonly byte[] _surfaceCopy = new byte[3 * SurfaceTexels * 4];
    private readonly byte[] _depthCopy = new byte[SurfaceTexels * 2];
    private readonly byte[] _colorCopy = new byte[SurfaceTexels * 3];
    private readonly byte[] _userCopy = new byte[SurfaceTexels * 2];

    [GlobalSetup]
    public void Setup()
    {
        SimulatorWiring.RegisterStatics();
        _host = new HeadlessHost();
        SimulatorWiring.Install();
        corvix.sim.CorvixSimulation.InitDelayMs = 0;
        var modules = new GameObject("CorvixModules").AddComponent<CorvixModules>();
        modules.ChangeModules(true, true, true, true, true, true);
        _cloud = VisualizationScene.PointCloudObject(160, 1f).GetComponent<UserTrackerVisualization>()!;
        _surface = new GameObject("UserTrackerVisMesh").AddComponent<UserTrackerVisMesh>();
        _host.Step(2);
        (_depth, _color, _users, _, _) = TrackingFrames.Make();
        for (int i = 0; i < FrameSets; i++)
        {
            var (depth, color, users, _, _) = TrackingFrames.Make();
            _sets[i] = (depth, color, users);
        }
        CloudFrame();
        SurfaceFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private (DepthFrame Depth, ColorFrame Color, UserFrame Users) NextSet()
    {
        var set = _sets[_next];
        _next = (_next + 1) % FrameSets;
        return set;
    }

    /// <summary>230,400 bytes, the cloud's three textures' worth, out of a new set of frames: 76,800 from each.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("cloud")]
    public void CopyCloudBytes()
    {
        var (depth, color, users) = NextSet();
        depth.Data[..CloudTextureBytes].CopyTo(_depthTextureCopy);
        color.Data[..CloudTextureBytes].CopyTo(_rgbTextureCopy);
        users.Data[..CloudTextureBytes].CopyTo(_segmTextureCopy);
    }

    /// <summary>The same 230,400 bytes copied again and again from one buffer, which stays in the core's cache.</summary>
    [Benchmark, BenchmarkCategory("cloud")]
    public void CopyCloudBytesInCache() => _cloudSource.AsSpan().CopyTo(_cloudCopy);

    /// <summary>What the cloud must read: every fourth row of the three frames (120 × 4,480 bytes = 537,600), a new set each call.</summary>
    [Benchmark, BenchmarkCategory("cloud")]
    public void CopyCloudSampledRows()
    {
        var (depth, color, users) = NextSet();
        var into = _sampledRowsCopy.AsSpan();
        for (int r = 0; r < TrackingFrames.Rows; r += 4)
        {
            depth.Data.Slice(r * TrackingFrames.Cols * 2, TrackingFrames.Cols * 2).CopyTo(into);
            color.Data.Slice(r * TrackingFrames.Cols * 3, TrackingFrames.Cols * 3).CopyTo(into[(TrackingFrames.Cols * 2)..]);
            users.Data.Slice(r * TrackingFrames.Cols * 2, TrackingFrames.Cols * 2).CopyTo(into[(TrackingFrames.Cols * 5)..]);
            into = into[(TrackingFrames.Cols * 7)..];
        }
    }

    /// <summary>The whole three frames the cloud samples from (2.15 MB), a new set each call.</summary>
    [Benchmark, BenchmarkCategory("cloud")]
    public void CopyCloudSourceFrames()
    {
        var (depth, color, users) = NextSet();
        depth.Data.CopyTo(_depthCopy);
        color.Data.CopyTo(_colorCopy);
        users.Data.CopyTo(_userCopy);
    }

    /// <summary>The cloud's three fills from a new set of frames each call.</summary>
    [Benchmark, BenchmarkCategory("cloud")]
    public void CloudFrame()
    {
        var (depth, color, users) = NextSet();
        _cloud.ProcessFrame(depth, color, users);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("surface")]
    public void CopySurfaceBytes() => _surfaceSource.AsSpan().CopyTo(_surfaceCopy);

    [Benchmark, BenchmarkCategory("surface")]
    public void SurfaceFrame() => _surface.ProcessFrame(_depth, _color, _users);
}

/// <summary>
/// A frame of the point cloud (19,200 octahedra of the simulated room and user, textures filled once, the sensor no
/// longer pumped) against a frame of an empty scene, in the same hidden window. Needs a display (xvfb-run).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class VisualizationRenderBench
{
    private WindowSession? _session;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Open(cloud: false);

    [GlobalSetup(Target = nameof(CloudFrame))]
    public void SetupCloud() => Open(cloud: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _session?.Dispose();
        _session = null;
        EngineRuntime.Reset();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _session!.Frame(WindowHost.FixedFrameDelta);

    [Benchmark]
    public void CloudFrame() => _session!.Frame(WindowHost.FixedFrameDelta);

    private void Open(bool cloud)
    {
        if (!WindowHost.DisplayAvailable)
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        SimulatorWiring.RegisterStatics();
        EngineRuntime.Reset();
        SimulatorWiring.Install();
        corvix.sim.CorvixSimulation.InitDelayMs = 0;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Engine.Maths.Vector3(0f, -0.25f, -0.8f);
        camera.AddComponent<Camera>().FieldOfView = 52f;
        CorvixModules? modules = null;
        UserTrackerVisualization? vis = null;
        if (cloud)
        {
            modules = new GameObject("CorvixModules").AddComponent<CorvixModules>();
            modules.ChangeModules(true, true, true, false, false, false);
            vis = VisualizationScene.PointCloudObject(160, 1.4f).GetComponent<UserTrackerVisualization>()!;
            vis.SetActive(true);
        }
        _session = WindowSession.Open(new WindowOptions { Hidden = true, Width = 1280, Height = 720, TargetFps = 0, Resizable = false })
            ?? throw new InvalidOperationException("The window could not be opened.");
        for (int i = 0; i < 10; i++)
            _session.Frame(WindowHost.FixedFrameDelta);
        if (modules is not null)
        {
            modules.Enabled = false; // the sensor stops here: what remains per frame is drawing the cloud
            if (vis!.ProcessedFrames == 0)
                throw new InvalidOperationException("The cloud was never filled.");
        }
        for (int i = 0; i < 10; i++)
            _session.Frame(WindowHost.FixedFrameDelta);
    }

    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }
}
