/*
 * Checks how Texture2D stores, converts and reports pixels, how Sprite maps a rectangle onto a
 * texture, and how PixelConversion reorders bytes for upload. Tests write through one entry point
 * (SetPixel, SetPixels, SetPixels32 or LoadRawTextureData) and compare raw bytes or colours read
 * back through another, so storage order, rounding and range checks are pinned separately. The
 * first class uses small textures with results worked out by hand. The second sets bulk writes
 * against single writes or an expected array built in the test, on 13 by 7 images. No state is
 * shared between tests.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// Gives neighbouring pixels different channel values, so swapped channels or pixels show up.
    /// The byte casts wrap: for i = 3 the blue value 303 becomes 47.
    /// </summary>
    private static Color32[] Pattern(int n)
    {
        var result = new Color32[n];
        for (int i = 0; i < n; i++)
            result[i] = new Color32((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * 101), (byte)(i % 2 == 0 ? 255 : 128));
        return result;
    }

    /// <summary>
    /// Both formats must hide their byte order from callers: the colours that come out equal those
    /// put in, including the alpha of 128 on odd pixels.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.ARGB32)]
    public void Pixels_set_as_32_bit_colours_read_back_the_same(TextureFormat format)
    {
        var tex = new Texture2D(3, 2, format);
        var pixels = Pattern(6);
        tex.SetPixels32(pixels);
        Assert.Equal(pixels, tex.GetPixels32());
        // Float colours of the same pixels round to the same bytes.
        var again = new Texture2D(3, 2, format);
        again.SetPixels(tex.GetPixels());
        Assert.Equal(tex.GetRawTextureData(), again.GetRawTextureData());
    }

    /// <summary>
    /// Pixel (1, 0) is index 1 and fills bytes 4 to 7; pixel (0, 1) is index 2 and fills bytes 8 to
    /// 11, because row 1 follows row 0. Alpha 0.5 gives 127.5, stored as 128. Pixels never set stay
    /// zero.
    /// </summary>
    [Fact]
    public void ARGB32_raw_bytes_run_alpha_red_green_blue_from_the_bottom_row()
    {
        var tex = new Texture2D(2, 2, TextureFormat.ARGB32);
        tex.SetPixel(1, 0, new Color(1f, 0f, 0f, 1f));
        tex.SetPixel(0, 1, new Color(0f, 0f, 1f, 0.5f));
        var raw = tex.GetRawTextureData();
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 255, 0, 0, 128, 0, 0, 255, 0, 0, 0, 0 }, raw);
    }

    [Fact]
    public void RGB24_keeps_three_bytes_a_pixel_and_reads_opaque()
    {
        var tex = new Texture2D(2, 1, TextureFormat.RGB24);
        // The alphas 40 and 80 have nowhere to go in this format, so reading gives 255 instead.
        tex.SetPixels32([new Color32(10, 20, 30, 40), new Color32(50, 60, 70, 80)]);
        Assert.Equal(new byte[] { 10, 20, 30, 50, 60, 70 }, tex.GetRawTextureData());
        Assert.Equal(new Color32(10, 20, 30, 255), tex.GetPixels32()[0]);
    }

    [Fact]
    public void RFloat_keeps_values_beyond_one_unclamped()
    {
        var tex = new Texture2D(2, 1, TextureFormat.RFloat);
        // Only red is stored, as a little-endian float. The 9s in the other channels are dropped,
        // so green reads back as 0.
        tex.SetPixels([new Color(2.5f, 9f, 9f, 9f), new Color(-0.25f, 0f, 0f, 0f)]);
        var raw = tex.GetRawTextureData();
        Assert.Equal(2.5f, BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(0)));
        Assert.Equal(-0.25f, tex.GetPixel(1, 0).R);
        Assert.Equal(0f, tex.GetPixel(0, 0).G);
    }

    [Fact]
    public void Raw_data_loads_exactly_and_a_wrong_length_is_refused()
    {
        var tex = new Texture2D(2, 2, TextureFormat.ARGB32);
        var bytes = Enumerable.Range(0, 16).Select(i => (byte)(i * 15)).ToArray();
        tex.LoadRawTextureData(bytes);
        Assert.Equal(bytes, tex.GetRawTextureData());
        // Changing the caller's array after the load must not reach the texture, so the load has
        // to copy the bytes.
        bytes[0] = 99;
        Assert.NotEqual(99, tex.GetRawTextureData()[0]);
        // A 2 by 2 texture of four bytes a pixel needs exactly 16 bytes; 15 is refused.
        Assert.Throws<ArgumentException>(() => tex.LoadRawTextureData(new byte[15]));
        // The first four bytes are 0, 15, 30, 45, read as alpha, red, green, blue.
        Assert.Equal(new Color32(15, 30, 45, 0), tex.GetPixels32()[0]);
    }

    [Fact]
    public void Apply_and_sampling_changes_bump_the_version_the_backend_uploads_by()
    {
        var tex = new Texture2D(1, 1, TextureFormat.RGBA32);
        int v = tex.Version, pv = tex.PixelVersion;
        tex.SetPixel(0, 0, Color.Red);
        // Writing a pixel alone leaves Version as it was; the change is only announced by Apply,
        // which raises both counters.
        Assert.Equal(v, tex.Version);
        tex.Apply();
        Assert.True(tex.Version > v);
        Assert.True(tex.PixelVersion > pv);
        pv = tex.PixelVersion;
        v = tex.Version;
        // Sampling settings raise Version but not PixelVersion, so a reader of both can tell a
        // settings change from new pixel data.
        tex.FilterMode = FilterMode.Point;
        tex.WrapMode = TextureWrapMode.Clamp;
        Assert.True(tex.Version > v);
        Assert.Equal(pv, tex.PixelVersion);
    }

    [Fact]
    public void Out_of_range_pixels_are_ignored_on_write_and_clamped_on_read()
    {
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32);
        tex.SetPixel(5, -1, Color.Red);
        Assert.All(tex.GetPixels32(), c => Assert.Equal(new Color32(0, 0, 0, 0), c));
        tex.SetPixel(1, 1, Color.Green);
        // Coordinates (7, 9) clamp to the last column and row, which is the green pixel at (1, 1).
        Assert.Equal(Color.Green, tex.GetPixel(7, 9));
        Assert.Throws<ArgumentException>(() => tex.SetPixels32(new Color32[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(-1, 4, TextureFormat.RGB24));
        // A zero side is allowed where a negative one throws. With no pixel to clamp to, reads
        // return the default colour and writes do nothing.
        var empty = new Texture2D(0, 4, TextureFormat.RGB24);
        empty.SetPixel(0, 0, Color.Red);
        Assert.True(empty.IsEmpty);
        Assert.Equal(default, empty.GetPixel(0, 0));
        Assert.Empty(empty.GetPixels32());
    }

    [Fact]
    public void Sprite_covers_its_rectangle_and_rejects_one_outside_the_texture()
    {
        var tex = new Texture2D(200, 100, TextureFormat.ARGB32);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f));
        // 200 by 100 pixels give a size of 2 by 1, so 100 pixels make one unit here.
        Assert.Equal(new Vector2(2f, 1f), sprite.Size);
        // The corners are divided by the texture size: 50/200 and 25/100 give 0.25, 150/200 and
        // 75/100 give 0.75.
        var (min, max) = Sprite.Create(tex, new Rect(50, 25, 100, 50), Vector2.Zero).UvRect;
        Assert.Equal(new Vector2(0.25f, 0.25f), min);
        Assert.Equal(new Vector2(0.75f, 0.75f), max);
        // The rectangle would end at x = 250 on a texture 200 wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(150, 0, 100, 10), Vector2.Zero));
    }
}

/// <summary>The block paths of the colour setters write what the per-pixel rule writes.</summary>
public class TexturePixelSetterTests
{
    [Fact]
    public void Setting_all_pixels_of_an_argb_texture_gives_the_bytes_of_setting_them_one_by_one()
    {
        // The fixed seed makes every run use the same colours, so a failure can be repeated.
        var random = new Random(5);
        // Values where two conversions could easily disagree: not a number, infinities, values
        // outside 0 to 1, and points halfway between two byte levels, where the rounding rule
        // decides.
        float[] edges = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0.1f, 0f, 1f, 1.5f, 0.5f / 255f, 1.5f / 255f, 2.5f / 255f];
        const int W = 13, H = 7; // 91 pixels: blocks of 8 and a remainder
        var colors = new Color[W * H];
        var colors32 = new Color32[W * H];
        for (int i = 0; i < colors.Length; i++)
        {
            // About one channel in three takes an edge value, so edge and ordinary values mix
            // within a block.
            float Pick() => random.Next(3) == 0 ? edges[random.Next(edges.Length)] : (float)random.NextDouble();
            colors[i] = new Color(Pick(), Pick(), Pick(), Pick());
            colors32[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        }
        var whole = new Texture2D(W, H, TextureFormat.ARGB32);
        var single = new Texture2D(W, H, TextureFormat.ARGB32);
        whole.SetPixels(colors);
        for (int i = 0; i < colors.Length; i++)
            single.SetPixel(i % W, i / W, colors[i]);
        Assert.Equal(single.GetRawTextureData(), whole.GetRawTextureData());

        // Overwrites the same texture, so any pixel the byte setter missed would still hold its
        // earlier float colour.
        whole.SetPixels32(colors32);
        var expected = colors32.SelectMany(c => new[] { c.A, c.R, c.G, c.B }).ToArray();
        Assert.Equal(expected, whole.GetRawTextureData());
    }

    [Theory]
    [InlineData(TextureFormat.ARGB32)]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void Setting_a_run_of_pixels_changes_those_and_leaves_the_rest(TextureFormat format)
    {
        const int W = 13, H = 7;
        var old = Enumerable.Range(0, W * H).Select(i => new Color32((byte)i, 7, 9, 255)).ToArray();
        var colors = Enumerable.Range(0, W * H).Select(i => new Color32(200, (byte)i, (byte)(3 * i), 255)).ToArray();
        // Runs inside a block of eight, across blocks with a remainder, the whole image, and none.
        foreach (var (first, count) in new[] { (3, 2), (5, 27), (0, W * H), (W * H, 0) })
        {
            var part = new Texture2D(W, H, format);
            part.SetPixels32(old);
            part.SetPixels32(colors, first, count);
            var floats = new Texture2D(W, H, format);
            floats.SetPixels32(old);
            floats.SetPixels(colors.Select(c => (Color)c).ToArray(), first, count);
            // The run's start indexes both the source array and the texture: pixel i takes
            // colors[i], not colors[i - first].
            var expected = old.Select((c, i) => i >= first && i < first + count ? colors[i] : c).ToArray();
            if (format == TextureFormat.RGB24)
                expected = [.. expected.Select(c => new Color32(c.R, c.G, c.B, 255))];
            Assert.Equal(expected, part.GetPixels32());
            Assert.Equal(expected, floats.GetPixels32());
        }
        var tex = new Texture2D(W, H, format);
        // A start before the image, a run ending one past pixel 90, and a negative count are each
        // refused, whereas the empty run starting at 91 above is accepted.
        foreach (var (first, count) in new[] { (-1, 2), (W * H - 1, 2), (0, -1) })
            Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixels32(colors, first, count));
        // The run of two would fit in five colours, yet the source must cover the whole image.
        // Assert.Throws wants the exact type, so this is ArgumentException and not the range
        // exception above.
        Assert.Throws<ArgumentException>(() => tex.SetPixels32(new Color32[5], 0, 2));
    }

    /// <summary>
    /// The expected bytes are built pixel by pixel: ARGB bytes 1, 2, 3, 4 must become 2, 3, 4, 1,
    /// and RGB bytes 1, 2, 3 must become 1, 2, 3, 255. Zero pixels must give empty output without
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(91)]
    public void The_upload_layouts_hold_each_pixel_in_red_green_blue_alpha(int pixels)
    {
        var random = new Random(pixels);
        var argb = new byte[4 * pixels];
        var rgb = new byte[3 * pixels];
        random.NextBytes(argb);
        random.NextBytes(rgb);
        var fromArgb = new byte[4 * pixels];
        var fromRgb = new byte[4 * pixels];
        PixelConversion.ArgbToRgba(argb, fromArgb);
        PixelConversion.Rgb24ToRgba(rgb, fromRgb);
        Assert.Equal(argb.Chunk(4).SelectMany(p => new[] { p[1], p[2], p[3], p[0] }), fromArgb);
        Assert.Equal(rgb.Chunk(3).SelectMany(p => new[] { p[0], p[1], p[2], (byte)255 }), fromRgb);
    }
}
