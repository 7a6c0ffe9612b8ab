using Engine.Core;
using Engine.Maths;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Puts its object under physics: dynamic bodies fall, collide and are written back to the transform after each
/// fixed step; kinematic bodies follow their transform (or <see cref="MovePosition"/>) by velocity, so they push
/// what they meet. The colliders of the object and its children (down to the next rigid body) are its shapes.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal bool InWorld;

    /// <summary>Accumulated for the next step: forces (N) and accelerations (m/s²) over the step, and instant changes (m/s).</summary>
    internal Vector3 PendingForce;
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularVelocityChange;
    internal Vector3? TargetPosition;
    internal Quaternion? TargetRotation;
    internal bool SleepRequested;
    internal bool MassDirty = true;

    internal RigidBody? Native => Body?.Native;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive and finite.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag: the velocity is divided by (1 + drag·dt) every step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = Math.Max(0f, value);
    }

    /// <summary>Angular drag: the angular velocity is divided by (1 + angularDrag·dt) every step.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Math.Max(0f, value);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Native is { } n)
                n.AffectedByGravity = value;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (Body is not null)
                Body.MotionDirty = true;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Native is { } n)
                n.AllowedMotion = PhysicsWorld.ToMotionAxes(value);
        }
    }

    /// <summary>Linear velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => Native is { } n ? PhysicsUnits.ToScene(n.Velocity) : _velocity;
        set
        {
            if (!PhysicsUnits.IsFinite(value))
                return;
            _velocity = value;
            if (Native is { } n && !_isKinematic)
            {
                n.Velocity = PhysicsUnits.ToWorld(value);
                if (value.SqrMagnitude > 0f)
                    n.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Native is { } n ? PhysicsUnits.ToSceneUnscaled(n.AngularVelocity) : _angularVelocity;
        set
        {
            if (!PhysicsUnits.IsFinite(value))
                return;
            _angularVelocity = value;
            if (Native is { } n && !_isKinematic)
            {
                n.AngularVelocity = PhysicsUnits.ToWorldUnscaled(value);
                if (value.SqrMagnitude > 0f)
                    n.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position as the physics world has it (the transform's until the body exists).</summary>
    public Vector3 Position => Native is { } n ? PhysicsUnits.ToScene(n.Position) : Transform.Position;

    public Quaternion Rotation => Native is { } n ? PhysicsUnits.ToScene(n.Orientation) : Transform.Rotation;

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => SleepRequested || (Native is { } n && !n.IsActive);

    /// <summary>Puts the body to sleep (at the next step) until something touches or moves it.</summary>
    public void Sleep() => SleepRequested = true;

    public void WakeUp()
    {
        SleepRequested = false;
        Native?.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> in the next fixed step: a kinematic body travels there by
    /// velocity (pushing dynamic ones on the way), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (PhysicsUnits.IsFinite(position))
            TargetPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W))
            TargetRotation = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsUnits.IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / _mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
    }

    /// <summary>A torque (N·m over the next step) or, with an impulse mode, an instant change of angular velocity.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsUnits.IsFinite(torque))
            return;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
            PendingTorque += torque;
        else
            PendingAngularVelocityChange += mode == ForceMode.Impulse ? torque / _mass : torque;
    }

    /// <summary>The velocity the body has at a world point (its own plus the turn's part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    protected override void OnEnable() => PhysicsWorld.GetOrCreate().Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    /// <summary>The velocities set before the body existed, handed over when the world creates it.</summary>
    internal (Vector3 Linear, Vector3 Angular) InitialVelocities => (_velocity, _angularVelocity);

    internal void ClearPending()
    {
        PendingForce = Vector3.Zero;
        PendingAcceleration = Vector3.Zero;
        PendingVelocityChange = Vector3.Zero;
        PendingTorque = Vector3.Zero;
        PendingAngularVelocityChange = Vector3.Zero;
    }

    internal static JVector Finite(JVector v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : JVector.Zero;
}
