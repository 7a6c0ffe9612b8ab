using System.Text;

namespace Engine.Tests.Rendering;

/// <summary>
/// A two-joint skin whose joints are listed in the opposite order to their nodes: the loader must bind each
/// vertex to the node its skin names, not to the node at the same position in the file.
/// </summary>
public sealed class GltfSkinOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("gltf-order-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Nodes: 0 the mesh, 1 "hips" holding 2 "first" at the origin and 3 "second" one metre along +x. The skin
    /// lists [3, 2]. Vertex 0
    /// stands on "second" (weighted to skin joint 0), vertices 1 and 2 on "first" (skin joint 1).
    /// </summary>
    private string Write()
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
        {
            foreach (var f in new[] { 1f, 0f, 0f, 0f, 0f, 0f, 0f, 1f, 0f }) w.Write(f); // positions, 36 bytes
            foreach (var b in new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 }) w.Write(b); // joints, 12 bytes
            foreach (var f in new[] { 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f }) w.Write(f); // weights, 48
            // Inverse bind matrices, column by column: joint 0 ("second" at x = 1) undoes its translation.
            foreach (var f in new[] { 1f, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -1, 0, 0, 1 }) w.Write(f);
            foreach (var f in new[] { 1f, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 }) w.Write(f);
        }
        string data = Convert.ToBase64String(bytes.ToArray());
        string json = $$"""
            {
              "asset": { "version": "2.0" },
              "scene": 0,
              "scenes": [ { "nodes": [0, 1] } ],
              "nodes": [
                { "name": "body", "mesh": 0, "skin": 0 },
                { "name": "hips", "children": [2, 3] },
                { "name": "first" },
                { "name": "second", "translation": [1, 0, 0] }
              ],
              "skins": [ { "joints": [3, 2], "inverseBindMatrices": 3 } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "JOINTS_0": 1, "WEIGHTS_0": 2 } } ] } ],
              "buffers": [ { "byteLength": 224, "uri": "data:application/octet-stream;base64,{{data}}" } ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
                { "buffer": 0, "byteOffset": 36, "byteLength": 12 },
                { "buffer": 0, "byteOffset": 48, "byteLength": 48 },
                { "buffer": 0, "byteOffset": 96, "byteLength": 128 }
              ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
                { "bufferView": 1, "componentType": 5121, "count": 3, "type": "VEC4" },
                { "bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC4" },
                { "bufferView": 3, "componentType": 5126, "count": 2, "type": "MAT4" }
              ]
            }
            """;
        string path = Path.Combine(_dir, "two-joints.gltf");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Each_vertex_follows_the_joint_its_skin_lists_not_the_node_in_the_same_place()
    {
        var character = EngineObject.Instantiate(GltfLoader.LoadCharacter(Write()));
        var renderer = character.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(new[] { "second", "first" }, renderer.Bones.Select(b => b!.GameObject.Name));

        var second = renderer.Bones[0]!;
        second.Position += new Vector3(0f, 1f, 0f);
        var mesh = new Mesh();
        renderer.BakeMesh(mesh);
        var v = mesh.Vertices;
        // The loader mirrors x into the engine's left-handed frame: vertex 0 stands at x = -1.
        Assert.True((v[0] - new Vector3(-1f, 1f, 0f)).Magnitude < 1e-4f, $"vertex 0 at {v[0]}");
        Assert.True((v[1] - Vector3.Zero).Magnitude < 1e-4f, $"vertex 1 at {v[1]}");
        Assert.True((v[2] - new Vector3(0f, 1f, 0f)).Magnitude < 1e-4f, $"vertex 2 at {v[2]}");
    }
}
