using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of 200 behaviours (every pass of the engine's tick: input, starts, one fixed step with the
/// physics, update, late update, end of frame) against a bare loop making the same calls on the same objects.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private const int Count = 200;
    private HeadlessHost _host = null!;
    private readonly List<Behaviour> _workers = new();

    public sealed class Worker : Behaviour
    {
        public float Angle;

        protected override void FixedUpdate() => Angle += 0.02f;

        protected override void Update() => Angle += 0.016f;

        protected override void LateUpdate() => Angle *= 0.999f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(50);
        for (int i = 0; i < Count; i++)
            _workers.Add(new GameObject("w" + i).AddComponent<Worker>());
        // A second of frames and of the bare loop before any measurement: the runtime compiles both loops in their
        // final, profile-guided form here rather than while BenchmarkDotNet's own code runs in between, which left
        // the engine's passes, on some runs, compiled before their profile was complete.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1))
        {
            _host.Step(100);
            for (int i = 0; i < 100; i++)
                BareLoop();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    // The same virtual calls through the behaviour base type, over the list's own array, with nothing around them.
    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_workers);
        foreach (var w in list)
            w.CallFixedUpdate();
        foreach (var w in list)
            w.CallUpdate();
        foreach (var w in list)
            w.CallLateUpdate();
    }

    [Benchmark]
    public void EngineFrame() => _host.Step(1);
}
