/*
 * Draws the enabled UI canvases as a last pass through raylib and measures text with the same
 * fonts it draws. Paint gathers and sorts the canvases, maps each graphic's box to the target, and
 * hands it to PaintImage or PaintText. PaintImage goes on to PaintRadial for pie fills. Measure
 * and PaintText both get fonts from Resolve, which loads a file on first use and caches it until
 * Dispose. The constructor, drawing and Dispose need a live raylib window, because fonts and
 * textures live on the GPU.
 */
using Engine.Platform;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Backend;

/// <summary>
/// Paints the screen canvases over the scene: images (colour, sprite, linear or radial fill) and texts, in
/// canvas order and hierarchy order. Screen boxes come bottom-left-based from the rect transforms and are
/// flipped into raylib's top-left coordinates here.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    /// <summary>
    /// Triangles in a full turn; a partial fill uses its share, so an amount of 0.25 gives 16.
    /// </summary>
    private const int RadialSegments = 64;

    private readonly GpuResources _gpu;
    /// <summary>
    /// Keyed by font path. A null value records a failed load, so the file is not tried again and
    /// the warning appears once.
    /// </summary>
    private readonly Dictionary<string, RlFont?> _fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list reused by each Paint and emptied at its end, so it keeps no canvas alive
    /// between frames.
    /// </summary>
    private readonly List<Canvas> _canvases = new(4);

    public UiPainter(GpuResources gpu)
    {
        _gpu = gpu;
        DefaultFont = Raylib.GetFontDefault();
    }

    public RlFont DefaultFont { get; }

    public float Measure(ReadOnlySpan<char> text, float fontSize, Font font)
    {
        var f = Resolve(font);
        float size = MathF.Max(fontSize, 1f);
        return Raylib.MeasureTextEx(f, new string(text), size, TextLayout.Spacing(size, font)).X;
    }

    public void Paint(int width, int height)
    {
        SceneQuery.Collect(_canvases);
        _canvases.RemoveAll(static c => !c.Enabled);
        if (_canvases.Count == 0)
            return;
        _canvases.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        // Raylib batches draws, so whatever is pending must go out before culling changes. Culling
        // is off because the winding of a pie's triangles depends on its direction.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Target pixels per screen pixel: a 1920 wide target over a 960 wide screen gives 2. The
        // lower bound of 1 prevents division by zero.
        float sx = width / (float)Math.Max(Screen.Width, 1), sy = height / (float)Math.Max(Screen.Height, 1);
        foreach (var canvas in _canvases)
        {
            float scale = canvas.ScaleFactor;
            foreach (var g in canvas.GetComponentsInChildren<Graphic>())
            {
                if (!g.Enabled)
                    continue;
                // YMax is the top edge, so with a 600 high screen a box from 100 to 150 starts 450
                // pixels down.
                var r = g.RectTransform.ScreenRect;
                // Screen pixels (origin bottom-left) to target pixels (origin top-left).
                var box = new Rect(r.X * sx, (Screen.Height - r.YMax) * sy, r.Width * sx, r.Height * sy);
                switch (g)
                {
                    case Image image:
                        PaintImage(image, box, height);
                        break;
                    case Text text:
                        PaintText(text, box, scale * sy);
                        break;
                }
            }
        }
        // The UI must be flushed while culling is still off, or its last batch would be drawn with
        // culling on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _canvases.Clear();
    }

    private void PaintImage(Image image, Rect box, int targetHeight)
    {
        _ = targetHeight;
        var color = RaylibRenderer.ToRl(image.DrawColor);
        var sprite = image.Sprite;
        // Without a sprite, the white texture with a unit source box lets the tint alone decide
        // the colour.
        var tex = sprite is null ? _gpu.White : _gpu.Texture(sprite.Texture);
        // Sprite box in texture pixels; rows run upwards in the texture and downwards on the screen.
        var src = sprite?.Rect ?? new Rect(0f, 0f, 1f, 1f);
        // Shrinks the box to the sprite's proportions and centres it. A 2:1 sprite in a 100 by 100
        // box becomes 100 by 50, moved down by 25.
        if (sprite is not null && image.PreserveAspect && src.Height > 0f && box.Height > 0f)
        {
            float aspect = src.Width / src.Height;
            if (box.Width / box.Height > aspect)
                box = new Rect(box.X + (box.Width - box.Height * aspect) * 0.5f, box.Y, box.Height * aspect, box.Height);
            else
                box = new Rect(box.X, box.Y + (box.Height - box.Width / aspect) * 0.5f, box.Width, box.Width / aspect);
        }
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            PaintRadial(image, box, tex, src, color);
            return;
        }
        // The filled part, computed bottom-up like the screen boxes, then flipped into this top-down box.
        var up = new Rect(0f, 0f, 1f, 1f);
        var part = image.FilledRect(up);
        if (part.Width <= 0f || part.Height <= 0f)
            return;
        // A bottom quarter (YMax 0.25) of a 100 high box starts 75 below its top.
        var dst = new Rectangle(box.X + part.X * box.Width, box.Y + (1f - part.YMax) * box.Height, part.Width * box.Width, part.Height * box.Height);
        // The negative height makes raylib read the rows in reverse, which turns the upward
        // texture rows upright; FlipVertical cancels that.
        var source = new Rectangle(src.X + part.X * src.Width, src.Y + part.Y * src.Height, part.Width * src.Width, -(part.Height * src.Height));
        if (image.FlipVertical)
            source = source with { Height = -source.Height };
        Raylib.DrawTexturePro(tex, source, dst, Num.Vector2.Zero, 0f, color);
    }

    /// <summary>A pie from the top centre, clockwise (or not), covering FillAmount of the full turn.</summary>
    private static void PaintRadial(Image image, Rect box, RlTexture tex, Rect src, RlColor color)
    {
        float amount = image.FillAmount;
        if (amount <= 0f)
            return;
        var centre = new Num.Vector2(0.5f, 0.5f);
        int segments = Math.Max(1, (int)MathF.Ceiling(RadialSegments * amount));
        // Origin 1 starts at the bottom centre, any other value at the top centre.
        float start = image.FillOrigin == 1 ? MathF.PI : 0f;
        float dir = image.FillClockwise ? 1f : -1f;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < segments; i++)
        {
            // Each wedge ends at the angle where the next begins, so the pie has no gaps. For
            // amount 0.5 there are 32 wedges of 5.625 degrees.
            float a0 = start + dir * 2f * MathF.PI * amount * i / segments;
            float a1 = start + dir * 2f * MathF.PI * amount * (i + 1) / segments;
            RadialVertex(centre, box, tex, src);
            RadialVertex(EdgePoint(a0), box, tex, src);
            RadialVertex(EdgePoint(a1), box, tex, src);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where a ray from the centre at an angle (0 = up, growing clockwise) leaves the unit box (top-down).</summary>
    private static Num.Vector2 EdgePoint(float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        // Stretches the direction until its larger component is 0.5. At 45 degrees that gives the
        // corner (1, 0). The divisor stays near 0.7 or above, so it cannot be zero.
        float t = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Num.Vector2(0.5f + dx * t, 0.5f + dy * t);
    }

    private static void RadialVertex(Num.Vector2 p, Rect box, RlTexture tex, Rect src)
    {
        float u = (src.X + p.X * src.Width) / tex.Width;
        // p.Y runs down and texture rows run up, hence 1 - p.Y; dividing by the texture size gives
        // the 0 to 1 coordinates rlgl expects.
        float v = (src.Y + (1f - p.Y) * src.Height) / tex.Height;
        // Must precede the vertex, which takes the texture coordinate current at that moment.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(box.X + p.X * box.Width, box.Y + p.Y * box.Height);
    }

    private void PaintText(Text text, Rect box, float pixelsPerUnit)
    {
        if (text.Content.Length == 0)
            return;
        var font = Resolve(text.Font);
        float size = MathF.Max(text.FontSize * pixelsPerUnit, 1f);
        float spacing = TextLayout.Spacing(size, text.Font);
        float lineStep = size * text.LineSpacing;
        // Wraps in unscaled font units, so the box width is divided back by the scale; infinite
        // width means no wrapping.
        var lines = TextLayout.Wrap(text.Content, text.FontSize, text.HorizontalOverflow == HorizontalWrapMode.Wrap ? box.Width / pixelsPerUnit : float.PositiveInfinity, text.Font);
        // The last line adds only its glyph height: three lines of size 20 with spacing 1.5 make
        // 20 + 2 * 30 = 80.
        float blockHeight = size + lineStep * (lines.Count - 1);
        float y = box.Y + (box.Height - blockHeight) * text.Alignment.FromTop();
        var color = RaylibRenderer.ToRl(text.DrawColor);
        foreach (var line in lines)
        {
            float w = line.Length == 0 ? 0f : Raylib.MeasureTextEx(font, line, size, spacing).X;
            float x = box.X + (box.Width - w) * text.Alignment.Horizontal();
            // Empty lines draw nothing but still advance y. Only the drawn position is rounded, so
            // rounding errors do not add up down the block.
            if (line.Length > 0)
                Raylib.DrawTextEx(font, line, new Num.Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            y += lineStep;
        }
    }

    /// <summary>The characters a loaded font file brings: printable ASCII, Latin-1 and the common typographic marks.</summary>
    private static readonly int[] s_codepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212,
    ];

    /// <summary>Size of the glyphs in a loaded font's atlas; smaller text is drawn from its mipmaps.</summary>
    private const int AtlasSize = 64;

    internal RlFont Resolve(Font font)
    {
        if (font.IsDefault)
            return DefaultFont;
        if (!_fonts.TryGetValue(font.Path!, out var loaded))
        {
            var f = Raylib.LoadFontEx(font.Path!, AtlasSize, s_codepoints, s_codepoints.Length);
            if (Raylib.IsFontValid(f) && f.Texture.Id != 0)
            {
                // Mipmaps must exist before trilinear filtering can use them. The font is a
                // struct, so it is copied into the cache only after this call has updated its
                // texture.
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                loaded = f;
            }
            else
            {
                Debug.LogWarning($"Font file {font.Path} could not be loaded; using the default font.");
                loaded = null;
            }
            _fonts[font.Path!] = loaded;
        }
        return loaded ?? DefaultFont;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            // Skips failed loads. DefaultFont is not in the cache and stays with raylib, which
            // owns it.
            if (f is { } font)
                Raylib.UnloadFont(font);
        }
        _fonts.Clear();
    }
}
