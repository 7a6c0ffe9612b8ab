/*
 * Describes a capsule by centre, radius, height and axis, and converts it to one solver shape on
 * request. Each accepted assignment bumps the inherited shape version; BuildShapes then applies
 * world scale, sizes the capsule and turns it onto the chosen axis.
 */
using Engine.Maths;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// A capsule collider along a local axis (<see cref="Direction"/> 0 = x, 1 = y, 2 = z). <see cref="Height"/> is the
/// whole length, caps included; it is never less than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center = Vector3.Zero;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            // Rejected before storing, since BuildShapes uses the value as a vector index and its
            // switches treat unlisted values as a valid axis.
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Vector3 lossyScale, bool convex, List<RigidBodyShape> into)
    {
        float along = MathF.Abs(lossyScale[_direction]);
        // A capsule's cross-section must stay round, so the larger of the two sideways scales
        // wins.
        float across = _direction switch
        {
            0 => MaxAbs(lossyScale.Y, lossyScale.Z),
            1 => MaxAbs(lossyScale.X, lossyScale.Z),
            _ => MaxAbs(lossyScale.X, lossyScale.Y),
        };
        float radius = MathF.Abs(_radius) * across;
        // Only the part between the caps. Radius 0.5 and height 2 along y at scale (2, 1, 1) give
        // radius 1 and 2 - 2 = 0, a sphere.
        float straight = MathF.Max(0f, MathF.Abs(_height) * along - 2f * radius);
        var shape = new CapsuleShape(Length(radius), straight * PhysicsUnits.Scale);
        // The solver's capsule lies along its local y.
        var axis = _direction switch
        {
            0 => Quaternion.FromToRotation(Vector3.Up, Vector3.Right),
            2 => Quaternion.FromToRotation(Vector3.Up, Vector3.Forward),
            _ => Quaternion.Identity,
        };
        into.Add(Place(shape, _center, lossyScale, axis));
    }
}
