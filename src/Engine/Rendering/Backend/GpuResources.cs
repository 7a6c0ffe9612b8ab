/*
 * Turns the engine's meshes, textures and shaders into raylib handles on demand. Mesh, Texture and
 * Shader each look the object up by id, compare the stored version where there is one, and create
 * or refresh the GPU copy only when needed. Sweep later drops the mesh and texture copies whose
 * owners are gone, parking some textures for reuse, while compiled programs stay until Dispose.
 * ShaderEntry pairs a program with its own raylib material and remembers uniform locations, and
 * several shaders may share one entry when they fall back to a built-in.
 */
using System.Runtime.InteropServices;
using Engine.Maths;
using Engine.Platform;
using Raylib_cs;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Backend;

/// <summary>
/// The GPU copies of meshes, textures and shaders, keyed by the CPU object's id and held weakly: a copy is
/// uploaded again only when its object's version changed, and freed once its object was destroyed or
/// collected (checked every few seconds and on <see cref="Resources.UnloadUnusedAssets"/>).
/// Must be used on the window's thread, between InitWindow and CloseWindow.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    // Material map slots raylib binds as plain 2D textures (7, 8 and 9 are cube maps).
    private static readonly int[] s_textureSlots = [0, 1, 2, 3, 4, 5, 6, 10, 11];

    /// <summary>
    /// The entries are structs, so a changed copy must be stored back under its id or the new
    /// versions are lost.
    /// </summary>
    private readonly Dictionary<long, MeshEntry> _meshes = [];
    private readonly Dictionary<long, TextureEntry> _textures = [];
    /// <summary>
    /// Holds failed shaders too, mapped to the entry of their built-in, so one ShaderEntry can be
    /// reached from here and from _builtIns.
    /// </summary>
    private readonly Dictionary<long, ShaderEntry> _shaders = [];
    private readonly Dictionary<BuiltInShader, ShaderEntry> _builtIns = [];
    /// <summary>
    /// Ids of meshes already reported as too large, so that a mesh asked for every frame is logged
    /// once.
    /// </summary>
    private readonly HashSet<long> _warnedMeshes = [];
    /// <summary>
    /// Scratch list for Sweep: ids are gathered while a dictionary is enumerated and removed
    /// afterwards. It is a field so that a sweep need not allocate a new list.
    /// </summary>
    private readonly List<long> _dead = [];

    // GPU textures of destroyed or collected textures, kept for the next new texture of the same size and format
    // (a camera picture per frame then rewrites one instead of making and freeing one each frame).
    private readonly Dictionary<(int W, int H, PixelFormat F), Stack<uint>> _spareTextures = [];
    /// <summary>
    /// Limits the GPU memory held by spares: when three textures of one size and format die, two
    /// are kept and the third is freed.
    /// </summary>
    private const int MaxSparePerSize = 2;
    /// <summary>
    /// Holds reordered ARGB pixels between Pixels and the upload that follows. It grows to the
    /// largest texture seen and is overwritten by the next ARGB texture.
    /// </summary>
    private byte[] _staging = [];
    private RlTexture _white;

    /// <summary>
    /// Needs a live GL context, since it uploads a texture at once.
    /// </summary>
    public GpuResources()
    {
        // One white pixel stands in wherever no usable texture is given: multiplied by a colour in
        // a shader, it leaves that colour unchanged. The CPU image is no longer needed once
        // uploaded.
        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Counts live entries, including those whose owners died since the last Sweep.
    /// </summary>
    public int MeshCount => _meshes.Count;

    /// <summary>Whole meshes uploaded (new, or resized) since start.</summary>
    public int MeshUploads { get; private set; }

    /// <summary>Single vertex or index buffers rewritten in place since start.</summary>
    public int BufferUpdates { get; private set; }

    /// <summary>Texture pixel uploads (first ones and updates) since start.</summary>
    public int TextureUploads { get; private set; }

    /// <summary>
    /// Leaves out the spares and the white texture, which have no entry in _textures.
    /// </summary>
    public int TextureCount => _textures.Count;

    /// <summary>
    /// The valid indices for SlotFor run from 0 to one less than this. Index and slot differ from
    /// the gap on: index 7 gives slot 10.
    /// </summary>
    public static int TextureSlotCount => s_textureSlots.Length;

    public RlTexture White => _white;

    // ---------------------------------------------------------------- meshes

    /// <summary>The uploaded copy of the mesh, brought up to date; null when it cannot be drawn.</summary>
    public RlMesh? Mesh(Mesh mesh)
    {
        // A mesh without vertices or triangles has nothing to upload, so callers must be ready to
        // skip a null result.
        int n = mesh.VertexCount;
        var tris = mesh.TrianglesSpan;
        if (n == 0 || tris.Length == 0)
            return null;
        if (n > Engine.Rendering.Mesh.MaxVertices)
        {
            if (_warnedMeshes.Add(mesh.Id))
                Debug.LogWarning($"Mesh \"{mesh.Name}\" has {n} vertices; at most {Engine.Rendering.Mesh.MaxVertices} can be drawn. It is skipped.");
            return null;
        }
        // There are three outcomes for a known mesh: the same version returns the copy untouched;
        // the same sizes and usage rewrite only the changed buffers; anything else frees the copy
        // and builds a new one below.
        if (_meshes.TryGetValue(mesh.Id, out var e))
        {
            if (e.Version == mesh.Version)
                return e.Gpu;
            // Buffer sizes and the dynamic flag are fixed at upload, so all three must match for
            // an update in place. A mesh going from 12 to 14 triangles, for example, is uploaded
            // anew.
            if (e.Gpu.VertexCount == n && e.Gpu.TriangleCount * 3 == tris.Length && e.Dynamic == mesh.IsDynamic)
            {
                UpdateChannels(mesh, ref e);
                _meshes[mesh.Id] = e;
                return e.Gpu;
            }
            // The entry goes together with its buffers: the index check below may still return
            // null, and an entry left behind would hand out freed buffers.
            Raylib.UnloadMesh(e.Gpu);
            _meshes.Remove(mesh.Id);
        }
        // Indices must stay within the vertices (the vertex array may have shrunk after the triangles were set).
        foreach (int t in tris)
        {
            // The unsigned comparison also catches negative indices: -1 becomes 4294967295, which
            // is beyond any vertex count.
            if ((uint)t >= (uint)n)
                return null;
        }
        // Every channel is allocated even if the mesh has no data for it, so that each has a
        // buffer UpdateChannels can rewrite when data arrives later.
        var gpu = new RlMesh(n, tris.Length / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocTexCoords2();
        gpu.AllocNormals();
        gpu.AllocTangents();
        gpu.AllocColors();
        gpu.AllocIndices();
        // The arrays must be filled before UploadMesh, which sends their contents to the GPU. They
        // stay allocated afterwards and serve as the staging copy for later updates.
        FillAll(mesh, gpu);
        Raylib.UploadMesh(ref gpu, mesh.IsDynamic);
        MeshUploads++;
        e = new MeshEntry(new WeakReference<Mesh>(mesh), gpu, mesh.IsDynamic);
        Remember(mesh, ref e);
        _meshes[mesh.Id] = e;
        return gpu;
    }

    /// <summary>
    /// The raylib mesh is passed by value, but it holds pointers, so the writes land in the arrays
    /// the caller allocated. Indices are narrowed to the 16 bits raylib uses.
    /// </summary>
    private static void FillAll(Mesh mesh, RlMesh gpu)
    {
        CopyVertices(mesh, gpu);
        CopyUv(mesh.UvSpan, gpu.TexCoordsAs<Num.Vector2>());
        CopyUv(mesh.Uv2Span, gpu.TexCoords2As<Num.Vector2>());
        CopyNormals(mesh, gpu);
        CopyUv3(mesh, gpu);
        CopyColors(mesh, gpu);
        var idx = gpu.IndicesAs<ushort>();
        var tris = mesh.TrianglesSpan;
        for (int i = 0; i < tris.Length; i++)
            idx[i] = (ushort)tris[i];
    }

    /// <summary>
    /// The cast reinterprets the engine's vectors without converting them, so both types must keep
    /// the same layout of three floats.
    /// </summary>
    private static void CopyVertices(Mesh mesh, RlMesh gpu) =>
        MemoryMarshal.Cast<Vector3, Num.Vector3>(mesh.VerticesSpan).CopyTo(gpu.VerticesAs<Num.Vector3>());

    /// <summary>
    /// Normals are taken only if there is one per vertex; otherwise all point straight up, which
    /// gives lit shaders a unit vector instead of zero.
    /// </summary>
    private static void CopyNormals(Mesh mesh, RlMesh gpu)
    {
        var dst = gpu.NormalsAs<Num.Vector3>();
        var src = mesh.NormalsSpan;
        if (src.Length == dst.Length)
            MemoryMarshal.Cast<Vector3, Num.Vector3>(src).CopyTo(dst);
        else
            dst.Fill(new Num.Vector3(0f, 1f, 0f));
    }

    /// <summary>
    /// A set whose length differs from the vertex count is treated as missing and becomes all
    /// zeros, so every vertex samples the same texture point.
    /// </summary>
    private static void CopyUv(ReadOnlySpan<Vector2> src, Span<Num.Vector2> dst)
    {
        if (src.Length == dst.Length)
            MemoryMarshal.Cast<Vector2, Num.Vector2>(src).CopyTo(dst);
        else
            dst.Clear();
    }

    /// <summary>The third texture coordinate set travels in the tangent attribute (xy of a vec4).</summary>
    private static void CopyUv3(Mesh mesh, RlMesh gpu)
    {
        var dst = gpu.TangentsAs<Num.Vector4>();
        var src = mesh.Uv3Span;
        if (src.Length != dst.Length)
        {
            dst.Clear();
            return;
        }
        for (int i = 0; i < src.Length; i++)
            dst[i] = new Num.Vector4(src[i].X, src[i].Y, 0f, 0f);
    }

    /// <summary>
    /// Without one colour per vertex, opaque white is used, which changes nothing when a shader
    /// multiplies by it.
    /// </summary>
    private static void CopyColors(Mesh mesh, RlMesh gpu)
    {
        var dst = gpu.ColorsAs<Color32>();
        var src = mesh.ColorsSpan;
        if (src.Length != dst.Length)
        {
            dst.Fill(new Color32(255, 255, 255, 255));
            return;
        }
        for (int i = 0; i < src.Length; i++)
            dst[i] = src[i];
    }

    /// <summary>
    /// Rewrites only the channels whose own version moved, first in the CPU arrays and then in the
    /// GL buffer. It relies on the caller having checked that the counts are unchanged. The number
    /// passed to UpdateMeshBuffer is raylib's fixed buffer order: 0 positions, 1 texture
    /// coordinates, 2 normals, 3 colours, 4 tangents, 5 second texture coordinates, 6 indices.
    /// </summary>
    private void UpdateChannels(Mesh mesh, ref MeshEntry e)
    {
        var gpu = e.Gpu;
        if (e.Vertices != mesh.VerticesVersion)
        {
            CopyVertices(mesh, gpu);
            Raylib.UpdateMeshBuffer(gpu, 0, (ReadOnlySpan<Num.Vector3>)gpu.VerticesAs<Num.Vector3>(), 0);
            BufferUpdates++;
        }
        if (e.Uv != mesh.UvVersion)
        {
            CopyUv(mesh.UvSpan, gpu.TexCoordsAs<Num.Vector2>());
            Raylib.UpdateMeshBuffer(gpu, 1, (ReadOnlySpan<Num.Vector2>)gpu.TexCoordsAs<Num.Vector2>(), 0);
            BufferUpdates++;
        }
        if (e.Normals != mesh.NormalsVersion)
        {
            CopyNormals(mesh, gpu);
            Raylib.UpdateMeshBuffer(gpu, 2, (ReadOnlySpan<Num.Vector3>)gpu.NormalsAs<Num.Vector3>(), 0);
            BufferUpdates++;
        }
        if (e.Colors != mesh.ColorsVersion)
        {
            CopyColors(mesh, gpu);
            Raylib.UpdateMeshBuffer(gpu, 3, (ReadOnlySpan<Color32>)gpu.ColorsAs<Color32>(), 0);
            BufferUpdates++;
        }
        // Buffer 4 is the tangent buffer, because CopyUv3 packs the third set there.
        if (e.Uv3 != mesh.Uv3Version)
        {
            CopyUv3(mesh, gpu);
            Raylib.UpdateMeshBuffer(gpu, 4, (ReadOnlySpan<Num.Vector4>)gpu.TangentsAs<Num.Vector4>(), 0);
            BufferUpdates++;
        }
        if (e.Uv2 != mesh.Uv2Version)
        {
            CopyUv(mesh.Uv2Span, gpu.TexCoords2As<Num.Vector2>());
            Raylib.UpdateMeshBuffer(gpu, 5, (ReadOnlySpan<Num.Vector2>)gpu.TexCoords2As<Num.Vector2>(), 0);
            BufferUpdates++;
        }
        if (e.Triangles != mesh.TrianglesVersion)
        {
            var idx = gpu.IndicesAs<ushort>();
            var tris = mesh.TrianglesSpan;
            for (int i = 0; i < tris.Length; i++)
                idx[i] = (ushort)tris[i];
            Raylib.UpdateMeshBuffer(gpu, 6, (ReadOnlySpan<ushort>)idx, 0);
            BufferUpdates++;
        }
        // Runs last, since the comparisons above need the old versions.
        Remember(mesh, ref e);
    }

    /// <summary>
    /// Records what the GPU now holds. A new channel needs its version here and a comparison in
    /// UpdateChannels, or its changes will be missed or sent again on each update.
    /// </summary>
    private static void Remember(Mesh mesh, ref MeshEntry e)
    {
        e.Version = mesh.Version;
        e.Vertices = mesh.VerticesVersion;
        e.Normals = mesh.NormalsVersion;
        e.Uv = mesh.UvVersion;
        e.Uv2 = mesh.Uv2Version;
        e.Uv3 = mesh.Uv3Version;
        e.Colors = mesh.ColorsVersion;
        e.Triangles = mesh.TrianglesVersion;
    }

    // ---------------------------------------------------------------- textures

    /// <summary>The uploaded copy of the texture, brought up to date.</summary>
    public RlTexture Texture(Texture? texture)
    {
        // Null, destroyed and empty textures, and those of another type than Texture2D, give
        // white, so a draw has a valid texture to bind.
        if (texture is not Texture2D t || t.IsDestroyed || t.IsPendingDestroy || t.IsEmpty)
            return _white;
        if (_textures.TryGetValue(t.Id, out var e))
        {
            if (e.Version == t.Version)
                return e.Gpu;
            // Version covers any change and PixelVersion only the pixels, so a new filter or wrap
            // mode costs no upload.
            if (e.PixelVersion != t.PixelVersion)
                Upload(t, e.Gpu.Id);
            ApplySampling(t, e.Gpu);
            e.Version = t.Version;
            e.PixelVersion = t.PixelVersion;
            _textures[t.Id] = e;
            return e.Gpu;
        }
        var format = GpuFormat(t.Format);
        uint id;
        // A spare fits only when size and format are equal, because its storage is rewritten and
        // not reallocated. Upload covers the whole rectangle, so nothing of the former picture
        // remains.
        if (_spareTextures.TryGetValue((t.Width, t.Height, format), out var spares) && spares.TryPop(out id))
        {
            Upload(t, id);
        }
        else
        {
            var data = Pixels(t);
            fixed (byte* p = data)
                id = Rlgl.LoadTexture(p, t.Width, t.Height, format, 1);
            TextureUploads++;
        }
        var gpu = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
        // Also needed for a reused spare, which still has the filter and wrap mode of its former
        // owner.
        ApplySampling(t, gpu);
        _textures[t.Id] = new TextureEntry(new WeakReference<Texture2D>(t), gpu) { Version = t.Version, PixelVersion = t.PixelVersion };
        return gpu;
    }

    /// <summary>
    /// Overwrites all pixels of an existing GPU texture, whose size and format must already match.
    /// </summary>
    private void Upload(Texture2D t, uint id)
    {
        var data = Pixels(t);
        fixed (byte* p = data)
            Rlgl.UpdateTexture(id, 0, 0, t.Width, t.Height, GpuFormat(t.Format), p);
        TextureUploads++;
    }

    /// <summary>The pixels as the GPU takes them: ARGB is reordered to RGBA, the rest goes as it is.</summary>
    private ReadOnlySpan<byte> Pixels(Texture2D t)
    {
        var raw = t.RawData;
        if (t.Format != TextureFormat.ARGB32)
            return raw;
        // The buffer may be longer than this texture's data, hence the slice returned at the end.
        if (_staging.Length < raw.Length)
            _staging = new byte[raw.Length];
        // Moves alpha from first to last: the bytes 255, 10, 20, 30 become 10, 20, 30, 255.
        for (int i = 0; i < raw.Length; i += 4)
        {
            _staging[i] = raw[i + 1];
            _staging[i + 1] = raw[i + 2];
            _staging[i + 2] = raw[i + 3];
            _staging[i + 3] = raw[i];
        }
        return _staging.AsSpan(0, raw.Length);
    }

    /// <summary>
    /// Must agree with the byte layout Pixels returns. ARGB32 falls under the default arm because
    /// its bytes are RGBA by the time they are uploaded.
    /// </summary>
    private static PixelFormat GpuFormat(TextureFormat f) => f switch
    {
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        TextureFormat.RFloat => PixelFormat.UncompressedR32,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Filter modes other than Point become bilinear, and wrap modes other than Clamp and Mirror
    /// become repeat.
    /// </summary>
    private static void ApplySampling(Texture t, RlTexture gpu)
    {
        Raylib.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, t.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    // ---------------------------------------------------------------- shaders

    /// <summary>The compiled program of a shader; a GLSL shader that fails to compile gives its fallback's (logged once).</summary>
    public ShaderEntry Shader(Shader shader)
    {
        // No fragment source marks a built-in shader, which shares one program with the others of
        // its kind.
        if (shader.FragmentSource is null)
            return BuiltIn(shader.BuiltIn);
        // Entries carry no version: a shader is compiled on its first use and that result is kept.
        if (_shaders.TryGetValue(shader.Id, out var e))
            return e;
        var program = Raylib.LoadShaderFromMemory(shader.VertexSource ?? BuiltInShaderSource.Vertex, shader.FragmentSource);
        // raylib reports a failed compile or link by returning its default program, so that id
        // counts as failure along with 0.
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault())
        {
            // The driver does not say which stage failed: a shader from two files names both.
            string file = (shader.VertexPath, shader.FragmentPath) switch
            {
                ({ } v, { } f) => v + ", " + f,
                (null, { } f) => f,
                ({ } v, null) => v,
                _ => "(source text)",
            };
            string fallback = shader.Fallback?.Name ?? Engine.Rendering.Shader.Standard.Name;
            Debug.LogWarning($"Shader \"{shader.Name}\" ({file}) failed to compile; using the built-in \"{fallback}\" shader.");
            e = BuiltIn(shader.BuiltIn);
        }
        else
        {
            e = new ShaderEntry(program);
        }
        // The fallback is stored as well, so a broken shader is not compiled and logged again on
        // each use.
        _shaders[shader.Id] = e;
        return e;
    }

    /// <summary>
    /// Compiles a built-in on first use, so kinds that no one asks for cost nothing.
    /// </summary>
    private ShaderEntry BuiltIn(BuiltInShader kind)
    {
        if (_builtIns.TryGetValue(kind, out var e))
            return e;
        var program = Raylib.LoadShaderFromMemory(BuiltInShaderSource.Vertex, BuiltInShaderSource.Fragment(kind));
        e = new ShaderEntry(program);
        _builtIns[kind] = e;
        return e;
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>Frees the GPU copies whose objects were destroyed or collected.</summary>
    public int Sweep()
    {
        // Counts textures parked as spares as well as those really freed.
        int freed = 0;
        _dead.Clear();
        foreach (var (id, e) in _meshes)
        {
            // A pending destroy already counts as dead, as it does in Texture, which then returns
            // white.
            if (!e.Owner.TryGetTarget(out var m) || m.IsDestroyed || m.IsPendingDestroy)
                _dead.Add(id);
        }
        foreach (var id in _dead)
        {
            Raylib.UnloadMesh(_meshes[id].Gpu);
            _meshes.Remove(id);
            freed++;
        }
        _dead.Clear();
        foreach (var (id, e) in _textures)
        {
            if (!e.Owner.TryGetTarget(out var t) || t.IsDestroyed || t.IsPendingDestroy)
                _dead.Add(id);
        }
        foreach (var id in _dead)
        {
            var gpu = _textures[id].Gpu;
            var key = (gpu.Width, gpu.Height, gpu.Format);
            if (!_spareTextures.TryGetValue(key, out var spares))
                _spareTextures[key] = spares = new Stack<uint>(MaxSparePerSize);
            // The spare keeps its GPU storage until a new texture takes it over or Dispose frees
            // it.
            if (spares.Count < MaxSparePerSize)
                spares.Push(gpu.Id);
            else
                Rlgl.UnloadTexture(gpu.Id);
            _textures.Remove(id);
            freed++;
        }
        _dead.Clear();
        return freed;
    }

    /// <summary>
    /// Must run while the GL context still exists. Handles given out earlier are invalid
    /// afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _meshes.Values)
            Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values)
            Rlgl.UnloadTexture(e.Gpu.Id);
        foreach (var spares in _spareTextures.Values)
        {
            foreach (uint id in spares)
                Rlgl.UnloadTexture(id);
        }
        _spareTextures.Clear();
        // Shaders that fell back share an entry with a built-in, so each program id is disposed
        // once; a second pass would free the same material maps twice.
        var programs = new HashSet<uint>();
        foreach (var e in _shaders.Values.Concat(_builtIns.Values))
        {
            if (programs.Add(e.Program.Id))
                e.Dispose();
        }
        _meshes.Clear();
        _textures.Clear();
        _shaders.Clear();
        _builtIns.Clear();
        Raylib.UnloadTexture(_white);
    }

    /// <summary>Binds the textures of a draw to material map slots of the program; returns how many were bound.</summary>
    public static int SlotFor(int index) => s_textureSlots[index];

    /// <summary>
    /// The weak reference lets the mesh be collected while its GPU copy exists; Sweep then finds
    /// the target gone. The version fields hold the state last sent to the GPU, set by Remember.
    /// </summary>
    private struct MeshEntry(WeakReference<Mesh> owner, RlMesh gpu, bool dynamic)
    {
        public readonly WeakReference<Mesh> Owner = owner;
        public RlMesh Gpu = gpu;
        public readonly bool Dynamic = dynamic;
        public int Version, Vertices, Normals, Uv, Uv2, Uv3, Colors, Triangles;
    }

    /// <summary>
    /// Gpu is fixed for the life of an entry, since updates rewrite the same GPU texture; only the
    /// versions move.
    /// </summary>
    private struct TextureEntry(WeakReference<Texture2D> owner, RlTexture gpu)
    {
        public readonly WeakReference<Texture2D> Owner = owner;
        public readonly RlTexture Gpu = gpu;
        public int Version;
        public int PixelVersion;
    }
}

/// <summary>A linked program with its raylib material and the uniform locations looked up so far.</summary>
internal sealed unsafe class ShaderEntry : IDisposable
{
    /// <summary>
    /// Also remembers -1 for names the program does not have, so a missing uniform is looked up
    /// just once.
    /// </summary>
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets the sampler locations of the twelve material maps to -1, which GL ignores when a
    /// uniform is set, so none found by raylib at load stays in force. Locs is a pointer, so the
    /// change also reaches the shader copy inside Material.
    /// </summary>
    public ShaderEntry(RlShader program)
    {
        Program = program;
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = program;
        for (int i = 0; i < 12; i++)
            program.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = -1;
    }

    public RlShader Program { get; }

    /// <summary>
    /// A field and not a property, because the material is a struct: callers can then change it in
    /// place instead of changing a copy.
    /// </summary>
    public Raylib_cs.Material Material;

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(Program, name);
            _locations[name] = loc;
        }
        return loc;
    }

    /// <summary>
    /// The default program belongs to raylib and must outlive this entry, so only a program of its
    /// own is unloaded.
    /// </summary>
    public void Dispose()
    {
        if (Program.Id != Rlgl.GetShaderIdDefault())
            Raylib.UnloadShader(Program);
        // The maps array belongs to the material; its shader was unloaded above.
        Raylib.MemFree(Material.Maps);
    }
}
