using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace CharacterGenerator;

/// <summary>
/// Writes a <see cref="Figure"/> as a glTF 2.0 binary: a node per bone (translations only: the rest pose is a T-pose with
/// unrotated bones), one skinned mesh with a primitive per material, and the skin over every bone. glTF is
/// right-handed, the figure is built in the engine's left-handed frame: x is mirrored and each triangle's winding
/// turned on the way out, as the engine's loader undoes on the way in.
/// </summary>
internal static class GlbWriter
{
    public static void Write(Figure figure, string path)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(figure.Name);
        var top = scene.CreateNode(figure.Name);
        var nodes = new Node[figure.Bones.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var bone = figure.Bones[i];
            var parent = bone.Parent < 0 ? top : nodes[bone.Parent];
            var local = bone.Position - (bone.Parent < 0 ? Vector3.Zero : figure.Bones[bone.Parent].Position);
            nodes[i] = parent.CreateNode(bone.Name);
            nodes[i].LocalMatrix = Matrix4x4.CreateTranslation(Mirror(local));
        }

        var mesh = model.CreateMesh(figure.Name + "Body");
        foreach (var (name, (color, corners)) in figure.Materials)
        {
            if (corners.Count == 0)
                continue;
            var material = model.CreateMaterial(name);
            material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = color;
            var primitive = mesh.CreatePrimitive();
            primitive.Material = material;
            int n = corners.Count;
            var positions = new Vector3[n];
            var normals = new Vector3[n];
            var joints = new ushort[n * 4];
            var weights = new Vector4[n];
            for (int i = 0; i < n; i++)
            {
                // Corners come three by three; the second and third of each triangle swap places.
                var c = corners[i - i % 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
                positions[i] = Mirror(c.Position);
                normals[i] = Mirror(c.Normal);
                joints[i * 4] = (ushort)c.Bone0;
                joints[i * 4 + 1] = (ushort)c.Bone1;
                weights[i] = c.Bone0 == c.Bone1 ? new Vector4(1f, 0f, 0f, 0f) : new Vector4(c.Weight0, 1f - c.Weight0, 0f, 0f);
            }
            primitive.SetVertexAccessor("POSITION", Vertices(model, positions, DimensionType.VEC3, EncodingType.FLOAT));
            primitive.SetVertexAccessor("NORMAL", Vertices(model, normals, DimensionType.VEC3, EncodingType.FLOAT));
            primitive.SetVertexAccessor("JOINTS_0", Vertices(model, joints, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
            primitive.SetVertexAccessor("WEIGHTS_0", Vertices(model, weights, DimensionType.VEC4, EncodingType.FLOAT));
            var indices = new uint[n];
            for (int i = 0; i < n; i++)
                indices[i] = (uint)i;
            var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = model.CreateAccessor();
            accessor.SetIndexData(view, 0, n, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(accessor);
        }

        var skin = model.CreateSkin(figure.Name + "Rig");
        skin.BindJoints(Matrix4x4.Identity, nodes);
        var body = top.CreateNode(figure.Name + "Body");
        body.Mesh = mesh;
        body.Skin = skin;
        model.SaveGLB(path);
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Accessor Vertices<T>(ModelRoot model, T[] data, DimensionType dimensions, EncodingType encoding) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        int stride = bytes.Length / (dimensions == DimensionType.VEC4 && encoding == EncodingType.UNSIGNED_SHORT ? data.Length / 4 : data.Length);
        var view = model.UseBufferView(bytes, 0, null, stride, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, bytes.Length / stride, new AttributeFormat(dimensions, encoding, false));
        return accessor;
    }
}
