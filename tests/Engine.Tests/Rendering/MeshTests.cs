/*
 * Checks the mesh factory's shapes and the rules a mesh keeps for its channels: winding, normals,
 * bounds, validation and version counters. The factory tests measure finished shapes, while the
 * others build tiny meshes by hand so that the expected numbers can be worked out on paper. No
 * test needs a window or a host, because the mesh data lives in plain arrays.
 */
namespace Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Factories => ["Box", "Sphere", "Capsule", "Cylinder", "Ramp"];

    /// <summary>
    /// Names without an arm of their own build the ramp, so a name added to Factories needs an arm
    /// here too.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Box" => MeshFactory.Box(1f, 2f, 3f),
        "Sphere" => MeshFactory.Sphere(0.5f),
        "Capsule" => MeshFactory.Capsule(0.5f, 2f),
        "Cylinder" => MeshFactory.Cylinder(0.5f, 2f),
        _ => MeshFactory.Ramp(1f, 2f, 0.5f),
    };

    [Theory]
    [MemberData(nameof(Factories))]
    public void Closed_shapes_face_outwards_and_keep_their_normals_outwards(string name)
    {
        var mesh = Make(name);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var n = mesh.Normals;
        var centre = mesh.Bounds.Center;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product gives the side the winding faces. The shapes are convex, so the
            // direction from the centre to the triangle's middle points outwards, and a positive
            // dot product means the two agree.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{name}: triangle {i / 3} faces inwards");
            // The small negative limit leaves room for rounding where a normal is almost at right
            // angles to that direction.
            Assert.True(Vector3.Dot(n[t[i]], mid - centre) > -1e-4f, $"{name}: normal of vertex {t[i]} points inwards");
        }
    }

    [Fact]
    public void Primitive_sizes_match_their_bounds()
    {
        Assert.Equal(new Vector3(1f, 2f, 3f), MeshFactory.Box(1f, 2f, 3f).Bounds.Size);
        Assert.Equal(2f, MeshFactory.Capsule(0.5f, 2f).Bounds.Size.Y, 4);
        Assert.Equal(1f, MeshFactory.Sphere(0.5f).Bounds.Size.Y, 4);
        var plane = MeshFactory.Plane(10f, 4f, 3);
        Assert.Equal(new Vector3(10f, 0f, 4f), plane.Bounds.Size);
        // Three segments a side make 4 by 4 vertices, hence 16.
        Assert.Equal(16, plane.VertexCount);
        Assert.All(plane.Normals, p => Assert.Equal(Vector3.Up, p));
    }

    [Fact]
    public void Recalculated_normals_average_the_faces_around_a_shared_vertex()
    {
        var mesh = new Mesh();
        // Two triangles sharing the edge 0-1: one in the x-y plane facing -z, one in the y-z plane facing -x.
        mesh.Vertices = [Vector3.Zero, Vector3.Up, Vector3.Right, Vector3.Forward];
        // Up x Right is (0, 0, -1) and Forward x Up is (-1, 0, 0). Both triangles have the same
        // area, so vertices 0 and 1 get the even mix (-1, 0, -1), normalized.
        mesh.Triangles = [0, 1, 2, 0, 3, 1];
        mesh.RecalculateNormals();
        var n = mesh.Normals;
        Assert.Equal(Vector3.Back, n[2]);
        Assert.Equal(Vector3.Left, n[3]);
        Assert.True(Vector3.Distance(n[0], new Vector3(-1f, 0f, -1f).Normalized) < 1e-5f);
    }

    [Fact]
    public void Triangles_set_the_bounds_and_explicit_bounds_stay()
    {
        var mesh = new Mesh();
        mesh.Vertices = [new Vector3(-1, 0, 2), new Vector3(3, 1, 2), new Vector3(0, -2, 5)];
        mesh.Triangles = [0, 1, 2];
        // The extremes are x -1 to 3, y -2 to 1 and z 2 to 5; their middles and lengths give the
        // centre and size.
        Assert.Equal(new Vector3(1f, -0.5f, 3.5f), mesh.Bounds.Center);
        Assert.Equal(new Vector3(4f, 3f, 3f), mesh.Bounds.Size);
        mesh.Bounds = new Bounds(new Vector3(0, 0, 500), new Vector3(2000, 2000, 2000));
        // New vertices would normally move the bounds, but bounds set by hand must survive them.
        mesh.Vertices = [Vector3.Zero, Vector3.One, Vector3.Up];
        Assert.Equal(new Vector3(0, 0, 500), mesh.Bounds.Center);
    }

    [Fact]
    public void Bad_channels_and_indices_are_refused()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.One, Vector3.Up] };
        // Three vertices need three UVs; next, index 3 is one past the last vertex, and two
        // indices make no whole triangle. An empty array is accepted and clears the channel.
        Assert.Throws<ArgumentException>(() => mesh.UV = new Vector2[2]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        mesh.UV = [];
        Assert.Empty(mesh.UV);
    }

    [Fact]
    public void Each_channel_changes_only_its_own_version()
    {
        var mesh = MeshFactory.Quad();
        int vertices = mesh.VerticesVersion, uv = mesh.UvVersion, colors = mesh.ColorsVersion, all = mesh.Version;
        // Only UV3 is touched, so the counters for vertices and UV must stand still; a renderer
        // can then tell which buffer is stale.
        mesh.UV3 = [Vector2.One, Vector2.One, Vector2.One, Vector2.One];
        Assert.Equal(vertices, mesh.VerticesVersion);
        Assert.Equal(uv, mesh.UvVersion);
        Assert.True(mesh.Uv3Version > uv);
        mesh.Colors32 = [new Color32(1, 2, 3, 4), default, default, default];
        Assert.True(mesh.ColorsVersion > colors);
        Assert.Equal(new Color32(1, 2, 3, 4), mesh.Colors32[0]);
        Assert.True(mesh.Version > all);
        // The getter hands out a copy, so editing it leaves the mesh alone; changes count only
        // when the array is assigned back.
        var copy = mesh.Vertices;
        copy[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(copy[0], mesh.Vertices[0]);
        mesh.MarkDynamic();
        Assert.True(mesh.IsDynamic);
    }
}
