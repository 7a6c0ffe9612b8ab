using corvix;
using Engine;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.visualisation;

/// <summary>A test world with a running modules manager (every module on), and frames and meshes for the visualisations.</summary>
internal static class VisRig
{
    public static CorvixModules RunningModules(TestWorld world)
    {
        var modules = world.Add<CorvixModules>();
        // Only switches the modules on; the caller still has to step the world for frames to
        // arrive.
        modules.ChangeModules(true, true, true, true, true, true);
        return modules;
    }

    /// <summary>A sample mesh of <paramref name="vertices"/> vertices in a fan of triangles.</summary>
    public static Mesh SampleMesh(int vertices)
    {
        var mesh = new Mesh();
        var v = new Vector3[vertices];
        // Position depends on the index, so vertices copied to a wrong slot show up.
        for (int i = 0; i < vertices; i++)
            v[i] = new Vector3(MathF.Cos(i), MathF.Sin(i), i * 0.1f);
        mesh.SetVertices(v);
        var tris = new List<int>();
        // Four vertices give 0-1-2 and 0-2-3; fewer than three give no triangle.
        for (int i = 1; i + 1 < vertices; i++)
            tris.AddRange([0, i, i + 1]);
        mesh.SetTriangles(tris.ToArray());
        return mesh;
    }

    /// <summary>
    /// Depths must lie within 0 to 65535 to survive the cast. Frames share timestamp 1 unless one
    /// is given.
    /// </summary>
    public static DepthFrame Depth(int rows, int cols, Func<int, int, int> depth, ulong timestamp = 1)
    {
        var values = new ushort[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                values[r * cols + c] = (ushort)depth(r, c);
        var frame = TestFrames.Depth(rows, cols, values);
        frame.Timestamp = timestamp;
        return frame;
    }

    public static UserFrame Users(int rows, int cols, Func<int, int, int> id)
    {
        var values = new ushort[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                values[r * cols + c] = (ushort)id(r, c);
        return TestFrames.Users(rows, cols, values);
    }

    public static ColorFrame Colour(int rows, int cols, Func<int, int, Color3> pixel)
    {
        var values = new Color3[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                values[r * cols + c] = pixel(r, c);
        return TestFrames.Color(rows, cols, values);
    }

    public static Material Material() => new(Shader.Find("Unlit/Color")!);

    /// <summary>
    /// A texel as an ARGB32 texture holds it in memory, the bytes A, R, G, B in that order: written out here apart
    /// from the code that packs texels, so that a test's expected value is not made by the code under test.
    /// </summary>
    public static uint Argb(byte r, byte g, byte b, byte a) => BitConverter.ToUInt32([a, r, g, b]);

    public static uint Argb(Color c)
    {
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return Argb(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>
    /// Allows one byte step plus float slack per channel, alpha included: 0.5 is 127.5 and may be
    /// stored as 127 or 128.
    /// </summary>
    public static void AssertColour(Color expected, uint packed, float tolerance = 1.01f / 255f)
    {
        var got = VisualizationTextures.Unpack(packed);
        Assert.True(MathF.Abs(expected.R - got.R) <= tolerance && MathF.Abs(expected.G - got.G) <= tolerance
            && MathF.Abs(expected.B - got.B) <= tolerance && MathF.Abs(expected.A - got.A) <= tolerance,
            $"expected {expected}, got {got}");
    }
}
