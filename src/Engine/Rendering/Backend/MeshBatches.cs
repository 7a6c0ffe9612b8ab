using Engine.Core;
using Engine.Maths;
using Num = System.Numerics;

namespace Engine.Rendering.Backend;

/// <summary>
/// Small opaque meshes drawn several times a view with one material (the joints of a stick figure, a row of fence
/// posts) merged into one draw: their vertices are placed in the world on the CPU into one combined mesh per mesh and
/// material, which is drawn with no object matrix. Under a software rasteriser each draw call costs far more than
/// placing a few hundred vertices. Only the built-in shaders are merged: they read the object matrix for nothing but
/// placing vertices and normals, so the picture stays as drawn one by one.
/// </summary>
internal sealed class MeshBatches
{
    /// <summary>Meshes of more vertices are drawn one by one.</summary>
    public const int MaxSourceVertices = 300;

    private const int DropAfterUnusedViews = 600;

    private readonly Dictionary<(long Mesh, Material Material), Batch> _batches = [];
    private readonly List<Batch> _open = [];
    private readonly List<(long, Material)> _stale = [];
    private int _view;

    /// <summary>The meshes of one mesh and material in the current view.</summary>
    internal sealed class Batch(Mesh source, Material material)
    {
        public readonly Mesh Source = source;
        public readonly Material Material = material;
        public readonly List<(Renderer Renderer, Num.Matrix4x4 World)> Members = [];
        public Mesh? Combined;
        public int CombinedCount;
        /// <summary>The source's version and the members' matrices the combined mesh was last written from.</summary>
        public int CombinedVersion = -1;
        public Num.Matrix4x4[] CombinedWorlds = [];
        public int LastView;
        public int Vertices => Members.Count * Source.VertexCount;
    }

    /// <summary>The batches of the view, in the order their first member came.</summary>
    public IReadOnlyList<Batch> Open => _open;

    /// <summary>Starts a view's collection.</summary>
    public void Begin()
    {
        foreach (var b in _open)
            b.Members.Clear();
        _open.Clear();
        _view++;
    }

    /// <summary>
    /// Takes <paramref name="renderer"/> into a batch when it can be merged (a mesh renderer of a small mesh with a
    /// built-in opaque shader, its matrix not mirroring); false leaves it to be drawn alone.
    /// </summary>
    public bool TryAdd(Renderer renderer, Mesh mesh, in Num.Matrix4x4 world)
    {
        var material = renderer.DrawMaterial;
        var shader = material.Shader;
        if (renderer.GetType() != typeof(MeshRenderer) || shader.VertexSource is not null
            || shader.BuiltIn is not (BuiltInShader.Lit or BuiltInShader.UnlitColor or BuiltInShader.UnlitTexture)
            || mesh.VertexCount > MaxSourceVertices || mesh.Uv2Span.Length > 0 || mesh.Uv3Span.Length > 0
            || world.GetDeterminant() <= 0f)
            return false;
        var key = (mesh.Id, material);
        if (!_batches.TryGetValue(key, out var batch))
            _batches[key] = batch = new Batch(mesh, material);
        if (batch.LastView != _view)
        {
            batch.LastView = _view;
            _open.Add(batch);
        }
        if (batch.Vertices + mesh.VertexCount > Mesh.MaxVertices)
            return false;
        batch.Members.Add((renderer, world));
        return true;
    }

    /// <summary>
    /// The batch's members as one mesh in world coordinates. A batch whose source and members' matrices are those
    /// of the last view (a row of fence posts) keeps its mesh as it is, so nothing is placed or uploaded again.
    /// </summary>
    public static Mesh Combine(Batch batch)
    {
        var source = batch.Source;
        int n = source.VertexCount, k = batch.Members.Count;
        var mesh = batch.Combined ??= new Mesh { Name = source.Name + " (merged)" };
        mesh.MarkDynamic();
        bool sameLayout = batch.CombinedCount == k && mesh.VertexCount == n * k && batch.CombinedVersion == source.Version;
        if (sameLayout && Unmoved(batch))
            return mesh;
        if (!sameLayout)
            Layout(mesh, source, k);
        batch.CombinedCount = k;
        batch.CombinedVersion = source.Version;
        if (batch.CombinedWorlds.Length < k)
            batch.CombinedWorlds = new Num.Matrix4x4[Math.Max(k, batch.CombinedWorlds.Length * 2)];
        for (int m = 0; m < k; m++)
            batch.CombinedWorlds[m] = batch.Members[m].World;
        var positions = source.VerticesSpan;
        var normals = source.NormalsSpan;
        var into = mesh.VerticesForWrite(n * k);
        var normalsInto = normals.Length == n ? mesh.NormalsForWrite(n * k) : default;
        for (int m = 0; m < k; m++)
        {
            var world = batch.Members[m].World;
            var p = into.Slice(m * n, n);
            for (int i = 0; i < n; i++)
                p[i] = RenderMath.TransformPoint(world, positions[i]);
            if (normalsInto.IsEmpty)
                continue;
            // Normals go through the inverse transpose, as the shader's normal matrix takes them.
            Num.Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Num.Matrix4x4.Transpose(inverse);
            var q = normalsInto.Slice(m * n, n);
            for (int i = 0; i < n; i++)
            {
                var v = Num.Vector3.Normalize(Num.Vector3.TransformNormal(new Num.Vector3(normals[i].X, normals[i].Y, normals[i].Z), normalMatrix));
                q[i] = new Vector3(v.X, v.Y, v.Z);
            }
        }
        return mesh;
    }

    private static bool Unmoved(Batch batch)
    {
        for (int m = 0; m < batch.Members.Count; m++)
        {
            if (batch.Members[m].World != batch.CombinedWorlds[m])
                return false;
        }
        return true;
    }

    /// <summary>The channels that do not move: uvs and colours repeated, triangles offset per member.</summary>
    private static void Layout(Mesh mesh, Mesh source, int k)
    {
        int n = source.VertexCount;
        var tris = source.TrianglesSpan;
        var uv = source.UvSpan;
        var colours = source.ColorsSpan;
        var allTris = new int[tris.Length * k];
        var allUv = new Vector2[uv.Length == n ? n * k : 0];
        var allColours = new Color[colours.Length == n ? n * k : 0];
        for (int m = 0; m < k; m++)
        {
            for (int i = 0; i < tris.Length; i++)
                allTris[m * tris.Length + i] = tris[i] + m * n;
            if (allUv.Length > 0)
                uv.CopyTo(allUv.AsSpan(m * n));
            if (allColours.Length > 0)
                colours.CopyTo(allColours.AsSpan(m * n));
        }
        mesh.Clear();
        mesh.VerticesForWrite(n * k);
        if (source.NormalsSpan.Length == n)
            mesh.NormalsForWrite(n * k);
        mesh.UV = allUv;
        mesh.Colors = allColours;
        mesh.SetTriangles(allTris);
    }

    /// <summary>Forgets the batches of meshes and materials not drawn for a while.</summary>
    public void DropUnused()
    {
        foreach (var (key, batch) in _batches)
        {
            if (_view - batch.LastView > DropAfterUnusedViews || batch.Source.IsDestroyed)
                _stale.Add(key);
        }
        foreach (var key in _stale)
        {
            if (_batches.Remove(key, out var batch) && batch.Combined is { } mesh)
                EngineObject.Destroy(mesh);
        }
        _stale.Clear();
    }
}
