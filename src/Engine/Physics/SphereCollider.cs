/*
 * Supplies one solver sphere from a centre and a radius; setting either calls ShapeChanged, and
 * BuildShapes reads both.
 */
using Engine.Maths;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A sphere collider; the radius takes the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center = Vector3.Zero;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 lossyScale, bool convex, List<RigidBodyShape> into)
    {
        // One factor serves all axes, keeping the sphere round: scale (1, 3, 2) turns radius 0.5
        // into 1.5.
        float scale = MaxAbs(MaxAbs(lossyScale.X, lossyScale.Y), lossyScale.Z);
        into.Add(Place(new SphereShape(Length(_radius * scale)), _center, lossyScale, Quaternion.Identity));
    }
}
