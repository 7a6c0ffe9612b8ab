using Engine;

namespace Scenes.Samples;

/// <summary>
/// The assets of the visualisation scenes: the GLSL shaders (files next to the program, under Shaders/), the sample
/// mesh of one depth sample and the user colours.
/// </summary>
public static class VisualizationAssets
{
    public static string ShaderFolder => Path.Combine(AppContext.BaseDirectory, "Shaders");

    /// <summary>A shader from Shaders/<paramref name="file"/>.vert and .frag; a plain colour if they cannot be read or compiled.</summary>
    public static Shader FromShaderFiles(string name, string file) =>
        Shader.FromFiles(name, Path.Combine(ShaderFolder, file + ".vert"), Path.Combine(ShaderFolder, file + ".frag"), "Unlit/Color");

    public static Shader PointCloud() => FromShaderFiles("EggCatch/PointCloud", "point_cloud");

    public static Shader DepthSurface() => FromShaderFiles("EggCatch/DepthSurface", "depth_surface");

    public static Shader VertexColour() => FromShaderFiles("EggCatch/VertexColour", "vertex_colour");

    /// <summary>Nobody (entry 0), then one colour per user id.</summary>
    public static Color[] UserColours(Color nobody) =>
    [
        nobody,
        new Color(1f, 0.25f, 0.2f, 1f),
        new Color(0.25f, 0.85f, 0.35f, 1f),
        new Color(0.3f, 0.5f, 1f, 1f),
        new Color(1f, 0.85f, 0.2f, 1f),
        new Color(0.85f, 0.35f, 0.95f, 1f),
    ];

    /// <summary>
    /// One depth sample: an octahedron of width 1 (six vertices, eight faces), seen as a point from every side. Its
    /// faces run clockwise seen from outside.
    /// </summary>
    public static Mesh Octahedron()
    {
        Vector3[] v = [new(0.5f, 0f, 0f), new(-0.5f, 0f, 0f), new(0f, 0.5f, 0f), new(0f, -0.5f, 0f), new(0f, 0f, 0.5f), new(0f, 0f, -0.5f)];
        var tris = new List<int>(24);
        foreach (int x in new[] { 0, 1 })
        {
            foreach (int y in new[] { 2, 3 })
            {
                foreach (int z in new[] { 4, 5 })
                {
                    var centre = v[x] + v[y] + v[z];
                    bool clockwise = Vector3.Dot(Vector3.Cross(v[y] - v[x], v[z] - v[x]), centre) > 0f;
                    tris.AddRange(clockwise ? [x, y, z] : [x, z, y]);
                }
            }
        }
        var mesh = new Mesh { Name = "Octahedron" };
        mesh.SetVertices(v);
        mesh.SetTriangles(tris.ToArray());
        mesh.Normals = v.Select(p => p.Normalized).ToArray();
        mesh.UV = v.Select(p => new Vector2(p.X + 0.5f, p.Y + 0.5f)).ToArray();
        return mesh;
    }
}
