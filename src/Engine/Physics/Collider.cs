using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collision shape on a game object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or
/// a parent; without one it is static and follows its transform. A trigger does not collide: it reports every
/// collider that overlaps it, static ones included, except those of its own object or rigid body. Collisions need
/// at least one dynamic body.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;

    /// <summary>Bumped by every change of the shape's own parameters (size, radius, mesh…).</summary>
    internal int ShapeVersion;

    internal PhysicsWorld? World;

    /// <summary>Order of first registration with the world; orders contact pairs and their callbacks.</summary>
    internal int PhysicsId;

    /// <summary>The rigid body the world attached this collider to at its last structure pass.</summary>
    internal Rigidbody? Owner;

    /// <summary>The body that carries this collider's shapes when it is solid (its rigid body's, or its own static one).</summary>
    internal PhysicsBody? Body;

    /// <summary>This collider's own static body, while it has no rigid body.</summary>
    internal PhysicsBody? StaticBody;

    /// <summary>This collider's shapes as they are in the physics world (body frame for solids, own frame for triggers).</summary>
    internal readonly List<RigidBodyShape> Shapes = new(1);

    /// <summary>What the shapes were built from: a change rebuilds them.</summary>
    internal ShapeKey BuiltKey;

    private float _friction = 0.6f;
    private float _bounciness;

    /// <summary>Sliding friction, 0 (ice) … 1 and beyond; a body takes the largest of its colliders'.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            ShapeChanged();
        }
    }

    /// <summary>How much of the speed into a contact bounces back, 0 … 1; a body takes the largest of its colliders'.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ShapeChanged();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            World?.MarkStructureDirty();
        }
    }

    /// <summary>The rigid body this collider moves with; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => World is not null && InWorld ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>Registered with the world (enabled on an active object).</summary>
    internal bool InWorld { get; set; }

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            var box = World?.WorldBox(this) ?? PhysicsWorld.StandaloneBox(this);
            var b = new Bounds();
            b.SetMinMax(PhysicsUnits.ToScene(box.Min), PhysicsUnits.ToScene(box.Max));
            return b;
        }
    }

    protected override void OnEnable() => PhysicsWorld.GetOrCreate().Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    /// <summary>Tells the world that a parameter of the shape changed.</summary>
    protected void ShapeChanged() => ShapeVersion++;

    /// <summary>
    /// Adds this collider's shapes, in physics units, in the frame of its transform (origin at the transform's
    /// position, axes along its rotation) and with the transform's world scale applied. <paramref name="convex"/>
    /// asks for one convex shape (dynamic bodies and triggers).
    /// </summary>
    internal abstract void BuildShapes(Vector3 lossyScale, bool convex, List<RigidBodyShape> into);

    /// <summary>Largest absolute component (the scale a round shape takes).</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>A length in physics units that the solver accepts (never zero).</summary>
    internal static float Length(float sceneLength) => MathF.Max(MathF.Abs(sceneLength) * PhysicsUnits.Scale, 1e-4f);

    /// <summary>Moves a shape built around the origin to the collider's centre and axis.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 centre, Vector3 lossyScale, Quaternion axis)
    {
        var offset = Vector3.Scale(centre, lossyScale);
        bool moved = offset.SqrMagnitude > 0f;
        bool turned = axis != Quaternion.Identity;
        if (!moved && !turned)
            return shape;
        var m = JMatrix.CreateFromQuaternion(PhysicsUnits.ToWorld(axis));
        return new TransformedShape(shape, PhysicsUnits.ToWorld(offset), m);
    }
}

/// <summary>What a collider's shapes were built from.</summary>
internal readonly record struct ShapeKey(int Version, Vector3 Scale, Vector3 RelativePosition, Quaternion RelativeRotation, bool Convex, bool Valid);
