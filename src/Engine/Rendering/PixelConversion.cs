using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Vector paths of the texture's colour setters for whole blocks of pixels; each returns how many pixels it wrote
/// (the caller writes the rest one by one, with the same rule).
/// </summary>
internal static class PixelConversion
{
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
