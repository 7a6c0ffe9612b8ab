using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One physics step of 50 bodies (spheres and boxes falling onto a floor and into each other, dropped again every
/// 150 steps so they stay awake) against one step of an empty world, contacts and callbacks included.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Bodies = 50;
    private const float Dt = 0.02f;
    private HeadlessHost _host = null!;
    private IPhysicsBackend _empty = null!;
    private IPhysicsBackend _full = null!;
    private readonly List<Transform> _dropped = new();
    private int _steps;

    private sealed class Counter : ContactBehaviour
    {
        public int Contacts;

        protected override void OnCollisionEnter(Collision collision) => Contacts++;

        protected override void OnCollisionStay(Collision collision) => Contacts++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(50);
        // A world with nothing in it, kept aside before the scene's world is made.
        _empty = PhysicsWorld.GetOrCreate();
        EngineRuntime.PhysicsBackend = null;

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        for (int i = 0; i < Bodies; i++)
        {
            var go = new GameObject("b" + i);
            if (i % 2 == 0)
                go.AddComponent<SphereCollider>().Radius = 0.1f;
            else
                go.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            go.AddComponent<Rigidbody>();
            go.AddComponent<Counter>();
            _dropped.Add(go.Transform);
        }
        Drop();
        _full = EngineRuntime.PhysicsBackend!;
        for (int i = 0; i < 20; i++)
            _full.Step(Dt);
    }

    private void Drop()
    {
        for (int i = 0; i < _dropped.Count; i++)
            _dropped[i].Position = new Vector3((i % 5) * 0.3f - 0.6f, 0.5f + (i / 5) * 0.25f, ((i * 7) % 5) * 0.3f - 0.6f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Reset();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWorldStep() => _empty.Step(Dt);

    [Benchmark]
    public void FiftyBodiesStep()
    {
        if (++_steps % 150 == 0)
            Drop();
        _full.Step(Dt);
    }
}
