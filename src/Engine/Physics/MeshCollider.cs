using Engine.Maths;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collider from a triangle list. Convex: the hull of the vertices. Not convex: the triangles themselves, for
/// static and kinematic bodies, solid from both faces; a dynamic body or a trigger always uses the hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private bool _convex;
    private Mesh? _mesh;

    public bool Convex
    {
        get => _convex;
        set { _convex = value; ShapeChanged(); }
    }

    /// <summary>
    /// The mesh the shape was taken from. Setting it copies the mesh's vertices and triangles as they are now;
    /// later edits of the mesh need setting it again.
    /// </summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (value is null)
                SetMesh([], []);
            else
                SetMesh(value.Vertices, value.Triangles);
            _mesh = value;
        }
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Sets the mesh: vertices in local units and three indices per triangle.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0)
            throw new ArgumentException("The triangle list needs three indices per triangle.", nameof(triangles));
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)vertices.Count)
                throw new ArgumentException($"Triangle index {i} is outside the {vertices.Count} vertices.", nameof(triangles));
        }
        _vertices = [.. vertices];
        _triangles = [.. triangles];
        _mesh = null;
        ShapeChanged();
    }

    internal override void BuildShapes(Vector3 lossyScale, bool convex, List<RigidBodyShape> into)
    {
        if (_vertices.Length == 0)
            return;
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++)
            points[i] = PhysicsUnits.ToWorld(Vector3.Scale(_vertices[i], lossyScale));
        if (convex || _convex || _triangles.Length == 0)
        {
            into.Add(new PointCloudShape(points));
            return;
        }
        // The solver's triangles collide only from their front; a surface in a scene should hold from both sides
        // (a ramp wound the other way must not let eggs through), so each triangle goes in with both windings.
        var both = new int[_triangles.Length * 2];
        _triangles.CopyTo(both, 0);
        for (int i = 0; i < _triangles.Length; i += 3)
        {
            both[_triangles.Length + i] = _triangles[i];
            both[_triangles.Length + i + 1] = _triangles[i + 2];
            both[_triangles.Length + i + 2] = _triangles[i + 1];
        }
        var mesh = new TriangleMesh(points, both, true);
        if (mesh.Indices.Length == 0)
        {
            into.Add(new PointCloudShape(points));
            return;
        }
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
