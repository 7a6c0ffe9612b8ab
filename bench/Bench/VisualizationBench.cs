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
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VisualizationFillBench
{
    private const int CloudTexels = 160 * 120;
    private const int SurfaceTexels = TrackingFrames.Cols * TrackingFrames.Rows;
    private HeadlessHost _host = null!;
    private UserTrackerVisualization _cloud = null!;
    private UserTrackerVisMesh _surface = null!;
    private DepthFrame _depth = null!;
    private ColorFrame _color = null!;
    private UserFrame _users = null!;
    private readonly byte[] _cloudSource = new byte[3 * CloudTexels * 4];
    private readonly byte[] _cloudCopy = new byte[3 * CloudTexels * 4];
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
        CloudFrame();
        SurfaceFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("cloud")]
    public void CopyCloudBytes() => _cloudSource.AsSpan().CopyTo(_cloudCopy);

    /// <summary>A second yardstick for the cloud: copying the three frames it samples from (it reads every fourth pixel of every fourth row).</summary>
    [Benchmark, BenchmarkCategory("cloud")]
    public void CopyCloudSourceFrames()
    {
        _depth.Data.CopyTo(_depthCopy);
        _color.Data.CopyTo(_colorCopy);
        _users.Data.CopyTo(_userCopy);
    }

    [Benchmark, BenchmarkCategory("cloud")]
    public void CloudFrame() => _cloud.ProcessFrame(_depth, _color, _users);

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
        camera.Transform.Position = new Engine.Vector3(0f, -0.25f, -0.8f);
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
