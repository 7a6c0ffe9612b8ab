/*
 * Builds trail ribbons and 3D text as quads on the CPU and hands them to rlgl's batch one vertex
 * at a time. Trail places two edge points per trail point and joins neighbouring pairs; Text
 * measures its lines first, then lays out one quad per rune. Both work in world space and negate z
 * only when a vertex is emitted. The quads wait in the batch until it is flushed, so the caller
 * must have the view and projection set by then and keep them until the flush.
 */
using Engine.Maths;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Maths.Color;
using RlFont = Raylib_cs.Font;

namespace Engine.Rendering.Backend;

/// <summary>
/// Geometry built on the CPU each frame and sent through raylib's batch: trail ribbons and 3D text.
/// Positions are mirrored into the GPU's right-handed frame here.
/// </summary>
internal static unsafe class Immediate
{
    /// <summary>A ribbon through the trail's points and the object's position, turned towards the eye.</summary>
    public static void Trail(TrailRenderer trail, Vector3 eye, GpuResources gpu)
    {
        int n = trail.PositionCount;
        if (n == 0)
            return;
        // One extra point for the object itself, at age 0, so the ribbon reaches the object even
        // when the last stored point lags behind it.
        int count = n + 1;
        Span<Vector3> points = count <= 256 ? stackalloc Vector3[count] : new Vector3[count];
        Span<float> ages = count <= 256 ? stackalloc float[count] : new float[count];
        for (int i = 0; i < n; i++)
        {
            points[i] = trail.GetPosition(i);
            ages[i] = trail.Age(i);
        }
        points[n] = trail.Transform.Position;
        ages[n] = 0f;
        if (count < 2)
            return;
        var tex = gpu.Texture(trail.DrawMaterial.MainTexture);
        var tint = trail.DrawMaterial.Color;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 1 < count; i++)
        {
            // Edge gives the same result for a point whether it ends one quad or starts the next,
            // so neighbouring quads share their edge and leave no gap.
            var (a0, a1) = Edge(points, i, eye, Width(trail, ages[i]));
            var (b0, b1) = Edge(points, i + 1, eye, Width(trail, ages[i + 1]));
            var ca = Color.Lerp(trail.StartColor, trail.EndColor, ages[i]) * tint;
            var cb = Color.Lerp(trail.StartColor, trail.EndColor, ages[i + 1]) * tint;
            Vertex(a0, ca, 0f, 0f);
            Vertex(a1, ca, 0f, 1f);
            Vertex(b1, cb, 1f, 1f);
            Vertex(b0, cb, 1f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Linear from StartWidth at age 0 to EndWidth at age 1: widths 0.2 and 0 give 0.15 at age
    /// 0.25.
    /// </summary>
    private static float Width(TrailRenderer trail, float age) => trail.StartWidth + (trail.EndWidth - trail.StartWidth) * age;

    private static (Vector3, Vector3) Edge(ReadOnlySpan<Vector3> points, int i, Vector3 eye, float width)
    {
        // The direction at a point runs from its previous to its next neighbour, which smooths
        // corners; at the two ends the clamped index makes the point its own neighbour.
        var prev = points[Math.Max(i - 1, 0)];
        var next = points[Math.Min(i + 1, points.Length - 1)];
        var along = next - prev;
        var toEye = eye - points[i];
        var side = Vector3.Cross(along, toEye).Normalized;
        // No sideways direction exists when the neighbours coincide or the ribbon runs straight at
        // the eye; world up then keeps the quad from losing its width.
        if (side.SqrMagnitude < 1e-8f)
            side = Vector3.Up;
        var half = side * (width * 0.5f);
        return (points[i] - half, points[i] + half);
    }

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        // rlgl stamps the current colour and texture coordinate on a vertex when Vertex3f is
        // called, so both must be set before it.
        var rc = RaylibRenderer.ToRl(c);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    /// <summary>3D text in the object's x-y plane, laid out by anchor and alignment, drawn with the default font.</summary>
    public static void Text(TextMesh text, RlFont font, bool pixelFont)
    {
        if (string.IsNullOrEmpty(text.Text) || font.Texture.Id == 0)
            return;
        var lines = text.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        float lineHeight = text.LineHeight;
        float scale = lineHeight / font.BaseSize;
        // Comes to a tenth of the line height: BaseSize 10 and LineHeight 0.5 give scale 0.05 and
        // spacing 0.05.
        float spacing = pixelFont ? font.BaseSize / 10f * scale : 0f;
        Span<float> widths = lines.Length <= 64 ? stackalloc float[lines.Length] : new float[lines.Length];
        float blockWidth = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = LineWidth(lines[i], font, scale, spacing);
            blockWidth = MathF.Max(blockWidth, widths[i]);
        }
        float step = lineHeight * text.LineSpacing;
        // The last line adds its own height, not a step: three lines of height 1 at spacing 1.2
        // make 3.4.
        float blockHeight = lineHeight + step * (lines.Length - 1);
        float left = -blockWidth * text.Anchor.Horizontal();
        float top = blockHeight * text.Anchor.FromTop();
        var m = text.Transform.LocalToWorldMatrix;
        var color = RaylibRenderer.ToRl(text.Color * text.DrawMaterial.Color);
        float tw = font.Texture.Width, th = font.Texture.Height;

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int li = 0; li < lines.Length; li++)
        {
            float x = left + text.Alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[li]) * 0.5f,
                TextAlignment.Right => blockWidth - widths[li],
                _ => 0f,
            };
            float lineTop = top - li * step;
            foreach (var rune in lines[li].EnumerateRunes())
            {
                int g = Raylib.GetGlyphIndex(font, rune.Value);
                var rec = font.Recs[g];
                var info = font.Glyphs[g];
                float x0 = x + info.OffsetX * scale, x1 = x0 + rec.Width * scale;
                float y0 = lineTop - info.OffsetY * scale, y1 = y0 - rec.Height * scale;
                float u0 = rec.X / tw, u1 = (rec.X + rec.Width) / tw, v0 = rec.Y / th, v1 = (rec.Y + rec.Height) / th;
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Corner(m, x0, y0, u0, v0);
                Corner(m, x0, y1, u0, v1);
                Corner(m, x1, y1, u1, v1);
                Corner(m, x1, y0, u1, v0);
                // A glyph without an advance moves on by its atlas width. LineWidth uses the same
                // rule, so change both together or alignment drifts.
                x += (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) * scale + spacing;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float LineWidth(string line, RlFont font, float scale, float spacing)
    {
        float w = 0f;
        int n = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int g = Raylib.GetGlyphIndex(font, rune.Value);
            var info = font.Glyphs[g];
            w += (info.AdvanceX == 0 ? font.Recs[g].Width : info.AdvanceX) * scale;
            n++;
        }
        // Spacing counts only between runes, so the gap Text adds after the last one stays out of
        // the alignment.
        return n == 0 ? 0f : w + spacing * (n - 1);
    }

    private static void Corner(in System.Numerics.Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = RenderMath.TransformPoint(m, new Vector3(x, y, 0f));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }
}
