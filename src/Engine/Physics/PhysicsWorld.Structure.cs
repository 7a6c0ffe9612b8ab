/*
 * Turns the registered colliders and rigid bodies into solver bodies with shapes. RebuildStructure
 * runs when the structure is marked dirty and only sorts colliders onto bodies, setting
 * ShapesDirty where a body's set changed. BuildBody then makes the shapes and the native body,
 * calls ApplyMotion and records in _shapeOwners which collider each shape id belongs to. A
 * collider's BuiltKey holds the inputs its shapes were last built from, so resetting it marks them
 * as out of date. WorldBox and StandaloneBox derive bounds from shapes with or without a world.
 */
using Engine.Maths;
using Engine.Platform;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The structure phase: which collider's shapes sit on which solver body, which bodies exist, and the shapes' bounds.</summary>
internal sealed partial class PhysicsWorld
{
    // ---- Structure: which collider's shapes sit on which body, and which bodies exist ----

    private void RebuildStructure()
    {
        _structureDirty = false;
        // NextSolids gathers the wanted colliders while Solids keeps the previous ones, so the two
        // can be compared per body further down.
        foreach (var b in _bodies)
            b.NextSolids.Clear();
        foreach (var rb in _rigidbodies)
        {
            // A rigid body gets its PhysicsBody here even without colliders, so the collider loop
            // below can rely on owner.Body being set.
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
                // A collider that was solid until now drops shapes that were built in its body's
                // frame.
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
        // Backwards, because RemoveAt(i) shifts only the entries already visited.
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            // A rigid body's entry lives as long as its component is registered, even with no
            // shapes; a static one lives only while a solid collider needs it.
            bool keep = b.Owner is not null ? b.Owner.InWorld : b.NextSolids.Count > 0;
            if (!keep)
            {
                RemoveNative(b);
                foreach (var c in b.Solids)
                {
                    // A collider that moved to a body later in the list has already been claimed
                    // by it, since the loop runs from the end. Clearing it here regardless would
                    // wipe that new assignment.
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
            // The comparison includes order, so the same colliders in a different order also cause
            // a rebuild.
            if (!b.Solids.SequenceEqual(b.NextSolids))
            {
                b.Solids.Clear();
                b.Solids.AddRange(b.NextSolids);
                b.ShapesDirty = true;
            }
            foreach (var c in b.Solids)
            {
                // Whichever body now lists the collider takes it over; the key is reset because
                // the shapes' pose was relative to the former body.
                if (c.Body != b)
                {
                    c.Body = b;
                    c.BuiltKey = default;
                    b.ShapesDirty = true;
                }
            }
        }
        // A collider keeps its PhysicsId when it is registered again but goes to the end of
        // _colliders; sorting by id makes the trigger order independent of that.
        _triggers.Sort(static (x, y) => x.PhysicsId.CompareTo(y.PhysicsId));
    }

    /// <summary>
    /// Climbs from the collider's own object to the root and returns the first rigid body
    /// registered in this world. One that is switched off is passed over, so its colliders go to
    /// the next one above, or become static if there is none.
    /// </summary>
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

    /// <summary>
    /// The shape ids are read from the native body, so they must leave _shapeOwners before it is
    /// removed.
    /// </summary>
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
            // Folds the pose upwards, one parent at a time, stopping below the body's object. With
            // a collider at (1,0,0) under a parent at (3,0,0) scaled by 2, pos becomes 1, then 3 +
            // 2·1 = 5; a body scale of 2 finally makes it 10. The body's own rotation is left out
            // because the solver applies it.
            for (var t = c.Transform; t is not null && t != top; t = t.Parent)
            {
                pos = t.LocalPosition + t.LocalRotation * Vector3.Scale(t.LocalScale, pos);
                rot = t.LocalRotation * rot;
            }
            pos = Vector3.Scale(top.LossyScale, pos);
        }
        return new ShapeKey(c.ShapeVersion, c.Transform.LossyScale, pos, rot, b.IsDynamic, true);
    }

    /// <summary>
    /// A trigger has no body, so its shapes stay in its own frame and WorldBox places them by the
    /// collider's transform.
    /// </summary>
    private static ShapeKey TriggerKeyFor(Collider c) =>
        new(c.ShapeVersion, c.Transform.LossyScale, Vector3.Zero, Quaternion.Identity, true, true);

    /// <summary>
    /// Appends the collider's shapes to the list, or returns false and leaves the list as it was.
    /// Shapes go through _scratch first, so an exception halfway through cannot leave some of them
    /// in the caller's list.
    /// </summary>
    private bool Build(Collider c, in ShapeKey key, List<RigidBodyShape> into)
    {
        _scratch.Clear();
        if (!PhysicsUnits.IsUsableScale(key.Scale) || !PhysicsUnits.IsFinite(key.RelativePosition) || !PhysicsUnits.IsFinite(key.RelativeRotation))
        {
            // Add returns true only when the collider was not yet in the set, which keeps repeated
            // rebuilds from repeating the warning.
            if (_warned.Add(c))
                Debug.LogWarning($"Collider on '{c.GameObject.Name}' has an unusable shape and is left out of physics: its scale {key.Scale} or its place on its body is not a finite size within {PhysicsUnits.MaxShapeScale:0e0}.");
            return false;
        }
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
        // Only a shape with an offset or a turn is wrapped; others are added directly.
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
            // Preserve leaves mass and inertia alone while shapes come and go; ApplyMotion sets
            // them afterwards for dynamic bodies.
            b.Native.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var all = new List<RigidBodyShape>();
        foreach (var c in b.Solids)
        {
            c.Shapes.Clear();
            var key = KeyFor(c, b);
            c.BuiltKey = key;
            // Marks where this collider's shapes start in the shared list: with 2 shapes before
            // and 3 added, Skip(2) yields its own 3.
            int before = all.Count;
            if (Build(c, key, all))
                c.Shapes.AddRange(all.Skip(before));
        }
        b.HalfThickness = HalfThickness(all);
        // A static body without shapes needs no native body, whereas a rigid body keeps one so it
        // can still move.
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
            // An existing native body is given new shapes here without its pose or velocity being
            // written.
            if (all.Count > 0)
                b.Native.AddShapes(all, MassInertiaUpdateMode.Preserve);
            ApplyMotion(b);
        }
        float friction = 0f, bounce = 0f;
        foreach (var c in b.Solids)
        {
            foreach (var s in c.Shapes)
                _shapeOwners[s.ShapeId] = c;
            // The solver body has one friction and one bounciness, so the highest among its
            // colliders counts: 0.2 and 0.7 give 0.7 for the whole body.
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

    /// <summary>
    /// Needs an existing native body. Static bodies stop after the motion type, as the remaining
    /// settings come from a Rigidbody.
    /// </summary>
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
            // A degenerate shape may yield an infinite or NaN inverse inertia without throwing, so
            // the result is checked before it is accepted.
            var inv = n.Data.InverseInertiaWorld;
            if (float.IsFinite(inv.M11) && float.IsFinite(inv.M22) && float.IsFinite(inv.M33))
                return;
        }
        catch (ArgumentException)
        {
            // A flat or degenerate hull has no inertia of its own: fall back to a solid ball's.
        }
        float r = 0.5f * PhysicsUnits.Scale;
        // Solid ball inertia, 2/5·m·r², with r half a scene unit: at a Scale of 1, mass 2 gives
        // 0.4·2·0.25 = 0.2.
        float i = 0.4f * mass * r * r;
        n.SetMassInertia(JSymmetricMatrix.CreateScale(i, i, i), mass, false);
    }

    /// <summary>
    /// Starts with every axis free and clears one per frozen flag; None therefore leaves all six.
    /// </summary>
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

    // ---- Bounds ----

    public JBoundingBox? WorldBox(Collider c)
    {
        if (!c.InWorld || c.Shapes.Count == 0)
            return null;
        JVector pos;
        JQuaternion ori;
        // Solid shapes are in the body's frame and need the native pose, which can differ from the
        // collider's transform.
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

    /// <summary>
    /// Builds temporary shapes, so the collider needs no registration and its Shapes stay
    /// untouched. If building fails or yields nothing, the result is a box of zero size at its
    /// position.
    /// </summary>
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

    /// <summary>
    /// The list must not be empty, since the first shape's box starts the union; callers check that
    /// beforehand.
    /// </summary>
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
