using Engine.Maths;
using Num = System.Numerics;

namespace Engine.Rendering;

// The skinning channels of a mesh: which bones move each vertex, and each bone's bind pose.
public sealed partial class Mesh
{
    private BoneWeight[] _boneWeights = [];
    private Num.Matrix4x4[] _bindposes = [];

    /// <summary>One entry per vertex (or none for a mesh that is not skinned).</summary>
    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set => _boneWeights = CopyChannel(value, nameof(BoneWeights));
    }

    /// <summary>
    /// Per bone, the inverse of the bone's mesh-space matrix at bind time (row-vector convention, v' = v · M): a
    /// vertex times its bone's bind pose times the bone's current local-to-world matrix is where the bone carries it.
    /// </summary>
    public Num.Matrix4x4[] Bindposes
    {
        get => (Num.Matrix4x4[])_bindposes.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _bindposes = (Num.Matrix4x4[])value.Clone();
        }
    }

    internal ReadOnlySpan<BoneWeight> BoneWeightsSpan => _boneWeights;

    internal ReadOnlySpan<Num.Matrix4x4> BindposesSpan => _bindposes;

    /// <summary>The vertex array to overwrite in place (kept when its length fits, so a frame allocates nothing).</summary>
    internal Span<Vector3> VerticesForWrite(int count)
    {
        if (_vertices.Length != count)
            _vertices = new Vector3[count];
        VerticesVersion = Bump();
        return _vertices;
    }

    /// <summary>The normal array to overwrite in place, like <see cref="VerticesForWrite"/>.</summary>
    internal Span<Vector3> NormalsForWrite(int count)
    {
        if (_normals.Length != count)
            _normals = new Vector3[count];
        NormalsVersion = Bump();
        return _normals;
    }
}
