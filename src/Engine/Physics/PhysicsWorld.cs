using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// The physics backend on Jitter2. Colliders and rigid bodies register while enabled; every fixed step brings the
/// solver's bodies and shapes up to date with the scene (additions and removals happen here, between solver steps),
/// steps the solver deterministically on this thread, writes dynamic bodies back to their transforms, then finds
/// every contact and trigger overlap anew and compares with the last step: new pairs enter, old ones stay, missing
/// ones exit — whatever the reason (separation, a collider or object switched off, destroyed, a body removed).
/// </summary>
internal sealed partial class PhysicsWorld : IPhysicsBackend, IDisposable
{
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly Dictionary<PairKey, ContactPair> _pairs = new();
    private readonly List<ContactPair> _events = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly List<RigidBodyShape> _scratch = new();
    private readonly HashSet<Collider> _warned = new();
    /// <summary>
    /// Steps a collision may go unseen before it counts as ended. The solver's contacts flicker for a step or two
    /// when a fast body lands (continuous collision stops it a hair above the floor, then it settles); without this
    /// a landing egg would enter, exit and enter again. A collider that leaves the world exits at once.
    /// </summary>
    internal const int ContactGraceSteps = 2;

    private bool _structureDirty;
    private bool _disposed;
    private int _nextId;
    private int _step;

    private PhysicsWorld()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
        };
    }

    /// <summary>The world of the running engine; made and registered with the engine on first use.</summary>
    public static PhysicsWorld GetOrCreate()
    {
        if (EngineRuntime.PhysicsBackend is PhysicsWorld w && !w._disposed)
            return w;
        var world = new PhysicsWorld();
        EngineRuntime.PhysicsBackend = world;
        return world;
    }

    /// <summary>Number of bodies in the solver (for tests and diagnostics).</summary>
    public int NativeBodyCount => _world.RigidBodies.Count - 1;

    public int PairCount => _pairs.Count;

    public void MarkStructureDirty() => _structureDirty = true;

    public void Register(Collider c)
    {
        if (c.InWorld || _disposed)
            return;
        c.World = this;
        if (c.PhysicsId == 0)
            c.PhysicsId = ++_nextId;
        c.InWorld = true;
        _colliders.Add(c);
        _structureDirty = true;
    }

    public void Unregister(Collider c)
    {
        if (!c.InWorld)
            return;
        c.InWorld = false;
        _colliders.Remove(c);
        _structureDirty = true;
    }

    public void Register(Rigidbody rb)
    {
        if (rb.InWorld || _disposed)
            return;
        rb.World = this;
        rb.InWorld = true;
        _rigidbodies.Add(rb);
        _structureDirty = true;
    }

    public void Unregister(Rigidbody rb)
    {
        if (!rb.InWorld)
            return;
        rb.InWorld = false;
        _rigidbodies.Remove(rb);
        _structureDirty = true;
    }

    public void Dispose() => Reset();

    public void Reset()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var c in _colliders)
            Forget(c);
        foreach (var rb in _rigidbodies)
        {
            rb.InWorld = false;
            rb.Body = null;
            rb.World = null;
        }
        _colliders.Clear();
        _rigidbodies.Clear();
        _bodies.Clear();
        _triggers.Clear();
        _shapeOwners.Clear();
        _pairs.Clear();
        _world.Dispose();
    }

    private static void Forget(Collider c)
    {
        c.InWorld = false;
        c.World = null;
        c.Body = null;
        c.Owner = null;
        c.StaticBody = null;
        c.Shapes.Clear();
    }

    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt))
            return;
        _step++;
        if (_structureDirty)
            RebuildStructure();
        for (int i = 0; i < _bodies.Count; i++)
            Prepare(_bodies[i], dt);
        _world.Gravity = PhysicsUnits.ToWorld(Physics.Gravity);
        _world.Step(dt, false);
        for (int i = 0; i < _bodies.Count; i++)
            Finish(_bodies[i]);
        FindCollisions();
        FindTriggerOverlaps();
        Dispatch();
    }
}
