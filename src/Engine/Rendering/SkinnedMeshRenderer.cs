using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Maths;
using Engine.Timing;
using Num = System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh bent by a hierarchy of bone transforms. <see cref="SharedMesh"/> holds the mesh in its bind pose with
/// a <see cref="BoneWeight"/> per vertex and a bind pose per bone; each drawn frame the vertices and normals are
/// carried by their bones (on the CPU) into this object's own space, into a mesh of this renderer's own.
/// </summary>
/// <remarks>
/// A bone index past <see cref="Bones"/>, or a bone that is gone, leaves the vertex where the bind pose has it.
/// Weights are taken as given (a mesh loader normalises them).
/// </remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private Mesh? _skinned;
    private Num.Matrix4x4[] _palette = [];
    private bool[] _valid = [];
    private long _skinnedFrame = -1;

    /// <summary>The mesh in its bind pose, with bone weights and bind poses.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _skinnedFrame = -1;
        }
    }

    /// <summary>The bones, in the order the bone weights and bind poses index them.</summary>
    public Transform?[] Bones { get; set; } = [];

    /// <summary>The top bone of the hierarchy (for designers; skinning does not need it).</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The mesh as drawn this frame: skinned once per frame, when first asked for.</summary>
    public Mesh? CurrentMesh()
    {
        if (_sharedMesh is null || _sharedMesh.IsDestroyed)
            return null;
        if (_skinned is null || _skinnedFrame != Time.FrameCount)
        {
            _skinned ??= NewOutput(_sharedMesh);
            BakeMesh(_skinned);
            _skinnedFrame = Time.FrameCount;
        }
        return _skinned;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = _skinned ?? _sharedMesh;
            return mesh is null ? base.Bounds : RenderMath.TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    private static Mesh NewOutput(Mesh source)
    {
        var mesh = new Mesh { Name = source.Name + " (Skinned)" };
        mesh.SetVertices(source.VerticesSpan);
        mesh.Normals = source.Normals;
        mesh.UV = source.UV;
        mesh.Colors = source.Colors;
        mesh.SetTriangles(source.TrianglesSpan);
        mesh.MarkDynamic();
        return mesh;
    }

    /// <summary>Writes the current pose of <see cref="SharedMesh"/> into <paramref name="mesh"/> (vertices, normals, bounds).</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var source = _sharedMesh;
        if (source is null)
            return;
        if (mesh.VertexCount != source.VertexCount || mesh.TrianglesSpan.Length != source.TrianglesSpan.Length)
        {
            mesh.SetVertices(source.VerticesSpan);
            mesh.Normals = source.Normals;
            mesh.SetTriangles(source.TrianglesSpan);
        }
        BuildPalette(source.BindposesSpan);
        int n = source.VertexCount;
        var weights = source.BoneWeightsSpan;
        var srcV = MemoryMarshal.Cast<Vector3, Num.Vector3>(source.VerticesSpan);
        var srcN = MemoryMarshal.Cast<Vector3, Num.Vector3>(source.NormalsSpan);
        var dstV = MemoryMarshal.Cast<Vector3, Num.Vector3>(mesh.VerticesForWrite(n));
        var dstN = srcN.Length == n ? MemoryMarshal.Cast<Vector3, Num.Vector3>(mesh.NormalsForWrite(n)) : default;
        bool skinned = weights.Length == n;
        for (int i = 0; i < n; i++)
        {
            var v = srcV[i];
            var normal = dstN.IsEmpty ? default : srcN[i];
            if (skinned)
                Skin(weights[i], ref v, ref normal, !dstN.IsEmpty);
            dstV[i] = v;
            if (!dstN.IsEmpty)
                dstN[i] = normal;
        }
        mesh.RecalculateBounds();
    }

    /// <summary>Per bone: bind pose · bone to world · world to this object, or unusable when the bone is missing.</summary>
    private void BuildPalette(ReadOnlySpan<Num.Matrix4x4> bindposes)
    {
        int count = Math.Min(Bones.Length, bindposes.Length);
        if (_palette.Length != count)
        {
            _palette = new Num.Matrix4x4[count];
            _valid = new bool[count];
        }
        if (!Num.Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var worldToLocal))
            worldToLocal = Num.Matrix4x4.Identity;
        for (int b = 0; b < count; b++)
        {
            var bone = Bones[b];
            _valid[b] = bone is not null && !bone.IsDestroyed;
            _palette[b] = _valid[b] ? bindposes[b] * bone!.LocalToWorldMatrix * worldToLocal : Num.Matrix4x4.Identity;
        }
    }

    private void Skin(in BoneWeight w, ref Num.Vector3 v, ref Num.Vector3 n, bool normals)
    {
        Num.Vector3 pos = default, nor = default;
        float total = 0f;
        Add(w.BoneIndex0, w.Weight0, v, n, ref pos, ref nor, ref total, normals);
        Add(w.BoneIndex1, w.Weight1, v, n, ref pos, ref nor, ref total, normals);
        Add(w.BoneIndex2, w.Weight2, v, n, ref pos, ref nor, ref total, normals);
        Add(w.BoneIndex3, w.Weight3, v, n, ref pos, ref nor, ref total, normals);
        if (total <= 0f)
            return;
        v = pos / total;
        if (normals)
        {
            float len = nor.Length();
            if (len > 1e-12f)
                n = nor / len;
        }
    }

    private void Add(int bone, float weight, Num.Vector3 v, Num.Vector3 n, ref Num.Vector3 pos, ref Num.Vector3 nor, ref float total, bool normals)
    {
        if (weight <= 0f || (uint)bone >= (uint)_palette.Length || !_valid[bone])
            return;
        ref readonly var m = ref _palette[bone];
        pos += Num.Vector3.Transform(v, m) * weight;
        if (normals)
            nor += Num.Vector3.TransformNormal(n, m) * weight;
        total += weight;
    }
}
