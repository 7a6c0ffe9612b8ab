using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;
using Scenes.Demo;

namespace Bench;

/// <summary>
/// One whole frame of the demo scene (tick, draw, present) against a frame of an empty scene in the same
/// hidden window and process, unpaced. Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class RenderBenchmarks
{
    private WindowSession? _session;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Open(null);

    [GlobalSetup(Target = nameof(DemoFrame))]
    public void SetupDemo() => Open(DemoScene.Build);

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
    public void DemoFrame() => _session!.Frame(WindowHost.FixedFrameDelta);

    private void Open(Action? build)
    {
        if (!WindowHost.DisplayAvailable)
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        EngineRuntime.Reset();
        build?.Invoke();
        _session = BenchWindow.Open();
        // Let the first uploads and the physics settle before measuring.
        for (int i = 0; i < 30; i++)
            _session.Frame(WindowHost.FixedFrameDelta);
    }

    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }
}
