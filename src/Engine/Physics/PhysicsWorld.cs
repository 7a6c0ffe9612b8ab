using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The physics backend on Jitter2. Colliders and rigid bodies register while enabled; every fixed step brings the
/// solver's bodies and shapes up to date with the scene (additions and removals happen here, between solver steps),
/// steps the solver deterministically on this thread, writes dynamic bodies back to their transforms, then finds
/// every contact and trigger overlap anew and compares with the last step: new pairs enter, old ones stay, missing
/// ones exit — whatever the reason (separation, a collider or object switched off, destroyed, a body removed).
/// </summary>
internal sealed class PhysicsWorld : IPhysicsBackend, IDisposable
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

    // ---- Structure: which collider's shapes sit on which body, and which bodies exist ----

    private void RebuildStructure()
    {
        _structureDirty = false;
        foreach (var b in _bodies)
            b.NextSolids.Clear();
        foreach (var rb in _rigidbodies)
        {
            if (rb.Body is null)
            {
                rb.Body = new PhysicsBody(rb);
                _bodies.Add(rb.Body);
            }
        }
        _triggers.Clear();
        foreach (var c in _colliders)
        {
            var owner = FindRegisteredOwner(c);
            c.Owner = owner;
            if (c.IsTrigger)
            {
                if (c.Body is not null)
                {
                    c.Body = null;
                    c.Shapes.Clear();
                    c.BuiltKey = default;
                }
                _triggers.Add(c);
                continue;
            }
            if (c.Body is null && c.Shapes.Count > 0)
            {
                // It was a trigger until now: its shapes were built in its own frame.
                c.Shapes.Clear();
                c.BuiltKey = default;
            }
            PhysicsBody target;
            if (owner is not null)
            {
                target = owner.Body!;
            }
            else
            {
                if (c.StaticBody is null)
                {
                    c.StaticBody = new PhysicsBody(c);
                    _bodies.Add(c.StaticBody);
                }
                target = c.StaticBody;
            }
            target.NextSolids.Add(c);
        }
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            bool keep = b.Owner is not null ? b.Owner.InWorld : b.NextSolids.Count > 0;
            if (!keep)
            {
                RemoveNative(b);
                foreach (var c in b.Solids)
                {
                    if (c.Body == b)
                    {
                        c.Body = null;
                        c.Shapes.Clear();
                        c.BuiltKey = default;
                    }
                }
                if (b.Owner is not null)
                    b.Owner.Body = null;
                else if (b.StaticCollider!.StaticBody == b)
                    b.StaticCollider.StaticBody = null;
                _bodies.RemoveAt(i);
                continue;
            }
            if (!b.Solids.SequenceEqual(b.NextSolids))
            {
                b.Solids.Clear();
                b.Solids.AddRange(b.NextSolids);
                b.ShapesDirty = true;
            }
            foreach (var c in b.Solids)
            {
                if (c.Body != b)
                {
                    c.Body = b;
                    c.BuiltKey = default;
                    b.ShapesDirty = true;
                }
            }
        }
        _triggers.Sort(static (x, y) => x.PhysicsId.CompareTo(y.PhysicsId));
    }

    private Rigidbody? FindRegisteredOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.InWorld && rb.World == this)
                return rb;
        }
        return null;
    }

    /// <summary>The nearest enabled rigid body of a collider that is not in a world.</summary>
    public static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled)
                return rb;
        }
        return null;
    }

    private void RemoveNative(PhysicsBody b)
    {
        if (b.Native is null)
            return;
        foreach (var s in b.Native.Shapes)
            _shapeOwners.Remove(s.ShapeId);
        _world.Remove(b.Native);
        b.Native = null;
    }

    // ---- Shapes ----

    /// <summary>
    /// What a solid collider's shapes depend on: its parameters, its world scale and its pose in the body's frame.
    /// The pose comes from local transforms only, so a moving body does not look like a changed shape.
    /// </summary>
    private static ShapeKey KeyFor(Collider c, PhysicsBody b)
    {
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        if (b.Owner is not null && c.GameObject != b.Owner.GameObject)
        {
            var top = b.Owner.Transform;
            for (var t = c.Transform; t is not null && t != top; t = t.Parent)
            {
                pos = t.LocalPosition + t.LocalRotation * Vector3.Scale(t.LocalScale, pos);
                rot = t.LocalRotation * rot;
            }
            pos = Vector3.Scale(top.LossyScale, pos);
        }
        return new ShapeKey(c.ShapeVersion, c.Transform.LossyScale, pos, rot, b.IsDynamic, true);
    }

    private static ShapeKey TriggerKeyFor(Collider c) =>
        new(c.ShapeVersion, c.Transform.LossyScale, Vector3.Zero, Quaternion.Identity, true, true);

    private bool Build(Collider c, in ShapeKey key, List<RigidBodyShape> into)
    {
        _scratch.Clear();
        try
        {
            c.BuildShapes(key.Scale, key.Convex, _scratch);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            if (_warned.Add(c))
                Debug.LogWarning($"Collider on '{c.GameObject.Name}' has an unusable shape and is left out of physics: {ex.Message}");
            return false;
        }
        bool placed = key.RelativePosition.SqrMagnitude > 0f || key.RelativeRotation != Quaternion.Identity;
        var m = placed ? JMatrix.CreateFromQuaternion(PhysicsUnits.ToWorld(key.RelativeRotation)) : JMatrix.Identity;
        foreach (var s in _scratch)
            into.Add(placed ? new TransformedShape(s, PhysicsUnits.ToWorld(key.RelativePosition), m) : s);
        return true;
    }

    private void BuildBody(PhysicsBody b)
    {
        b.ShapesDirty = false;
        if (b.Native is not null)
        {
            foreach (var s in b.Native.Shapes)
                _shapeOwners.Remove(s.ShapeId);
            b.Native.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var all = new List<RigidBodyShape>();
        foreach (var c in b.Solids)
        {
            c.Shapes.Clear();
            var key = KeyFor(c, b);
            c.BuiltKey = key;
            int before = all.Count;
            if (Build(c, key, all))
                c.Shapes.AddRange(all.Skip(before));
        }
        b.HalfThickness = HalfThickness(all);
        if (all.Count == 0 && b.Owner is null)
        {
            RemoveNative(b);
            return;
        }
        var t = b.Transform;
        if (b.Native is null)
        {
            var n = _world.CreateRigidBody();
            n.Position = PhysicsUnits.ToWorld(t.Position);
            n.Orientation = PhysicsUnits.ToWorld(t.Rotation);
            n.Damping = (0f, 0f);
            n.Tag = b;
            b.Native = n;
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
            if (all.Count > 0)
                n.AddShapes(all, MassInertiaUpdateMode.Preserve);
            ApplyMotion(b);
            if (b.Owner is { } rb)
            {
                var (lin, ang) = rb.InitialVelocities;
                if (!rb.IsKinematic)
                {
                    n.Velocity = PhysicsUnits.ToWorld(lin);
                    n.AngularVelocity = PhysicsUnits.ToWorldUnscaled(ang);
                }
            }
        }
        else
        {
            if (all.Count > 0)
                b.Native.AddShapes(all, MassInertiaUpdateMode.Preserve);
            ApplyMotion(b);
        }
        float friction = 0f, bounce = 0f;
        foreach (var c in b.Solids)
        {
            foreach (var s in c.Shapes)
                _shapeOwners[s.ShapeId] = c;
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounciness);
        }
        if (b.Native is { } body)
        {
            body.Friction = b.Solids.Count > 0 ? friction : 0.6f;
            body.Restitution = bounce;
        }
    }

    /// <summary>Half the smallest extent of the shapes' box, in scene units (0 without shapes).</summary>
    private static float HalfThickness(List<RigidBodyShape> shapes)
    {
        if (shapes.Count == 0)
            return 0f;
        var box = Merge(shapes, JQuaternion.Identity, JVector.Zero);
        var size = box.Max - box.Min;
        return 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * PhysicsUnits.InverseScale;
    }

    private static void ApplyMotion(PhysicsBody b)
    {
        var n = b.Native!;
        b.MotionDirty = false;
        var wanted = b.WantedMotion;
        if (n.MotionType != wanted)
            n.MotionType = wanted;
        if (b.Owner is not { } rb)
            return;
        n.AffectedByGravity = rb.UseGravity;
        n.AllowedMotion = ToMotionAxes(rb.Constraints);
        if (wanted == MotionType.Dynamic)
            SetMass(n, rb.Mass);
        rb.MassDirty = false;
    }

    private static void SetMass(RigidBody n, float mass)
    {
        try
        {
            n.SetMassInertia(mass);
            var inv = n.Data.InverseInertiaWorld;
            if (float.IsFinite(inv.M11) && float.IsFinite(inv.M22) && float.IsFinite(inv.M33))
                return;
        }
        catch (ArgumentException)
        {
            // A flat or degenerate hull has no inertia of its own: fall back to a solid ball's.
        }
        float r = 0.5f * PhysicsUnits.Scale;
        float i = 0.4f * mass * r * r;
        n.SetMassInertia(JSymmetricMatrix.CreateScale(i, i, i), mass, false);
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // ---- Before and after the solver step ----

    private void Prepare(PhysicsBody b, float dt)
    {
        foreach (var c in b.Solids)
        {
            if (!b.ShapesDirty && KeyFor(c, b) != c.BuiltKey)
                b.ShapesDirty = true;
        }
        if (b.ShapesDirty)
            BuildBody(b);
        var n = b.Native;
        if (n is null)
            return;
        var t = b.Transform;
        var rb = b.Owner;
        if (!Usable(t, b))
            return;
        if (rb is null)
        {
            var p = t.Position;
            var q = t.Rotation;
            if (!p.Equals(b.SyncedPosition) || !q.Equals(b.SyncedRotation))
            {
                n.Position = PhysicsUnits.ToWorld(p);
                n.Orientation = PhysicsUnits.ToWorld(q);
                b.SyncedPosition = p;
                b.SyncedRotation = q;
            }
            b.VelocityBeforeStep = Vector3.Zero;
            return;
        }
        if (b.MotionDirty || rb.MassDirty)
            ApplyMotion(b);
        if (rb.SleepRequested)
        {
            // Asking the body alone only lets it sleep once still; sleeping its island stops it now.
            _world.ForceSleepIsland(n.Island);
            rb.SleepRequested = false;
        }
        if (rb.IsKinematic)
            DriveKinematic(b, n, rb, t, dt);
        else
            PrepareDynamic(b, n, rb, t, dt);
        rb.ClearPending();
        b.VelocityBeforeStep = PhysicsUnits.ToScene(n.Velocity);
    }

    /// <summary>A transform the solver can take (a NaN or infinite pose would poison it): else the body waits, said once.</summary>
    private bool Usable(Transform t, PhysicsBody b)
    {
        var p = t.Position;
        var q = t.Rotation;
        if (PhysicsUnits.IsFinite(p) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))
            return true;
        var c = b.StaticCollider ?? (b.Solids.Count > 0 ? b.Solids[0] : null);
        if (c is not null && _warned.Add(c))
            Debug.LogWarning($"'{t.GameObject.Name}' has a position or rotation that is not a number; its body stays where it was.");
        return false;
    }

    /// <summary>A kinematic body travels to its target in one step by velocity, so the solver lets it push.</summary>
    private static void DriveKinematic(PhysicsBody b, RigidBody n, Rigidbody rb, Transform t, float dt)
    {
        var targetPos = rb.TargetPosition ?? t.Position;
        var targetRot = rb.TargetRotation ?? t.Rotation;
        var v = (PhysicsUnits.ToWorld(targetPos) - n.Position) * (1f / dt);
        var dq = targetRot * Quaternion.Inverse(PhysicsUnits.ToScene(n.Orientation));
        if (dq.W < 0f)
            dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Magnitude;
        var w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = axis * (angle / (sinHalf * dt));
        }
        n.Velocity = Rigidbody.Finite(v);
        n.AngularVelocity = Rigidbody.Finite(PhysicsUnits.ToWorldUnscaled(w));
        if (v.LengthSquared() > 0f || w.SqrMagnitude > 0f)
            n.SetActivationState(true);
        b.KinematicTargetPosition = targetPos;
        b.KinematicTargetRotation = targetRot;
    }

    private static void PrepareDynamic(PhysicsBody b, RigidBody n, Rigidbody rb, Transform t, float dt)
    {
        if (rb.TargetPosition is { } tp || rb.TargetRotation is not null)
        {
            if (rb.TargetPosition is { } p)
                n.Position = PhysicsUnits.ToWorld(p);
            if (rb.TargetRotation is { } q)
                n.Orientation = PhysicsUnits.ToWorld(q);
            rb.TargetPosition = null;
            rb.TargetRotation = null;
        }
        else
        {
            var p = t.Position;
            var q = t.Rotation;
            if (!p.Equals(b.SyncedPosition) || !q.Equals(b.SyncedRotation))
            {
                // The scene moved the body's object: place the body there.
                n.Position = PhysicsUnits.ToWorld(p);
                n.Orientation = PhysicsUnits.ToWorld(q);
            }
        }
        n.Damping = (Damping(rb.Drag, dt), Damping(rb.AngularDrag, dt));
        // A small fast body (a falling egg moves two of its radii in a step) would pass through thin floors:
        // continuous collision for the steps it needs it, as it costs several times a plain step.
        bool fast = b.HalfThickness > 0f && n.Velocity.Length() * dt > b.HalfThickness * PhysicsUnits.Scale * 0.5f;
        if (n.EnableCcd != fast)
            n.EnableCcd = fast;
        var dv = rb.PendingVelocityChange + (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
        if (dv.SqrMagnitude > 0f)
        {
            n.Velocity += PhysicsUnits.ToWorld(dv);
            n.SetActivationState(true);
        }
        var torque = rb.PendingTorque;
        var dw = rb.PendingAngularVelocityChange;
        if (torque.SqrMagnitude > 0f)
        {
            // Torque in N·m; inertia in the world's units carries the length scale squared.
            var inv = n.Data.InverseInertiaWorld.ToMatrix();
            var tw = PhysicsUnits.ToWorldUnscaled(torque) * (PhysicsUnits.Scale * PhysicsUnits.Scale * dt);
            dw += PhysicsUnits.ToSceneUnscaled(JVector.Transform(tw, inv));
        }
        if (dw.SqrMagnitude > 0f)
        {
            n.AngularVelocity += PhysicsUnits.ToWorldUnscaled(dw);
            n.SetActivationState(true);
        }
    }

    /// <summary>The solver's per-step damping factor that matches dividing by (1 + drag·dt).</summary>
    private static float Damping(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    private static void Finish(PhysicsBody b)
    {
        var n = b.Native;
        if (n is null || b.Owner is not { } rb)
            return;
        var t = b.Transform;
        if (rb.IsKinematic)
        {
            if (rb.TargetPosition is not null)
                t.Position = b.KinematicTargetPosition;
            if (rb.TargetRotation is not null)
                t.Rotation = b.KinematicTargetRotation;
            rb.TargetPosition = null;
            rb.TargetRotation = null;
            // Keep the solver's body on the transform exactly when rounding has let them drift apart.
            var want = PhysicsUnits.ToWorld(b.KinematicTargetPosition);
            if ((n.Position - want).LengthSquared() > 1e-6f)
                n.Position = want;
        }
        else if (n.IsActive || !t.Position.Equals(b.SyncedPosition))
        {
            t.Position = PhysicsUnits.ToScene(n.Position);
            t.Rotation = PhysicsUnits.ToScene(n.Orientation);
        }
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
    }

    // ---- Contacts ----

    private ContactPair Touch(Collider x, Collider y, bool trigger, out bool first)
    {
        var (a, b) = x.PhysicsId < y.PhysicsId ? (x, y) : (y, x);
        var key = new PairKey(a.PhysicsId, b.PhysicsId, trigger);
        if (_pairs.TryGetValue(key, out var pair))
        {
            first = pair.SeenStep != _step;
            pair.SeenStep = _step;
            return pair;
        }
        pair = new ContactPair(a, b, trigger, _step);
        _pairs.Add(key, pair);
        first = true;
        return pair;
    }

    private void FindCollisions()
    {
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Bits 0-3: points valid after the step; bits 4-7: points the solver pushed on in it. A resting contact
            // often shows only the second kind (the push separated the shapes by a hair).
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (used == 0)
                continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2))
                continue;
            if (c1 == c2 || !c1.InWorld || !c2.InWorld)
                continue;
            var pair = Touch(c1, c2, false, out bool first);
            var forA = pair.ForA!;
            var forB = pair.ForB!;
            if (first)
            {
                forA.ClearContacts();
                forB.ClearContacts();
                var va = pair.A.Body?.VelocityBeforeStep ?? Vector3.Zero;
                var vb = pair.B.Body?.VelocityBeforeStep ?? Vector3.Zero;
                forA.RelativeVelocity = vb - va;
                forB.RelativeVelocity = va - vb;
                forA.Rigidbody = pair.B.Owner;
                forB.Rigidbody = pair.A.Owner;
            }
            // The solver's normal points from its first body towards its second.
            bool aIsFirst = pair.A == c1;
            var p1 = cd.Body1.Data.Position;
            var p2 = cd.Body2.Data.Position;
            AddPoint(ref cd.Contact0, used & ContactData.MaskContact0, p1, p2, aIsFirst, forA, forB);
            AddPoint(ref cd.Contact1, used & ContactData.MaskContact1, p1, p2, aIsFirst, forA, forB);
            AddPoint(ref cd.Contact2, used & ContactData.MaskContact2, p1, p2, aIsFirst, forA, forB);
            AddPoint(ref cd.Contact3, used & ContactData.MaskContact3, p1, p2, aIsFirst, forA, forB);
        }
    }

    private static void AddPoint(ref ContactData.Contact c, uint used, JVector p1, JVector p2, bool aIsFirst, Collision forA, Collision forB)
    {
        if (used == 0)
            return;
        var on1 = PhysicsUnits.ToScene(p1 + c.RelativePosition1);
        var on2 = PhysicsUnits.ToScene(p2 + c.RelativePosition2);
        var towards1 = -PhysicsUnits.ToSceneUnscaled(c.Normal);
        var (onA, onB, towardsA) = aIsFirst ? (on1, on2, towards1) : (on2, on1, -towards1);
        float separation = Vector3.Dot(onA - onB, towardsA);
        var mid = (onA + onB) * 0.5f;
        forA.AddContact(mid, towardsA, separation);
        forB.AddContact(mid, -towardsA, separation);
    }

    /// <summary>
    /// A trigger reports every collider it overlaps, moving or static (a menu cursor moved by its transform over a
    /// button counts), except the parts of its own object or rigid body.
    /// </summary>
    private static bool CanPair(Collider a, Collider b) =>
        a.GameObject != b.GameObject && (a.Owner is null || a.Owner != b.Owner);

    private void FindTriggerOverlaps()
    {
        // Trigger shapes live outside the solver, in their own transform's frame.
        foreach (var trig in _triggers)
        {
            var key = TriggerKeyFor(trig);
            if (key != trig.BuiltKey)
            {
                trig.Shapes.Clear();
                trig.BuiltKey = key;
                Build(trig, key, trig.Shapes);
            }
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (trig.Shapes.Count == 0)
                continue;
            var pos = PhysicsUnits.ToWorld(trig.Transform.Position);
            var ori = PhysicsUnits.ToWorld(trig.Transform.Rotation);
            if (!float.IsFinite(pos.X + pos.Y + pos.Z + ori.X + ori.Y + ori.Z + ori.W))
                continue;
            foreach (var ts in trig.Shapes)
            {
                ts.CalculateBoundingBox(ori, pos, out var box);
                _query.Clear();
                _world.DynamicTree.Query(_query, box);
                foreach (var proxy in _query)
                {
                    if (proxy is not RigidBodyShape rs || !_shapeOwners.TryGetValue(rs.ShapeId, out var other))
                        continue;
                    if (!other.InWorld || !CanPair(trig, other))
                        continue;
                    var body = rs.RigidBody;
                    var bOri = body.Orientation;
                    var bPos = body.Position;
                    if (NarrowPhase.Overlap(ts, rs, ori, bOri, pos, bPos))
                        Touch(trig, other, true, out _);
                }
                for (int j = i + 1; j < _triggers.Count; j++)
                {
                    var u = _triggers[j];
                    if (!CanPair(trig, u))
                        continue;
                    var uPos = PhysicsUnits.ToWorld(u.Transform.Position);
                    var uOri = PhysicsUnits.ToWorld(u.Transform.Rotation);
                    foreach (var us in u.Shapes)
                    {
                        us.CalculateBoundingBox(uOri, uPos, out var ubox);
                        if (!JBoundingBox.Disjoint(box, ubox) && NarrowPhase.Overlap(ts, us, ori, uOri, pos, uPos))
                            Touch(trig, u, true, out _);
                    }
                }
            }
        }
    }

    private void Dispatch()
    {
        _events.Clear();
        foreach (var pair in _pairs.Values)
            _events.Add(pair);
        _events.Sort(static (x, y) =>
        {
            int c = x.IsTrigger.CompareTo(y.IsTrigger);
            if (c != 0)
                return -c; // triggers first
            c = x.A.PhysicsId.CompareTo(y.A.PhysicsId);
            return c != 0 ? c : x.B.PhysicsId.CompareTo(y.B.PhysicsId);
        });
        for (int i = _events.Count - 1; i >= 0; i--)
        {
            var pair = _events[i];
            if (pair.SeenStep == _step)
                continue;
            if (!pair.IsTrigger && StillSolid(pair.A) && StillSolid(pair.B) && _step - pair.SeenStep <= ContactGraceSteps)
            {
                // Not touching this step, but maybe only for a moment: wait before calling it an exit.
                _events.RemoveAt(i);
                continue;
            }
            _pairs.Remove(pair.Key);
            pair.ForA?.ClearContacts();
            pair.ForB?.ClearContacts();
        }
        foreach (var pair in _events)
        {
            var kind = pair.SeenStep != _step ? Phase.Exit : pair.FirstStep == _step ? Phase.Enter : Phase.Stay;
            if (pair.IsTrigger)
            {
                SendTrigger(pair.A, pair.B, kind);
                SendTrigger(pair.B, pair.A, kind);
            }
            else
            {
                SendCollision(pair.A, pair.ForA!, kind);
                SendCollision(pair.B, pair.ForB!, kind);
            }
        }
        _events.Clear();
    }

    private static bool StillSolid(Collider c) => c.InWorld && !c.IsTrigger && c.Body?.Native is not null;

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        var go = self.GameObject;
        SendTrigger(go, other, phase);
        var rbGo = self.Owner?.GameObject;
        if (rbGo is not null && rbGo != go)
            SendTrigger(rbGo, other, phase);
    }

    private static void SendTrigger(GameObject go, Collider other, Phase phase)
    {
        if (go.IsDestroyed)
            return;
        switch (phase)
        {
            case Phase.Enter: go.SendTriggerEnter(other); break;
            case Phase.Stay: go.SendTriggerStay(other); break;
            case Phase.Exit: go.SendTriggerExit(other); break;
        }
    }

    private static void SendCollision(Collider self, Collision c, Phase phase)
    {
        var go = self.GameObject;
        SendCollision(go, c, phase);
        var rbGo = self.Owner?.GameObject;
        if (rbGo is not null && rbGo != go)
            SendCollision(rbGo, c, phase);
    }

    private static void SendCollision(GameObject go, Collision c, Phase phase)
    {
        if (go.IsDestroyed)
            return;
        switch (phase)
        {
            case Phase.Enter: go.SendCollisionEnter(c); break;
            case Phase.Stay: go.SendCollisionStay(c); break;
            case Phase.Exit: go.SendCollisionExit(c); break;
        }
    }

    // ---- Bounds ----

    public JBoundingBox? WorldBox(Collider c)
    {
        if (!c.InWorld || c.Shapes.Count == 0)
            return null;
        JVector pos;
        JQuaternion ori;
        if (!c.IsTrigger && c.Body?.Native is { } n)
        {
            pos = n.Position;
            ori = n.Orientation;
        }
        else
        {
            pos = PhysicsUnits.ToWorld(c.Transform.Position);
            ori = PhysicsUnits.ToWorld(c.Transform.Rotation);
        }
        return Merge(c.Shapes, ori, pos);
    }

    public static JBoundingBox StandaloneBox(Collider c)
    {
        var shapes = new List<RigidBodyShape>();
        try
        {
            c.BuildShapes(c.Transform.LossyScale, false, shapes);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            shapes.Clear();
        }
        var pos = PhysicsUnits.ToWorld(c.Transform.Position);
        if (shapes.Count == 0)
            return new JBoundingBox(pos, pos);
        return Merge(shapes, PhysicsUnits.ToWorld(c.Transform.Rotation), pos);
    }

    private static JBoundingBox Merge(List<RigidBodyShape> shapes, JQuaternion ori, JVector pos)
    {
        shapes[0].CalculateBoundingBox(ori, pos, out var box);
        for (int i = 1; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(ori, pos, out var more);
            box = JBoundingBox.CreateMerged(box, more);
        }
        return box;
    }
}
