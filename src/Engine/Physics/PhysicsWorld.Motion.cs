using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>The motion phase: the scene's poses and forces into the solver before its step, its results back into the scene after it.</summary>
internal sealed partial class PhysicsWorld
{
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
}
