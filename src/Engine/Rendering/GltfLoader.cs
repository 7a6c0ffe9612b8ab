using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using Num = System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Loads skinned characters from glTF 2.0 files (.glb or .gltf) through SharpGLTF: the nodes of the default scene
/// become a hierarchy of objects under one root with a <see cref="BoneRig"/> of every node at its rest pose, and each
/// triangle primitive of a skinned mesh becomes a <see cref="SkinnedMeshRenderer"/> with a material of the
/// primitive's base colour (meshes without a skin become plain mesh renderers). glTF is right-handed and the engine
/// left-handed: x is mirrored on the way in (and each triangle's winding with it), so a character that faces +z in the file faces +z here with its left
/// side at −x.
/// </summary>
/// <remarks>
/// A file that is missing, is no regular file, breaks one of <see cref="GltfLimits"/>, is not valid glTF, or holds no
/// skinned mesh gives a <see cref="ModelLoadException"/> that names the file; nothing else escapes. The file is read
/// once; the template builds fresh objects (sharing the meshes) each time.
/// </remarks>
public static class GltfLoader
{
    /// <summary>How many times the glTF library was asked to parse a file (the tests see that a refused file never reaches it).</summary>
    internal static int LibraryParses;

    public static ObjectTemplate LoadCharacter(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The limits first, on the file's own header and JSON: the library reads only what passed, from memory.
        var files = GltfLimits.Read(path);
        ModelRoot model;
        Character character;
        try
        {
            Interlocked.Increment(ref LibraryParses);
            var context = ReadContext.CreateFromDictionary(files);
            model = context.ReadSchema2(Path.GetFileName(Path.GetFullPath(path)));
            character = Read(model, path);
        }
        catch (ModelLoadException)
        {
            throw;
        }
#pragma warning disable CA1031 // whatever the reader throws on a broken file (out of memory included) becomes the one clear error
        catch (Exception ex)
#pragma warning restore CA1031
        {
            string why = ex is OutOfMemoryException or InsufficientExecutionStackException ? "it needs more memory than there is" : Brief(ex.Message);
            throw new ModelLoadException(path, "not a readable glTF 2.0 file (" + why + ")", ex);
        }
        return new ObjectTemplate(character.Name, character.Build);
    }

    /// <summary>The library's message without its internals: the first line, no web address, at most 160 characters.</summary>
    private static string Brief(string message)
    {
        var line = message.Split('\n', 2)[0].Trim();
        int web = line.IndexOf("http", StringComparison.OrdinalIgnoreCase);
        if (web > 0)
            line = line[..web].TrimEnd(' ', '(', ':', '.', ',');
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    private static Character Read(ModelRoot model, string path)
    {
        // Falls back to the first scene when the file marks none as default.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
        if (scene is null)
            throw new ModelLoadException(path, "the file holds no scene", null);
        var character = new Character(Path.GetFileNameWithoutExtension(path));
        var index = new Dictionary<Node, int>();
        // Nodes are numbered depth first, with -1 as the parent of top-level nodes. This finishes
        // before any mesh is read, since a skin may name joints anywhere in the scene.
        foreach (var root in scene.VisualChildren)
            AddNode(root, -1, character, index);
        if (character.Nodes.Count == 0)
            throw new ModelLoadException(path, "the scene holds no nodes", null);
        foreach (var (node, i) in index)
        {
            if (node.Mesh is null)
                continue;
            int[]? joints = null;
            Num.Matrix4x4[]? bindposes = null;
            if (node.Skin is { } skin)
            {
                // Lists the node number of each joint in the skin's own order, which is the order
                // the vertices' joint numbers refer to.
                joints = new int[skin.JointsCount];
                bindposes = new Num.Matrix4x4[skin.JointsCount];
                for (int j = 0; j < skin.JointsCount; j++)
                {
                    var (jointNode, inverseBind) = skin.GetJoint(j);
                    if (!index.TryGetValue(jointNode, out joints[j]))
                        throw new ModelLoadException(path, $"skin '{skin.Name}' uses the node '{jointNode.Name}', which is not in the scene", null);
                    // The inverse bind matrix gets the same mirroring as nodes and vertices, so
                    // bone times bind pose still cancels out at rest.
                    bindposes[j] = Mirror(inverseBind);
                }
            }
            foreach (var primitive in node.Mesh.Primitives)
            {
                // Points and lines are skipped; strips and fans pass, as GetTriangleIndices
                // resolves them into single triangles.
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                    continue;
                var mesh = ReadMesh(primitive, joints, path, node.Mesh.Name ?? node.Name ?? "Mesh");
                mesh.Bindposes = bindposes ?? [];
                // The primitives of one node share the joints and bindposes arrays. Null joints
                // mark a plain mesh, which Build attaches to node i.
                character.Parts.Add(new Part(i, mesh, BaseColor(primitive.Material), joints, primitive.Material?.Name));
            }
        }
        // Looks at the parts and not at the skins, so a skinned mesh made only of lines or points
        // is refused too.
        if (!character.Parts.Exists(static p => p.Joints is not null))
            throw new ModelLoadException(path, "the file has no skinned mesh (a character needs a mesh with a skin)", null);
        return character;
    }

    /// <summary>
    /// Adds a node and its descendants. A node's number is the list count just before it is added,
    /// so number and list position agree and a parent's number is always lower than its children's.
    /// </summary>
    private static void AddNode(Node node, int parent, Character character, Dictionary<Node, int> index)
    {
        if (index.ContainsKey(node))
            return;
        Num.Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation);
        index[node] = character.Nodes.Count;
        // Mirroring x negates the x translation and the y and z parts of the quaternion, and
        // leaves scale alone. A node at (1, 2, 3) turned 90 degrees about y ends up at (-1, 2, 3)
        // turned -90 degrees.
        character.Nodes.Add(new NodeInfo(
            string.IsNullOrEmpty(node.Name) ? "Node" + node.LogicalIndex : node.Name,
            parent,
            new Vector3(-translation.X, translation.Y, translation.Z),
            new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W),
            new Vector3(scale.X, scale.Y, scale.Z)));
        int me = index[node];
        foreach (var child in node.VisualChildren)
            AddNode(child, me, character, index);
    }

    /// <summary>
    /// Flips x before and after the matrix, so it maps mirrored input to mirrored output. The first
    /// row and first column change sign except for their shared corner, which is negated twice; the
    /// x translation in M41 is thus negated, as in AddNode.
    /// </summary>
    private static Num.Matrix4x4 Mirror(Num.Matrix4x4 m)
    {
        var s = Num.Matrix4x4.CreateScale(-1f, 1f, 1f);
        return s * m * s;
    }

    /// <summary>
    /// Builds one engine mesh from one primitive, and adds bone weights only when joints are given.
    /// Unusable data ends in a ModelLoadException that names the mesh.
    /// </summary>
    private static Mesh ReadMesh(MeshPrimitive primitive, int[]? joints, string path, string name)
    {
        var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
            ?? throw new ModelLoadException(path, $"mesh '{name}' has a primitive without positions", null);
        int n = positions.Count;
        if (n > Mesh.MaxVertices)
            throw new ModelLoadException(path, $"mesh '{name}' has a primitive of {n} vertices; at most {Mesh.MaxVertices} can be drawn", null);
        var vertices = new Vector3[n];
        for (int i = 0; i < n; i++)
            vertices[i] = new Vector3(-positions[i].X, positions[i].Y, positions[i].Z);
        var triangles = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            // The unsigned casts catch negative indices with the same comparison, as -1 becomes
            // 4294967295.
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                throw new ModelLoadException(path, $"mesh '{name}' has a triangle index past its {n} vertices", null);
            // Mirroring x turns the file's counter-clockwise fronts clockwise, as the engine has them, only with two corners swapped.
            triangles.Add(a);
            triangles.Add(c);
            triangles.Add(b);
        }
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles.ToArray());
        // Normals from the file count only when there is one per vertex; otherwise they are
        // recalculated from the vertices and triangles set above, which is why those come first.
        if (primitive.GetVertexAccessor("NORMAL")?.AsVector3Array() is { } normals && normals.Count == n)
        {
            var mirrored = new Vector3[n];
            // A normal mirrors just as a position does: only x changes sign.
            for (int i = 0; i < n; i++)
                mirrored[i] = new Vector3(-normals[i].X, normals[i].Y, normals[i].Z);
            mesh.Normals = mirrored;
        }
        else
        {
            mesh.RecalculateNormals();
        }
        if (joints is not null)
            mesh.BoneWeights = ReadWeights(primitive, joints.Length, n, path, name);
        return mesh;
    }

    /// <summary>
    /// Reads the first joint and weight set, so at most four bones per vertex. Each returned entry
    /// has joint numbers within the skin, and weights that sum to 1 or are all zero.
    /// </summary>
    private static BoneWeight[] ReadWeights(MeshPrimitive primitive, int jointCount, int n, string path, string name)
    {
        var jointsAccessor = primitive.GetVertexAccessor("JOINTS_0");
        var weightsAccessor = primitive.GetVertexAccessor("WEIGHTS_0");
        if (jointsAccessor is null || weightsAccessor is null)
            throw new ModelLoadException(path, $"skinned mesh '{name}' has no JOINTS_0 and WEIGHTS_0", null);
        var j = jointsAccessor.AsVector4Array();
        var w = weightsAccessor.AsVector4Array();
        if (j.Count != n || w.Count != n)
            throw new ModelLoadException(path, $"skinned mesh '{name}' has {j.Count} joint and {w.Count} weight entries for {n} vertices", null);
        var result = new BoneWeight[n];
        for (int i = 0; i < n; i++)
        {
            var ji = j[i];
            var wi = w[i];
            if (!(float.IsFinite(wi.X) && float.IsFinite(wi.Y) && float.IsFinite(wi.Z) && float.IsFinite(wi.W)))
                throw new ModelLoadException(path, $"skinned mesh '{name}' has a weight that is not a number at vertex {i}", null);
            // All four slots are checked, even those with weight 0, because each index is stored
            // and may be used to look up a bone.
            foreach (var joint in (ReadOnlySpan<float>)[ji.X, ji.Y, ji.Z, ji.W])
            {
                if (joint < 0f || joint >= jointCount)
                    throw new ModelLoadException(path, $"skinned mesh '{name}' names joint {joint} at vertex {i}; the skin has {jointCount}", null);
            }
            float sum = wi.X + wi.Y + wi.Z + wi.W;
            // Scales the weights to a sum of 1: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0). A sum
            // of zero or less gives zero weights and avoids dividing by zero.
            float k = sum > 0f ? 1f / sum : 0f;
            result[i] = new BoneWeight
            {
                BoneIndex0 = (int)ji.X, BoneIndex1 = (int)ji.Y, BoneIndex2 = (int)ji.Z, BoneIndex3 = (int)ji.W,
                Weight0 = wi.X * k, Weight1 = wi.Y * k, Weight2 = wi.Z * k, Weight3 = wi.W * k,
            };
        }
        return result;
    }

    private static Color BaseColor(GltfMaterial? material)
    {
        // Takes only the colour factor of the channel. A primitive with no material, or a material
        // without this channel, becomes white.
        if (material?.FindChannel("BaseColor") is { } channel && channel.Color is var c)
            return new Color(c.X, c.Y, c.Z, c.W);
        return Color.White;
    }

    /// <summary>
    /// A node's local pose, already mirrored. Parent is a position in Character.Nodes, or -1 for a
    /// child of the root.
    /// </summary>
    private sealed record NodeInfo(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>
    /// Joints holds node numbers in skin order, or null for a plain mesh.
    /// </summary>
    private sealed record Part(int Node, Mesh Mesh, Color Color, int[]? Joints, string? MaterialName);

    private sealed class Character(string name)
    {
        public string Name { get; } = name;
        public List<NodeInfo> Nodes { get; } = [];
        public List<Part> Parts { get; } = [];

        /// <summary>
        /// Only reads the lists, so it can run repeatedly. Each run makes new objects and
        /// materials, while the meshes are shared between the results.
        /// </summary>
        public GameObject Build()
        {
            var root = new GameObject(Name);
            var objects = new Transform[Nodes.Count];
            for (int i = 0; i < Nodes.Count; i++)
            {
                var info = Nodes[i];
                var t = new GameObject(info.Name).Transform;
                // The parent already exists because parents are numbered first. The local pose is
                // set after attaching, so the values from the file apply relative to that parent.
                t.SetParent(info.Parent < 0 ? root.Transform : objects[info.Parent], worldPositionStays: false);
                t.LocalPosition = info.Position;
                t.LocalRotation = info.Rotation;
                t.LocalScale = info.Scale;
                objects[i] = t;
            }
            root.AddComponent<BoneRig>().SetBones(objects);
            // Numbers the parts, which keeps holder names distinct when several primitives share a
            // mesh name.
            int k = 0;
            foreach (var part in Parts)
            {
                var material = new Material(Shader.Standard) { Name = part.MaterialName ?? "Part" + k, Color = part.Color };
                if (part.Joints is { } joints)
                {
                    // Skinned vertices follow their bones wherever the renderer stands: keep it at the root.
                    var holder = new GameObject($"{part.Mesh.Name} {k}");
                    holder.Transform.SetParent(root.Transform, worldPositionStays: false);
                    var renderer = holder.AddComponent<SkinnedMeshRenderer>();
                    renderer.SharedMesh = part.Mesh;
                    // Keeps the skin's joint order, so that a vertex's bone index picks the
                    // matching bone and bindpose: with joints [5, 2], bone index 1 means
                    // objects[2].
                    renderer.Bones = Array.ConvertAll(joints, j => (Transform?)objects[j]);
                    // The first joint serves as root bone; a skin without joints falls back to the
                    // first node, which exists because Read refuses a scene without nodes.
                    renderer.RootBone = objects[joints.Length > 0 ? joints[0] : 0];
                    renderer.SharedMaterial = material;
                }
                else
                {
                    var holder = new GameObject($"{part.Mesh.Name} {k}");
                    // A plain mesh hangs under its own node, so it moves when that node does.
                    holder.Transform.SetParent(objects[part.Node], worldPositionStays: false);
                    holder.AddComponent<MeshFilter>().SharedMesh = part.Mesh;
                    holder.AddComponent<MeshRenderer>().SharedMaterial = material;
                }
                k++;
            }
            return root;
        }
    }
}
