/*
 * Poses a small two-bone character and compares the skinned vertices with positions worked out by
 * hand or through the bones' own transforms. The constructor builds the same rig for each test: a
 * root holding the bone chain and, beside it, the object with the renderer. Tests then move bones
 * and read the result through BakeMesh, which fills a mesh they pass in, or CurrentMesh, which
 * returns the renderer's mesh for drawing. The last test covers BoneRig, which stores and restores
 * a pose for the same bones.
 */
using Num = System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>A bar of two bones, one metre each along +y, bent on the CPU.</summary>
public sealed class SkinnedMeshRendererTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the host is running before the constructor body makes
    /// its first GameObject.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Transform _root;
    private readonly Transform _lower;
    private readonly Transform _upper;
    private readonly SkinnedMeshRenderer _renderer;

    public SkinnedMeshRendererTests()
    {
        _root = new GameObject("Character").Transform;
        _lower = new GameObject("Lower").Transform;
        _lower.SetParent(_root, worldPositionStays: false);
        _upper = new GameObject("Upper").Transform;
        // The upper bone hangs from the lower one, so moving the lower bone carries both, while
        // turning the upper one leaves the lower alone.
        _upper.SetParent(_lower, worldPositionStays: false);
        _upper.LocalPosition = new Vector3(0f, 1f, 0f);
        var holder = new GameObject("Body");
        holder.Transform.SetParent(_root, worldPositionStays: false);
        _renderer = holder.AddComponent<SkinnedMeshRenderer>();
        _renderer.SharedMesh = Bar();
        // The order matters: bone indices in the mesh's weights and the entries of Bindposes both
        // refer to positions in this list.
        _renderer.Bones = [_lower, _upper];
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Vertices at heights 0, 1 (the joint, shared half and half) and 2, each a pair at x = ±0.1.</summary>
    private static Mesh Bar()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(-0.1f, 0f, 0f), new(0.1f, 0f, 0f), new(-0.1f, 1f, 0f), new(0.1f, 1f, 0f), new(-0.1f, 2f, 0f), new(0.1f, 2f, 0f) });
        mesh.SetTriangles(new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 });
        mesh.Normals = [.. Enumerable.Repeat(new Vector3(0f, 0f, -1f), 6)];
        // The two weights add up to 1, so a joint vertex lands midway between where each bone
        // alone would put it.
        var half = new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f };
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), half, half, BoneWeight.Single(1), BoneWeight.Single(1)];
        // Bind poses: the inverse of each bone's matrix at bind time.
        mesh.Bindposes = [Num.Matrix4x4.Identity, Num.Matrix4x4.CreateTranslation(0f, -1f, 0f)];
        return mesh;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void In_the_bind_pose_the_mesh_is_drawn_as_made()
    {
        var mesh = _renderer.CurrentMesh()!;
        Assert.Equal(_renderer.SharedMesh!.Vertices, mesh.Vertices);
        Assert.Equal(_renderer.SharedMesh.Triangles, mesh.Triangles);
    }

    [Fact]
    public void Turning_the_upper_bone_carries_its_vertices_round_the_joint_and_the_joint_vertices_half_way()
    {
        // The turn is about z, the axis the normals lie along, so the normal checked below keeps
        // its direction.
        _upper.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        var mesh = new Mesh();
        _renderer.BakeMesh(mesh);
        var v = mesh.Vertices;
        // Vertex 5 is made at (0.1, 2, 0), which is (0.1, 1, 0) in the upper bone's space. The
        // root is still at the origin, so this world position can be compared directly with a
        // baked vertex.
        var tip = _upper.TransformPoint(new Vector3(0.1f, 1f, 0f));
        AssertNear(tip, v[5]);
        AssertNear(new Vector3(0.1f, 0f, 0f), v[1]);
        // Average of the two bones' answers: the lower one leaves the vertex at (0.1, 1, 0), and
        // the upper one turns its local (0.1, 0, 0).
        AssertNear((new Vector3(0.1f, 1f, 0f) + _upper.TransformPoint(new Vector3(0.1f, 0f, 0f))) * 0.5f, v[3]);
        // Normals turn with their bones and stay unit length.
        AssertNear(new Vector3(0f, 0f, -1f), mesh.Normals[5]);
        Assert.True(mesh.Bounds.Contains(tip));
    }

    [Fact]
    public void The_vertices_are_given_in_the_renderers_own_space_so_moving_the_whole_character_moves_the_drawing_with_it()
    {
        // Bones and renderer share this root, so its movement cancels out and the vertices must
        // match the made ones, apart from rounding.
        _root.Position = new Vector3(3f, 0f, 5f);
        _root.Rotation = Quaternion.Euler(0f, 90f, 0f);
        var mesh = _renderer.CurrentMesh()!;
        foreach (var (made, drawn) in _renderer.SharedMesh!.Vertices.Zip(mesh.Vertices))
            AssertNear(made, drawn);
        // Raising the lower bone by 0.5 also raises its child, so the tip goes from y = 2 to 2.5
        // in the renderer's space.
        _lower.LocalPosition = new Vector3(0f, 0.5f, 0f);
        _host.Step();
        AssertNear(new Vector3(0.1f, 2.5f, 0f), _renderer.CurrentMesh()!.Vertices[5]);
        AssertNear(_root.TransformPoint(new Vector3(0.1f, 2.5f, 0f)), _renderer.Transform.TransformPoint(_renderer.CurrentMesh()!.Vertices[5]));
    }

    [Fact]
    public void A_bone_that_is_gone_or_not_listed_leaves_its_vertices_in_the_bind_pose()
    {
        _lower.LocalPosition = new Vector3(0f, 0.5f, 0f);
        // The null keeps its place in the list, so index 0 still means the lower bone and index 1
        // has no bone.
        _renderer.Bones = [_lower, null];
        var v = new Mesh();
        _renderer.BakeMesh(v);
        // Wholly weighted to the missing bone, this vertex stays at y = 2 although the lower bone
        // has moved.
        AssertNear(new Vector3(0.1f, 2f, 0f), v.Vertices[5]);
        // The joint vertices follow the one bone that is left.
        AssertNear(new Vector3(0.1f, 1.5f, 0f), v.Vertices[3]);
    }

    /// <summary>
    /// Stepping the host may allocate by itself, so the test runs the same 50 frames with and
    /// without CurrentMesh and requires equal byte counts. The calls before the first reading get
    /// one-time buffers and setup out of the way.
    /// </summary>
    [Fact]
    public void Skinning_a_frame_allocates_nothing_once_warmed_up()
    {
        _upper.LocalRotation = Quaternion.Euler(0f, 0f, 30f);
        _renderer.CurrentMesh();
        _host.Step();
        _renderer.CurrentMesh();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            _upper.LocalRotation = Quaternion.Euler(0f, 0f, i);
            _host.Step();
            _renderer.CurrentMesh();
        }
        long skinning = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            _upper.LocalRotation = Quaternion.Euler(0f, 0f, i);
            _host.Step();
        }
        long framesAlone = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(framesAlone, skinning);
    }

    [Fact]
    public void A_rig_goes_back_to_its_rest_pose_and_finds_bones_by_name()
    {
        var rig = _root.GameObject.AddComponent<BoneRig>();
        // The rest pose is the one the bones hold at this call, so it must come before the bones
        // are moved.
        rig.SetBones([_lower, _upper]);
        _upper.LocalRotation = Quaternion.Euler(10f, 20f, 30f);
        _lower.LocalPosition = new Vector3(1f, 0f, 0f);
        rig.ResetToRestPose();
        Assert.Equal(Quaternion.Identity, _upper.LocalRotation);
        Assert.Equal(new Vector3(0f, 1f, 0f), _upper.LocalPosition);
        Assert.Equal(Vector3.Zero, _lower.LocalPosition);
        Assert.Same(_upper, rig.Find("Upper"));
        Assert.Null(rig.Find("Tail"));
        // Find answers null for an unknown name, while Get throws and names the bone that was
        // asked for.
        var error = Assert.Throws<KeyNotFoundException>(() => rig.Get("Tail"));
        Assert.Contains("Tail", error.Message, StringComparison.Ordinal);
    }
}
