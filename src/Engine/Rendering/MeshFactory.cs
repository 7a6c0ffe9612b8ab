/*
 * Builds each shape by collecting vertices and triangles in a Builder of its own and turning them
 * into a new Mesh at the end, so calls share nothing. Vertices are added first, and the indices
 * they return are then joined into triangles. Callers pass an outward direction with each
 * triangle, and Builder.Tri settles the winding from it, so the corner order in the shape methods
 * need not be exact. Sphere and Capsule both run through the private Capsule, which stacks rings
 * from pole to pole.
 */
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Procedural meshes for scene builders, sized like the usual primitives: a unit box, a sphere of
/// diameter 1, a capsule and a cylinder 2 high with radius 0.5 along y, a 10 × 10 plane facing up and a
/// unit quad facing −z. Triangles face outwards (clockwise seen from outside).
/// </summary>
public static class MeshFactory
{
    /// <summary>
    /// Each face has four vertices of its own, 24 in all, because a corner shared by three faces
    /// could carry only one normal and the edges would shade as if rounded.
    /// </summary>
    public static Mesh Box(float width = 1f, float height = 1f, float depth = 1f)
    {
        var b = new Builder();
        float x = width * 0.5f, y = height * 0.5f, z = depth * 0.5f;
        b.Quad(new(-x, -y, -z), new(-x, y, -z), new(x, y, -z), new(x, -y, -z), Vector3.Back);
        b.Quad(new(x, -y, z), new(x, y, z), new(-x, y, z), new(-x, -y, z), Vector3.Forward);
        b.Quad(new(-x, -y, z), new(-x, y, z), new(-x, y, -z), new(-x, -y, -z), Vector3.Left);
        b.Quad(new(x, -y, -z), new(x, y, -z), new(x, y, z), new(x, -y, z), Vector3.Right);
        b.Quad(new(-x, y, -z), new(-x, y, z), new(x, y, z), new(x, y, -z), Vector3.Up);
        b.Quad(new(-x, -y, z), new(-x, -y, -z), new(x, -y, -z), new(x, -y, z), Vector3.Down);
        return b.Build("Box");
    }

    /// <summary>
    /// A capsule as high as its diameter has no straight part: half comes out as 0 and only the two
    /// half-spheres remain.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 24, int stacks = 16) =>
        Capsule(radius, 2f * radius, slices, stacks, "Sphere");

    /// <summary>A capsule along y: <paramref name="height"/> from tip to tip (at least the diameter).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 24, int stacks = 16) =>
        Capsule(radius, height, slices, stacks, "Capsule");

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 24)
    {
        // With fewer than three slices there is no solid, and at two the directions d0 and d1
        // would cancel and leave Tri no outward direction.
        slices = Math.Max(3, slices);
        var b = new Builder();
        float h = height * 0.5f;
        for (int j = 0; j < slices; j++)
        {
            float a0 = j * 2f * MathF.PI / slices, a1 = (j + 1) * 2f * MathF.PI / slices;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var p0 = d0 * radius;
            var p1 = d1 * radius;
            // Side vertices use the radial direction as normal, so neighbouring slices agree at
            // their common edge and shade smoothly although their vertices are separate. The caps
            // below need their own vertices for the up and down normals. A slice adds 10 vertices,
            // so the default 24 slices give 240.
            int i0 = b.Vertex(p0 + new Vector3(0f, -h, 0f), d0, new Vector2((float)j / slices, 0f));
            int i1 = b.Vertex(p0 + new Vector3(0f, h, 0f), d0, new Vector2((float)j / slices, 1f));
            int i2 = b.Vertex(p1 + new Vector3(0f, h, 0f), d1, new Vector2((float)(j + 1) / slices, 1f));
            int i3 = b.Vertex(p1 + new Vector3(0f, -h, 0f), d1, new Vector2((float)(j + 1) / slices, 0f));
            // The sum points to the middle of the slice; it is not unit length, but Tri uses only
            // the sign of its dot product.
            b.Tri(i0, i1, i2, d0 + d1);
            b.Tri(i0, i2, i3, d0 + d1);
            int top = b.Vertex(new Vector3(0f, h, 0f), Vector3.Up, new Vector2(0.5f, 0.5f));
            b.Tri(top, b.Vertex(p0 + new Vector3(0f, h, 0f), Vector3.Up, Vector2.Zero), b.Vertex(p1 + new Vector3(0f, h, 0f), Vector3.Up, Vector2.One), Vector3.Up);
            int bottom = b.Vertex(new Vector3(0f, -h, 0f), Vector3.Down, new Vector2(0.5f, 0.5f));
            b.Tri(bottom, b.Vertex(p0 + new Vector3(0f, -h, 0f), Vector3.Down, Vector2.Zero), b.Vertex(p1 + new Vector3(0f, -h, 0f), Vector3.Down, Vector2.One), Vector3.Down);
        }
        return b.Build("Cylinder");
    }

    /// <summary>A flat grid in the x-z plane facing up, centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float length = 10f, int segments = 1)
    {
        segments = Math.Max(1, segments);
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            for (int j = 0; j <= segments; j++)
            {
                float u = (float)j / segments, v = (float)i / segments;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * length), Vector3.Up, new Vector2(u, v));
            }
        }
        // Vertices lie row by row, x running fastest, so adding row to an index steps one line
        // along z. With 2 segments row is 3, and the cell i = 1, j = 0 has corners 3, 6, 7 and 4.
        int row = segments + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = i * row + j;
                b.Tri(a, a + row, a + row + 1, Vector3.Up);
                b.Tri(a, a + row + 1, a + 1, Vector3.Up);
            }
        }
        return b.Build("Plane");
    }

    /// <summary>A quad in the x-y plane facing −z, centred on the origin.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float x = width * 0.5f, y = height * 0.5f;
        b.Quad(new(-x, -y, 0f), new(-x, y, 0f), new(x, y, 0f), new(x, -y, 0f), Vector3.Back);
        return b.Build("Quad");
    }

    /// <summary>
    /// A wedge: a floor of <paramref name="width"/> (x) by <paramref name="length"/> (z) centred on the origin,
    /// <paramref name="height"/> tall at its back end (−z) and sloping down to nothing at its front end (+z).
    /// </summary>
    public static Mesh Ramp(float width = 1f, float length = 2f, float height = 0.5f)
    {
        var b = new Builder();
        float x = width * 0.5f, z = length * 0.5f;
        // Perpendicular to the slope, which runs along (0, -height, length): the products -height
        // × length and length × height cancel. The default sizes give about (0, 0.97, 0.24). There
        // is no front face, since the height there is zero.
        var slopeNormal = new Vector3(0f, length, height).Normalized;
        b.Quad(new(-x, height, -z), new(-x, 0f, z), new(x, 0f, z), new(x, height, -z), slopeNormal);
        b.Quad(new(-x, 0f, -z), new(-x, height, -z), new(x, height, -z), new(x, 0f, -z), Vector3.Back);
        b.Quad(new(-x, 0f, z), new(-x, 0f, -z), new(x, 0f, -z), new(x, 0f, z), Vector3.Down);
        // Both side triangles list their corners in the same order, which faces +x; Tri turns this
        // one round and keeps the next.
        b.Triangle(new(-x, 0f, -z), new(-x, height, -z), new(-x, 0f, z), Vector3.Left);
        b.Triangle(new(x, 0f, -z), new(x, height, -z), new(x, 0f, z), Vector3.Right);
        return b.Build("Ramp");
    }

    private static Mesh Capsule(float radius, float height, int slices, int stacks, string name)
    {
        slices = Math.Max(3, slices);
        // Clearing the lowest bit rounds down to an even count, so that one ring falls exactly on
        // the equator, where the halves are parted: 7 becomes 6, and 1 is first raised to 2.
        stacks = Math.Max(2, stacks) & ~1;
        // Half the length of the straight part: 0.5 for the default radius 0.5 and height 2. A
        // height below the diameter gives 0, and so a sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder();
        // Rings from the top pole to the bottom pole; the upper half-sphere is lifted by `half`, the lower one lowered.
        var rings = new List<(float Y, float R, float Ny, float Nr, float V)>();
        for (int i = 0; i <= stacks; i++)
        {
            float theta = i * MathF.PI / stacks;
            float ny = MathF.Cos(theta), nr = MathF.Sin(theta);
            float offset = i <= stacks / 2 ? half : -half;
            rings.Add((ny * radius + offset, nr * radius, ny, nr, 1f - (float)i / stacks));
            // The equator is added a second time at the lower end, with the same sideways normal;
            // the band between the two rings is the straight wall. A sphere skips it, as both
            // rings would coincide. The default capsule thus has 18 rings.
            if (i == stacks / 2 && half > 0f)
                rings.Add((-half, radius, 0f, 1f, 1f - (float)i / stacks));
        }
        // One more than the slices: the last vertex of a ring repeats the first one's place with u
        // = 1 instead of 0, so the texture does not run backwards across the seam.
        int perRing = slices + 1;
        foreach (var ring in rings)
        {
            for (int j = 0; j <= slices; j++)
            {
                float phi = j * 2f * MathF.PI / slices;
                float c = MathF.Cos(phi), s = MathF.Sin(phi);
                b.Vertex(new Vector3(c * ring.R, ring.Y, s * ring.R), new Vector3(c * ring.Nr, ring.Ny, s * ring.Nr),
                    new Vector2((float)j / slices, ring.V));
            }
        }
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                // Vertex a is on the upper ring and c directly below it. At the poles a whole ring
                // shrinks to a point, so one triangle of each cell there has no area and Tri drops
                // it.
                int a = i * perRing + j, c = a + perRing;
                float phi = (j + 0.5f) * 2f * MathF.PI / slices;
                var outward = new Vector3(MathF.Cos(phi), (rings[i].Ny + rings[i + 1].Ny) * 0.5f, MathF.Sin(phi));
                b.Tri(a, c, c + 1, outward);
                b.Tri(a, c + 1, a + 1, outward);
            }
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles; each triangle is wound to face the given outward direction.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _t = [];

        /// <summary>
        /// Returns the index to pass to Tri. Equal positions are not merged, and the three lists
        /// grow together, which keeps the channel lengths equal for Build.
        /// </summary>
        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _v.Add(position);
            _n.Add(normal.Normalized);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // The cross product points to the side from which a, b, c run clockwise, so a negative
            // dot product with outward means the triangle faces inwards; swapping two corners
            // reverses it.
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            // Drops triangles with almost no area, whose direction would be unreliable; their
            // vertices stay. The limit is on the squared length: a right triangle with legs of
            // 0.0003 gives 8.1e-15 and is dropped, one with legs of 0.001 gives 1e-12 and is kept.
            if (face.SqrMagnitude < 1e-14f)
                return;
            if (Vector3.Dot(face, outward) < 0f)
                (b, c) = (c, b);
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
        {
            int i = Vertex(a, normal, Vector2.Zero), j = Vertex(b, normal, new Vector2(0f, 1f)), k = Vertex(c, normal, Vector2.One);
            Tri(i, j, k, normal);
        }

        /// <summary>
        /// The corners must follow the outline in turn, because the quad is split along the
        /// diagonal from a to c. Texture coordinates put a at (0,0), b at (0,1), c at (1,1) and d
        /// at (1,0).
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i = Vertex(a, normal, new Vector2(0f, 0f)), j = Vertex(b, normal, new Vector2(0f, 1f));
            int k = Vertex(c, normal, new Vector2(1f, 1f)), l = Vertex(d, normal, new Vector2(1f, 0f));
            Tri(i, j, k, normal);
            Tri(i, k, l, normal);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh { Name = name };
            // Vertices go in first, as the mesh checks the normals, texture coordinates and
            // indices against their count; setting the triangles last also computes the bounds.
            mesh.SetVertices(_v);
            mesh.Normals = [.. _n];
            mesh.UV = [.. _uv];
            mesh.SetTriangles([.. _t]);
            return mesh;
        }
    }
}
