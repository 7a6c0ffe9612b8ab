/*
 * Stores one array per vertex channel plus an index list, and hands out either clones through the
 * public properties or uncopied spans to the engine. Vertices come first: the other channels are
 * checked against the current vertex count, and triangle indices must point into it. Setters check
 * before they store, so a rejected value leaves the old array and its version in place. A change
 * draws its version number from one counter shared by the channels, through Bump. Bounds follow
 * from setting triangles, not from setting vertices.
 */
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry on the CPU side. Vertices are in the object's left-handed frame; a triangle whose
/// corners run clockwise when seen from outside faces outwards. Arrays are copied in and out, as callers
/// expect; each channel keeps a version so a render backend re-uploads only what changed.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    /// <summary>The largest vertex count a mesh can draw with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Shared by all meshes and raised only through Interlocked, so meshes made on different
    /// threads still get different ids; the first id is 1.
    /// </summary>
    private static long s_nextId;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Vector2[] _uv3 = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh()
    {
        Name = "Mesh";
        Id = Interlocked.Increment(ref s_nextId);
    }

    internal long Id { get; }

    /// <summary>Grows with every change of any channel.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Each channel version is the value Version had when that channel last changed, and 0 means it
    /// was never touched. On a new mesh, setting vertices, normals and triangles gives 1, 2 and 3;
    /// setting the vertices again makes VerticesVersion 4 and leaves NormalsVersion at 2.
    /// </summary>
    internal int VerticesVersion { get; private set; }
    internal int NormalsVersion { get; private set; }
    internal int UvVersion { get; private set; }
    internal int Uv2Version { get; private set; }
    internal int Uv3Version { get; private set; }
    internal int ColorsVersion { get; private set; }
    internal int TrianglesVersion { get; private set; }

    /// <summary>Frequently updated: the backend keeps its buffers for in-place updates.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>
    /// A value set by hand lasts until the next SetTriangles, RecalculateBounds or Clear, so custom
    /// bounds are set after the triangles.
    /// </summary>
    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        // The getter clones, so writing to an element of the returned array does not change the
        // mesh; the edited array has to be assigned back.
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = CopyChannel(value, nameof(Normals));
            NormalsVersion = Bump();
        }
    }

    public Vector2[] UV
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = CopyChannel(value, nameof(UV));
            UvVersion = Bump();
        }
    }

    public Vector2[] UV2
    {
        get => (Vector2[])_uv2.Clone();
        set
        {
            _uv2 = CopyChannel(value, nameof(UV2));
            Uv2Version = Bump();
        }
    }

    public Vector2[] UV3
    {
        get => (Vector2[])_uv3.Clone();
        set
        {
            _uv3 = CopyChannel(value, nameof(UV3));
            Uv3Version = Bump();
        }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            _colors = CopyChannel(value, nameof(Colors));
            ColorsVersion = Bump();
        }
    }

    /// <summary>
    /// A view of Colors in bytes, with no storage of its own: reading converts every entry, and
    /// writing goes through Colors, which checks the length and raises ColorsVersion.
    /// </summary>
    public Color32[] Colors32
    {
        get
        {
            var result = new Color32[_colors.Length];
            for (int i = 0; i < result.Length; i++)
                result[i] = ToColor32(_colors[i]);
            return result;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var colors = new Color[value.Length];
            // Dividing by 255 is undone exactly by the rounding in ToByte, so a byte such as 128
            // is read back as 128.
            for (int i = 0; i < colors.Length; i++)
                colors[i] = new Color(value[i].R / 255f, value[i].G / 255f, value[i].B / 255f, value[i].A / 255f);
            Colors = colors;
        }
    }

    /// <summary>Three indices per triangle. Setting them recalculates <see cref="Bounds"/>.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value);
    }

    // Read-only views for the backend and the physics (no copies).
    internal ReadOnlySpan<Vector3> VerticesSpan => _vertices;
    /// <summary>
    /// A span shows the array that was current when it was taken. Setters replace arrays instead of
    /// writing into them, so a span held across a set still shows the old data.
    /// </summary>
    internal ReadOnlySpan<Vector3> NormalsSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Vector2> Uv2Span => _uv2;
    internal ReadOnlySpan<Vector2> Uv3Span => _uv3;
    internal ReadOnlySpan<Color> ColorsSpan => _colors;
    internal ReadOnlySpan<int> TrianglesSpan => _triangles;

    /// <summary>Marks the mesh as updated often (for example every frame).</summary>
    public void MarkDynamic()
    {
        if (IsDynamic)
            return;
        IsDynamic = true;
        // Raises only the overall Version: no channel data has changed, so the channel versions
        // stay. The early return above keeps repeated calls from raising it again.
        Bump();
    }

    /// <summary>
    /// Replaces the positions only. The other channels, the triangles and Bounds stay as they were,
    /// so a caller that changes the count sets them again afterwards, and one that merely moves
    /// vertices calls RecalculateBounds.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        _vertices = vertices.ToArray();
        VerticesVersion = Bump();
    }

    public void SetVertices(Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        SetVertices(vertices.AsSpan());
    }

    public void SetVertices(List<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        // Reads the list's own storage without an intermediate array; the span overload makes the
        // one copy, so later changes to the list do not reach the mesh.
        SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));
    }

    /// <summary>
    /// Checks everything before storing. An empty list is valid and gives a mesh without triangles;
    /// on a mesh without vertices it is the only list that passes.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Triangle index count {triangles.Length} is not a multiple of 3.", nameof(triangles));
        int n = _vertices.Length;
        for (int i = 0; i < triangles.Length; i++)
        {
            // The cast turns a negative index into a huge number, so one comparison catches both
            // ends: -1 becomes 4294967295, which is past any vertex count.
            if ((uint)triangles[i] >= (uint)n)
            {
                throw new ArgumentException(
                    $"Triangle index {triangles[i]} at position {i} is out of range: the mesh has {n} vertices.", nameof(triangles));
            }
        }
        _triangles = triangles.ToArray();
        TrianglesVersion = Bump();
        RecalculateBounds();
    }

    public void SetTriangles(int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        SetTriangles(triangles.AsSpan());
    }

    /// <summary>Sets texture coordinates of a channel: 0 is <see cref="UV"/>, 1 <see cref="UV2"/>, 2 <see cref="UV3"/>.</summary>
    public void SetUVs(int channel, Vector2[] uvs)
    {
        switch (channel)
        {
            case 0: UV = uvs; break;
            case 1: UV2 = uvs; break;
            case 2: UV3 = uvs; break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), "Texture coordinate channels are 0, 1 and 2.");
        }
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _uv2 = [];
        _uv3 = [];
        _colors = [];
        _triangles = [];
        int v = Bump();
        // One Bump serves all seven channels, so they share a single new version. IsDynamic is
        // kept.
        VerticesVersion = NormalsVersion = UvVersion = Uv2Version = Uv3Version = ColorsVersion = TrianglesVersion = v;
        Bounds = default;
    }

    /// <summary>
    /// Encloses every vertex, whether a triangle uses it or not; a mesh without vertices gets the
    /// default bounds.
    /// </summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        // Starts from the first vertex and not from zero, which would stretch the box to the
        // origin for geometry that lies away from it.
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        var b = default(Bounds);
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the area-weighted mean of the faces that use it. A face's
    /// normal points to the side from which its corners run clockwise.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Left unnormalised, because the length of the cross product is twice the triangle's
            // area and so supplies the weight in the sums. For corners (0,0,0), (0,1,0), (1,0,0)
            // it is (0,0,-1), towards the side from which they run clockwise.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].Normalized;
        // Stored directly, since this array is new and already has one entry per vertex; going
        // through Normals would only copy it again.
        _normals = normals;
        NormalsVersion = Bump();
    }

    /// <summary>
    /// Gives a channel setter its own copy. An empty array is accepted and removes the channel;
    /// otherwise the length must equal the vertex count, so a mesh of 4 vertices takes 0 or 4
    /// entries and rejects 3.
    /// </summary>
    private T[] CopyChannel<T>(T[]? value, string channel)
    {
        ArgumentNullException.ThrowIfNull(value, channel);
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            throw new ArgumentException(
                $"Mesh.{channel}: {value.Length} entries given, the mesh has {_vertices.Length} vertices.", channel);
        }
        return (T[])value.Clone();
    }

    private int Bump() => ++Version;

    private static Color32 ToColor32(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps before scaling so that the cast cannot overflow: 1.2 gives 255, -0.1 gives 0, and 0.5
    /// gives 127.5, which rounds to 128.
    /// </summary>
    internal static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
