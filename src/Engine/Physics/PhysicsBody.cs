using Engine.Core;
using Engine.Maths;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>One body of the physics world: a rigid body's, or the own static body of a collider without one.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Rigidbody owner) => Owner = owner;

    public PhysicsBody(Collider staticCollider) => StaticCollider = staticCollider;

    public Rigidbody? Owner { get; }

    public Collider? StaticCollider { get; }

    public RigidBody? Native;

    /// <summary>The solid colliders whose shapes this body carries, in registration order.</summary>
    public readonly List<Collider> Solids = new(1);

    public readonly List<Collider> NextSolids = new(1);

    public bool ShapesDirty = true;

    /// <summary>Half the thinnest extent of the body's shapes, in scene units: how far it may move in a step unchecked.</summary>
    public float HalfThickness;
    public bool MotionDirty = true;

    /// <summary>The transform pose the body was last placed at or wrote back (a change means the scene moved it).</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;

    /// <summary>Velocity before the last step, in scene units (what a new contact reports as the meeting speed).</summary>
    public Vector3 VelocityBeforeStep;

    /// <summary>Where a kinematic body is travelling to in the current step.</summary>
    public Vector3 KinematicTargetPosition;
    public Quaternion KinematicTargetRotation = Quaternion.Identity;

    public Transform Transform => Owner?.Transform ?? StaticCollider!.Transform;

    public bool IsDynamic => Owner is { IsKinematic: false };

    public MotionType WantedMotion => Owner is null ? MotionType.Static : Owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;

}
