/*
 * Holds a box's centre and size, bumps the inherited shape version on every assignment, and turns
 * both into a single solver shape when BuildShapes is called.
 */
using Engine.Maths;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> in the object's local units, centred on <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center = Vector3.Zero;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 lossyScale, bool convex, List<RigidBodyShape> into)
    {
        var s = Vector3.Scale(_size, lossyScale);
        // Length drops mirrored signs and keeps flat sides above zero; Place scales the centre
        // itself, so it is passed unscaled.
        into.Add(Place(new BoxShape(Length(s.X), Length(s.Y), Length(s.Z)), _center, lossyScale, Quaternion.Identity));
    }
}
