using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using EggCatch.Tracking;

namespace EggCatch.Visualisation;

/// <summary>
/// One sampled row of the point cloud's three textures, read in one pass over the depth, user and colour rows it
/// samples. Per texel x: the depth at <see cref="DepthColumns"/>[x] × 1/16384; the user id u at
/// <see cref="UserColumns"/>[x] (0 without a user frame); the camera pixel at byte <see cref="ColourOffsets"/>[x]
/// (stored blue, green, red) with alpha 1, or <see cref="Default"/> without a colour frame, each channel multiplied
/// by <see cref="Zero"/> where u is 0; the segment colour <see cref="Segments"/>[u], the last one for an id beyond
/// the list.
/// </summary>
internal ref struct PointCloudRow
{
    /// <summary>The depth frame from the sampled row's first pixel to the frame's end.</summary>
    public ReadOnlySpan<ushort> Depth;

    public ReadOnlySpan<int> DepthColumns;

    /// <summary>
    /// How far apart the samples of each source lie when they are evenly spaced from its row's start (see
    /// <see cref="PointCloudFill.Spacing"/>): depth and user pixels, colour bytes; 0 when they are not.
    /// </summary>
    public int DepthSpacing, UserSpacing, ColourSpacing;

    /// <summary>The user frame from the row read to the frame's end; empty without a user frame.</summary>
    public ReadOnlySpan<ushort> Users;

    public ReadOnlySpan<int> UserColumns;

    /// <summary>The colour frame's bytes from the row read to the frame's end; empty without a colour frame.</summary>
    public ReadOnlySpan<byte> Colour;

    public ReadOnlySpan<int> ColourOffsets;

    /// <summary>Packed user colours (bytes A, R, G, B); never empty.</summary>
    public ReadOnlySpan<uint> Segments;

    /// <summary>The packed colour of nobody: the camera colour of a pixel without a user is multiplied by it.</summary>
    public uint Zero;

    /// <summary>The packed colour used without a colour frame (alpha 1).</summary>
    public uint Default;

    public Span<float> DepthOut;
    public Span<uint> RgbOut;
    public Span<uint> SegmentationOut;
}

/// <summary>
/// The point cloud's texture fill. Where the samples lie every fourth pixel (the cloud's usual 160 samples across a
/// 640-pixel image, with a user frame of the same or half the size and a colour frame at least as large), a 256-bit
/// path (AVX2) reads the rows with plain vector loads and sorts the samples out with shuffles, eight texels a step
/// with no branch per texel; the plain path does the rest and every other layout. Both give the same texels.
/// </summary>
internal static class PointCloudFill
{
    public static PixelPath Best { get; } = Avx2.IsSupported ? PixelPath.Vector256 : PixelPath.Scalar;

    /// <summary>Asks for every cache line of <paramref name="bytes"/> to be brought in, where the processor has the instruction.</summary>
    public static unsafe void Prefetch(ReadOnlySpan<byte> bytes)
    {
        if (!Sse.IsSupported || bytes.IsEmpty)
            return;
        fixed (byte* start = bytes)
        {
            for (int o = 0; o < bytes.Length; o += 64)
                Sse.Prefetch0(start + o);
            Sse.Prefetch0(start + bytes.Length - 1);
        }
    }

    /// <summary>The step d when <paramref name="map"/>[x] is d × x for every x, else 0.</summary>
    public static int Spacing(ReadOnlySpan<int> map)
    {
        if (map.IsEmpty || map[0] != 0)
            return 0;
        int d = map.Length > 1 ? map[1] : 0;
        for (int x = 2; x < map.Length; x++)
        {
            if (map[x] != d * x)
                return 0;
        }
        return d;
    }

    /// <summary>Each byte of <paramref name="argb"/> times the matching byte of <paramref name="zero"/>, ÷ 255 rounded.</summary>
    public static uint Tinted(uint argb, uint zero) =>
        TintedByte(argb, zero, 0) | TintedByte(argb, zero, 8) | TintedByte(argb, zero, 16) | TintedByte(argb, zero, 24);

    /// <summary>t = v × z + 127, then t ÷ 255 as (t + 1 + (t ≫ 8)) ≫ 8, exact for every pair of bytes.</summary>
    private static uint TintedByte(uint argb, uint zero, int shift)
    {
        uint t = (argb >> shift & 0xFF) * (zero >> shift & 0xFF) + 127;
        return (t + 1 + (t >> 8)) >> 8 << shift;
    }

    public static void Row(scoped in PointCloudRow row, PixelPath path)
    {
        int n = row.DepthOut.Length;
        int x = 0;
        if (path >= PixelPath.Vector256 && Avx2.IsSupported && EveryFourth(row))
            x = EveryFourthPixel(row, n - n % 8);
        bool users = !row.Users.IsEmpty, colour = !row.Colour.IsEmpty;
        int lastId = row.Segments.Length - 1;
        for (; x < n; x++)
        {
            int u = users ? row.Users[row.UserColumns[x]] : 0;
            uint plain = row.Default;
            if (colour)
            {
                int o = row.ColourOffsets[x];
                plain = VisualizationTextures.Pack(row.Colour[o + 2], row.Colour[o + 1], row.Colour[o], 255);
            }
            uint nobody = (uint)((u - 1) >> 31); // all ones for id 0, else 0 (ids are 0 to 65535)
            row.DepthOut[x] = row.Depth[row.DepthColumns[x]] * VisualizationTextures.DepthScale;
            row.RgbOut[x] = (Tinted(plain, row.Zero) & nobody) | (plain & ~nobody);
            row.SegmentationOut[x] = row.Segments[Math.Min(u, lastId)];
        }
    }

    /// <summary>
    /// Whether the vector path serves this row: depth every fourth pixel, users every fourth or second pixel (or no
    /// user frame), colour every fourth pixel (or none), at most 16 user colours, and every vector load within the
    /// frames (a block of eight texels reads 64 depth bytes, 64 or 32 user bytes and 88 colour bytes).
    /// </summary>
    private static bool EveryFourth(scoped in PointCloudRow row)
    {
        int blocks = row.DepthOut.Length / 8;
        return blocks > 0 && row.DepthSpacing == 4 && row.Segments.Length <= 16
            && blocks * 64 <= row.Depth.Length * 2
            && (row.Users.IsEmpty || (row.UserSpacing is 2 or 4 && blocks * 16 * row.UserSpacing <= row.Users.Length * 2))
            && (row.Colour.IsEmpty || (row.ColourSpacing == 12 && blocks * 96 - 8 <= row.Colour.Length));
    }

    /// <summary>The first <paramref name="n"/> texels (a multiple of eight) by 256-bit loads and shuffles; returns <paramref name="n"/>.</summary>
    private static int EveryFourthPixel(scoped in PointCloudRow row, int n)
    {
        var low16 = Vector256.Create(0xFFFFu);
        var scale = Vector256.Create(VisualizationTextures.DepthScale);
        // Two camera pixels of a 16-byte load, at its bytes 0 and 12 (stored B, G, R), to A, R, G, B words with
        // A = 255: into words 0 and 1 of a 128-bit half, or words 2 and 3.
        var firstPair = Vector256.Create((byte)0x80, 2, 1, 0, 0x80, 14, 13, 12, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80,
            0x80, 2, 1, 0, 0x80, 14, 13, 12, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80);
        var secondPair = Vector256.Create((byte)0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 2, 1, 0, 0x80, 14, 13, 12,
            0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 2, 1, 0, 0x80, 14, 13, 12);
        var opaque = Vector256.Create(0xFFu);
        var evenBytes = Vector256.Create(0x00FF00FFu);
        var half = Vector256.Create((ushort)127);
        var zeroEven = Vector256.Create(row.Zero & 0x00FF00FF).AsUInt16();
        var zeroOdd = Vector256.Create(row.Zero >> 8 & 0x00FF00FF).AsUInt16();
        var defaults = Vector256.Create(row.Default);
        var segments = new VisualizationTextures.ColourTable16(row.Segments);
        bool users = !row.Users.IsEmpty, colour = !row.Colour.IsEmpty, halfUsers = row.UserSpacing == 2;
        ref byte depth = ref Unsafe.As<ushort, byte>(ref MemoryMarshal.GetReference(row.Depth));
        ref byte ids = ref Unsafe.As<ushort, byte>(ref MemoryMarshal.GetReference(row.Users));
        ref byte camera = ref MemoryMarshal.GetReference(row.Colour);
        ref float depthOut = ref MemoryMarshal.GetReference(row.DepthOut);
        ref uint rgbOut = ref MemoryMarshal.GetReference(row.RgbOut);
        ref uint segmOut = ref MemoryMarshal.GetReference(row.SegmentationOut);
        for (int x = 0; x < n; x += 8)
        {
            nuint at = (nuint)x;
            var d = EveryFourthWord(ref depth, at * 8) & low16;
            (Avx.ConvertToVector256Single(d.AsInt32()) * scale).StoreUnsafe(ref depthOut, at);

            var u = !users ? Vector256<uint>.Zero
                : halfUsers ? Vector256.LoadUnsafe(ref ids, at * 4).AsUInt32() & low16
                : EveryFourthWord(ref ids, at * 8) & low16;
            segments.Lookup(u).StoreUnsafe(ref segmOut, at);

            var plain = defaults;
            if (colour)
            {
                nuint o = at * 12;
                var pairs02 = Vector256.Create(Vector128.LoadUnsafe(ref camera, o), Vector128.LoadUnsafe(ref camera, o + 48));
                var pairs13 = Vector256.Create(Vector128.LoadUnsafe(ref camera, o + 24), Vector128.LoadUnsafe(ref camera, o + 72));
                plain = (Avx2.Shuffle(pairs02, firstPair) | Avx2.Shuffle(pairs13, secondPair)).AsUInt32() | opaque;
            }
            // Each channel times the colour of nobody, ÷ 255 rounded as in Tinted; the even and odd bytes in
            // 16-bit lanes of their own.
            var even = (plain & evenBytes).AsUInt16() * zeroEven + half;
            var odd = ((plain >> 8) & evenBytes).AsUInt16() * zeroOdd + half;
            even = (even + Vector256<ushort>.One + (even >> 8)) >> 8;
            odd = (odd + Vector256<ushort>.One + (odd >> 8)) >> 8;
            var tinted = even.AsUInt32() | (odd.AsUInt32() << 8);
            Vector256.ConditionalSelect(Vector256.Equals(u, Vector256<uint>.Zero), tinted, plain).StoreUnsafe(ref rgbOut, at);
        }
        return n;
    }

    /// <summary>Words 0, 4, 8, … 28 of the 64 bytes at <paramref name="offset"/>, each in the low half of a 32-bit lane (the high half is the next word).</summary>
    private static Vector256<uint> EveryFourthWord(ref byte source, nuint offset)
    {
        var a = Vector256.LoadUnsafe(ref source, offset).AsSingle();
        var b = Vector256.LoadUnsafe(ref source, offset + 32).AsSingle();
        // Per 128-bit half: the first word of each of a's two quadwords, then b's; the permute puts the halves in order.
        var mixed = Avx.Shuffle(a, b, 0b10_00_10_00).AsUInt64();
        return Avx2.Permute4x64(mixed, 0b11_01_10_00).AsUInt32();
    }
}
