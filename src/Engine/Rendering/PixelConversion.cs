using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Vector paths of the texture's colour setters for whole blocks of pixels; each returns how many pixels it wrote
/// (the caller writes the rest one by one, with the same rule). The two upload layouts below convert every pixel.
/// </summary>
internal static class PixelConversion
{
    /// <summary>A, R, G, B bytes → R, G, B, A: each 32-bit pixel turned one byte to the right.</summary>
    public static void ArgbToRgba(ReadOnlySpan<byte> argb, Span<byte> rgba)
    {
        var src = MemoryMarshal.Cast<byte, uint>(argb);
        var dst = MemoryMarshal.Cast<byte, uint>(rgba);
        int i = 0;
        if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            for (; i <= src.Length - 8; i += 8)
            {
                var v = Vector256.Create(src.Slice(i, 8));
                ((v >> 8) | (v << 24)).CopyTo(dst.Slice(i, 8));
            }
        }
        for (int o = 4 * i; o < argb.Length; o += 4)
        {
            rgba[o] = argb[o + 1];
            rgba[o + 1] = argb[o + 2];
            rgba[o + 2] = argb[o + 3];
            rgba[o + 3] = argb[o];
        }
    }

    /// <summary>R, G, B bytes → R, G, B, 255: the 32-bit layout drivers take without converting.</summary>
    public static void Rgb24ToRgba(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        int n = rgb.Length / 3, k = 0;
        if (Vector128.IsHardwareAccelerated && BitConverter.IsLittleEndian)
        {
            var order = Vector128.Create((byte)0, 1, 2, 0x80, 3, 4, 5, 0x80, 6, 7, 8, 0x80, 9, 10, 11, 0x80);
            var opaque = Vector128.Create(0xFF000000u).AsByte();
            for (; k + 6 <= n; k += 4) // a load of 16 bytes stays inside the pixels
                (Vector128.Shuffle(Vector128.Create(rgb.Slice(3 * k, 16)), order) | opaque).CopyTo(rgba.Slice(4 * k, 16));
        }
        for (; k < n; k++)
        {
            rgba[4 * k] = rgb[3 * k];
            rgba[4 * k + 1] = rgb[3 * k + 1];
            rgba[4 * k + 2] = rgb[3 * k + 2];
            rgba[4 * k + 3] = 255;
        }
    }

    /// <summary>R, G, B, A bytes → A, R, G, B: each 32-bit pixel turned one byte to the left.</summary>
    public static int Colors32ToArgb(ReadOnlySpan<Color32> colors, Span<byte> argb)
    {
        if (!Vector256.IsHardwareAccelerated || !BitConverter.IsLittleEndian)
            return 0;
        var src = MemoryMarshal.Cast<Color32, uint>(colors);
        var dst = MemoryMarshal.Cast<byte, uint>(argb);
        int i = 0;
        for (; i <= src.Length - 8; i += 8)
        {
            var v = Vector256.Create(src.Slice(i, 8));
            ((v << 8) | (v >> 24)).CopyTo(dst.Slice(i, 8));
        }
        return i;
    }

    /// <summary>
    /// Float colours → A, R, G, B bytes: each channel clamped to 0–1, times 255, rounded to the nearest (halves to
    /// even, as <see cref="MathF.Round(float)"/>).
    /// </summary>
    public static int ColorsToArgb(ReadOnlySpan<Color> colors, Span<byte> argb)
    {
        if (!Vector256.IsHardwareAccelerated || !BitConverter.IsLittleEndian)
            return 0;
        var floats = MemoryMarshal.Cast<Color, float>(colors);
        var scale = Vector256.Create(255f);
        var one = Vector256<float>.One;
        // Bytes R, G, B, A of each pixel to A, R, G, B.
        var order = Vector256.Create((byte)3, 0, 1, 2, 7, 4, 5, 6, 11, 8, 9, 10, 15, 12, 13, 14,
            19, 16, 17, 18, 23, 20, 21, 22, 27, 24, 25, 26, 31, 28, 29, 30);
        int i = 0;
        for (; i <= colors.Length - 8; i += 8)
        {
            var f = floats.Slice(4 * i, 32);
            var q0 = Quantise(Vector256.Create(f[..8]), one, scale);
            var q1 = Quantise(Vector256.Create(f.Slice(8, 8)), one, scale);
            var q2 = Quantise(Vector256.Create(f.Slice(16, 8)), one, scale);
            var q3 = Quantise(Vector256.Create(f.Slice(24, 8)), one, scale);
            var bytes = Vector256.Narrow(Vector256.Narrow(q0, q1), Vector256.Narrow(q2, q3));
            Vector256.Shuffle(bytes, order).CopyTo(argb.Slice(4 * i, 32));
        }
        return i;
    }

    private static Vector256<uint> Quantise(Vector256<float> v, Vector256<float> one, Vector256<float> scale) =>
        Vector256.ConvertToUInt32(Vector256.Round(Vector256.Min(Vector256.Max(v, Vector256<float>.Zero), one) * scale));
}
