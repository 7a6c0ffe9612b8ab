using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine.Maths;

namespace EggCatch.Tracking;

/// <summary>The vector width a pixel loop may use: none (one pixel at a time), 128, 256 or 512 bits.</summary>
internal enum PixelPath
{
    Scalar = 0,
    Vector128 = 128,
    Vector256 = 256,

    /// <summary>Only the depth loop has a 512-bit path (it needs byte permutes); the others use 256 bits then.</summary>
    Vector512 = 512,
}

/// <summary>
/// The pixel loops of the frame-to-texture conversions. Each has a 256-bit path (AVX2), a 128-bit path and a plain
/// one, for what is left after the vector blocks and for machines without vector instructions; all give the same
/// bytes. The depth loop also has a 512-bit path (AVX-512 with byte permutes). <see cref="Best"/> is the widest
/// this machine runs.
/// </summary>
internal static class FramePixels
{
    public static PixelPath Best { get; } =
        Avx512Vbmi.IsSupported ? PixelPath.Vector512
        : Avx2.IsSupported ? PixelPath.Vector256
        : Ssse3.IsSupported ? PixelPath.Vector128
        : PixelPath.Scalar;

    // Byte k of the 64 greys' first, second and third 64-byte runs of R, G, B is grey (64 j + k) ÷ 3; the even
    // bytes of two 32-value vectors are the low bytes of their 64 values.
    private static readonly byte[] TripleRuns = [.. Enumerable.Range(0, 192).Select(i => (byte)(i / 3 % 64))];
    private static readonly byte[] EvenBytes = [.. Enumerable.Range(0, 64).Select(i => (byte)(2 * i))];

    /// <summary>The tables never change once built.</summary>
    internal static void ResetStatics()
    {
    }



    // ------------------------------------------------------------------ colour

    /// <summary>Three-byte pixels with their first and third byte swapped (blue, green, red → red, green, blue).</summary>
    public static void SwapFirstAndThird(ReadOnlySpan<byte> source, Span<byte> destination, PixelPath path)
    {
        int n = source.Length - source.Length % 3;
        if (destination.Length < n)
            throw new ArgumentException("The destination is smaller than the source.", nameof(destination));
        int i = 0;
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        // Five pixels per 16-byte block; the block's last byte (the next pixel's first) is rewritten by the next
        // block, so blocks step by 15 bytes.
        var swap = Vector128.Create((byte)2, 1, 0, 5, 4, 3, 8, 7, 6, 11, 10, 9, 14, 13, 12, 15);
        if (path >= PixelPath.Vector256 && Avx2.IsSupported)
        {
            // Two such blocks side by side in the two halves of a 256-bit register: 30 bytes a step.
            var swap2 = Vector256.Create(swap, swap);
            for (; i <= n - 31; i += 30)
            {
                var pair = Vector256.Create(Vector128.LoadUnsafe(ref src, (nuint)i), Vector128.LoadUnsafe(ref src, (nuint)(i + 15)));
                var swapped = Avx2.Shuffle(pair, swap2);
                swapped.GetLower().StoreUnsafe(ref dst, (nuint)i);
                swapped.GetUpper().StoreUnsafe(ref dst, (nuint)(i + 15));
            }
        }
        if (path >= PixelPath.Vector128 && Ssse3.IsSupported)
        {
            for (; i <= n - 16; i += 15)
                Ssse3.Shuffle(Vector128.LoadUnsafe(ref src, (nuint)i), swap).StoreUnsafe(ref dst, (nuint)i);
        }
        for (; i < n; i += 3)
        {
            byte first = source[i];
            destination[i] = source[i + 2];
            destination[i + 1] = source[i + 1];
            destination[i + 2] = first;
        }
    }

    // ------------------------------------------------------------------ depth

    /// <summary>
    /// The grey of each depth, low 8 bits of depth ÷ divisor, written three times (R, G, B). The division is by a
    /// multiply and shifts, exact for every 16-bit depth and every divisor from 1 to 65536 (see
    /// <see cref="DivisionSteps"/>).
    /// </summary>
    public static void DepthGreys(ReadOnlySpan<ushort> depth, int divisor, Span<byte> rgb, PixelPath path)
    {
        if (rgb.Length < depth.Length * 3)
            throw new ArgumentException("The destination is smaller than three bytes per depth.", nameof(rgb));
        var steps = DivisionSteps(divisor);
        int i = 0;
        int n = depth.Length;
        ref ushort src = ref MemoryMarshal.GetReference(depth);
        ref byte dst = ref MemoryMarshal.GetReference(rgb);
        // Each grey three times: the byte of grey k at 3k, 3k + 1 and 3k + 2 of 16 greys in three 16-byte runs.
        var first = Vector128.Create((byte)0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 5);
        var second = Vector128.Create((byte)5, 5, 6, 6, 6, 7, 7, 7, 8, 8, 8, 9, 9, 9, 10, 10);
        var third = Vector128.Create((byte)10, 11, 11, 11, 12, 12, 12, 13, 13, 13, 14, 14, 14, 15, 15, 15);
        if (path >= PixelPath.Vector512 && Avx512Vbmi.IsSupported)
        {
            var magic = Vector512.Create((ushort)steps.Magic);
            var evens = Vector512.Create<byte>(EvenBytes);
            var run0 = Vector512.Create<byte>(TripleRuns.AsSpan(0, 64));
            var run1 = Vector512.Create<byte>(TripleRuns.AsSpan(64, 64));
            var run2 = Vector512.Create<byte>(TripleRuns.AsSpan(128, 64));
            for (; i <= n - 64; i += 64)
            {
                var a = Quotient(Vector512.LoadUnsafe(ref src, (nuint)i), magic, steps).AsByte();
                var b = Quotient(Vector512.LoadUnsafe(ref src, (nuint)(i + 32)), magic, steps).AsByte();
                var greys = Avx512Vbmi.PermuteVar64x8x2(a, evens, b);
                nuint o = (nuint)(i * 3);
                Avx512Vbmi.PermuteVar64x8(greys, run0).StoreUnsafe(ref dst, o);
                Avx512Vbmi.PermuteVar64x8(greys, run1).StoreUnsafe(ref dst, o + 64);
                Avx512Vbmi.PermuteVar64x8(greys, run2).StoreUnsafe(ref dst, o + 128);
            }
        }
        if (path >= PixelPath.Vector256 && Avx2.IsSupported)
        {
            var magic = Vector256.Create((ushort)steps.Magic);
            var low8 = Vector256.Create((ushort)0xFF);
            var firstSecond = Vector256.Create(first, second);
            var thirdFirst = Vector256.Create(third, first);
            var secondThird = Vector256.Create(second, third);
            for (; i <= n - 32; i += 32)
            {
                var a = Quotient(Vector256.LoadUnsafe(ref src, (nuint)i), magic, steps) & low8;
                var b = Quotient(Vector256.LoadUnsafe(ref src, (nuint)(i + 16)), magic, steps) & low8;
                // The pack works per 128-bit half: a0–7 b0–7 | a8–15 b8–15; the permute puts the 32 greys in order.
                var greys = Avx2.Permute4x64(Avx2.PackUnsignedSaturate(a.AsInt16(), b.AsInt16()).AsUInt64(), 0b11_01_10_00).AsByte();
                var g0 = greys.GetLower();
                var g1 = greys.GetUpper();
                nuint o = (nuint)(i * 3);
                Avx2.Shuffle(Vector256.Create(g0, g0), firstSecond).StoreUnsafe(ref dst, o);
                Avx2.Shuffle(greys, thirdFirst).StoreUnsafe(ref dst, o + 32);
                Avx2.Shuffle(Vector256.Create(g1, g1), secondThird).StoreUnsafe(ref dst, o + 64);
            }
        }
        if (path >= PixelPath.Vector128 && Ssse3.IsSupported)
        {
            var magic = Vector128.Create((ushort)steps.Magic);
            for (; i <= n - 16; i += 16)
            {
                var qLow = Quotient(Vector128.LoadUnsafe(ref src, (nuint)i), magic, steps);
                var qHigh = Quotient(Vector128.LoadUnsafe(ref src, (nuint)(i + 8)), magic, steps);
                var greys = Vector128.Narrow(qLow, qHigh); // keeps the low 8 bits
                nuint o = (nuint)(i * 3);
                Ssse3.Shuffle(greys, first).StoreUnsafe(ref dst, o);
                Ssse3.Shuffle(greys, second).StoreUnsafe(ref dst, o + 16);
                Ssse3.Shuffle(greys, third).StoreUnsafe(ref dst, o + 32);
            }
        }
        for (; i < n; i++)
        {
            uint d = depth[i];
            uint t = (d * steps.Magic) >> 16;
            byte g = (byte)(steps.Short ? t >> steps.Shift2 : (t + ((d - t) >> steps.Shift1)) >> steps.Shift2);
            int o = i * 3;
            rgb[o] = g;
            rgb[o + 1] = g;
            rgb[o + 2] = g;
        }
    }

    /// <summary>
    /// Division of 16-bit numbers by <paramref name="divisor"/> as a 16-bit multiply and shifts, t = (d × m) ≫ 16.
    /// The short form, q = t ≫ s2, serves the divisors with a 16-bit m = ⌈2^(16+s) ÷ divisor⌉ whose excess
    /// e = m × divisor − 2^(16+s) keeps 65535 × e below 2^(16+s) (then the error never reaches the next
    /// integer). The others take Granlund and Montgomery's long form, q = (t + ((d − t) ≫ s1)) ≫ s2.
    /// </summary>
    public static (uint Magic, bool Short, int Shift1, int Shift2) DivisionSteps(int divisor)
    {
        if (divisor is < 1 or > 65536)
            throw new ArgumentOutOfRangeException(nameof(divisor), divisor, "The divisor must be 1 to 65536.");
        for (int shift = 0; shift <= 16; shift++)
        {
            long power = 1L << (16 + shift);
            long m = (power + divisor - 1) / divisor;
            if (m <= ushort.MaxValue && 65535 * (m * divisor - power) < power)
                return ((uint)m, true, 0, shift);
        }
        int l = divisor == 1 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)(divisor - 1)); // ⌈log2 divisor⌉
        uint magic = (uint)((65536L * ((1L << l) - divisor)) / divisor + 1);
        return (magic, false, Math.Min(l, 1), Math.Max(l - 1, 0));
    }

    private static Vector512<ushort> Quotient(Vector512<ushort> d, Vector512<ushort> magic, (uint Magic, bool Short, int Shift1, int Shift2) steps)
    {
        var t = Avx512BW.MultiplyHigh(d, magic);
        return steps.Short ? t >> steps.Shift2 : (t + ((d - t) >> steps.Shift1)) >> steps.Shift2;
    }

    private static Vector256<ushort> Quotient(Vector256<ushort> d, Vector256<ushort> magic, (uint Magic, bool Short, int Shift1, int Shift2) steps)
    {
        var t = Avx2.MultiplyHigh(d, magic);
        return steps.Short ? t >> steps.Shift2 : (t + ((d - t) >> steps.Shift1)) >> steps.Shift2;
    }

    private static Vector128<ushort> Quotient(Vector128<ushort> d, Vector128<ushort> magic, (uint Magic, bool Short, int Shift1, int Shift2) steps)
    {
        var t = Sse2.MultiplyHigh(d, magic);
        return steps.Short ? t >> steps.Shift2 : (t + ((d - t) >> steps.Shift1)) >> steps.Shift2;
    }

    // ------------------------------------------------------------------ users

    /// <summary>
    /// Each user id as a whole ARGB pixel (bytes A, R, G, B in memory): id 0 transparent, id k the colour at
    /// <see cref="CorvixUtils.UserColorIndex"/>(k) of the list.
    /// </summary>
    public static void UserColors(ReadOnlySpan<ushort> ids, ReadOnlySpan<Color32> colors, Span<uint> argb, PixelPath path)
    {
        if (argb.Length < ids.Length)
            throw new ArgumentException("The destination is smaller than the user frame.", nameof(argb));
        // Packed pixels of the ids below 256; rarer larger ids are looked up one by one.
        Span<uint> packed = stackalloc uint[256];
        packed[0] = Pack(CorvixUtils.TransparentColor);
        // Ids from the list's length on walk its entries 1, 2, … again (UserColorIndex), one step per id.
        for (int id = 1, index = 1; id < packed.Length; id++)
        {
            index = id < colors.Length ? id : colors.Length <= 1 ? 0 : index + 1 < colors.Length ? index + 1 : 1;
            packed[id] = Pack(colors[index]);
        }
        int i = 0;
        int n = ids.Length;
        ref ushort src = ref MemoryMarshal.GetReference(ids);
        ref uint dst = ref MemoryMarshal.GetReference(argb);
        if (path != PixelPath.Scalar && Ssse3.IsSupported)
        {
            // The channels of ids 0 to 15 as four 16-entry tables: blocks whose ids are all below 16 (nearly all
            // of them) are looked up by byte shuffles and interleaved to A, R, G, B.
            Span<byte> channels = stackalloc byte[64];
            for (int id = 0; id < 16; id++)
            {
                uint p = packed[id];
                channels[id] = (byte)p;
                channels[16 + id] = (byte)(p >> 8);
                channels[32 + id] = (byte)(p >> 16);
                channels[48 + id] = (byte)(p >> 24);
            }
            var a = Vector128.Create<byte>(channels[..16]);
            var r = Vector128.Create<byte>(channels[16..32]);
            var g = Vector128.Create<byte>(channels[32..48]);
            var b = Vector128.Create<byte>(channels[48..]);
            if (path >= PixelPath.Vector256 && Avx2.IsSupported)
            {
                // Blocks whose ids are all below 16 (nearly all of them) look each pixel up whole in the packed
                // pixels of ids 0–7, and, when the block holds higher ids, of ids 8–15 as well.
                var lower = Vector256.Create<uint>(packed[..8]);
                var upper = Vector256.Create<uint>(packed[8..16]);
                var limit8 = Vector256.Create((ushort)8);
                var limit16 = Vector256.Create((ushort)16);
                for (; i <= n - 32; i += 32)
                {
                    var low = Vector256.LoadUnsafe(ref src, (nuint)i);
                    var high = Vector256.LoadUnsafe(ref src, (nuint)(i + 16));
                    var max = Vector256.Max(low, high);
                    nuint o = (nuint)i;
                    // The ids are widened straight from memory (they are in the nearest cache by now): a widening
                    // load is cheaper than taking the halves of the registers above apart.
                    if (Vector256.LessThanAll(max, limit8))
                    {
                        Avx2.PermuteVar8x32(lower, Widen(ref src, o)).StoreUnsafe(ref dst, o);
                        Avx2.PermuteVar8x32(lower, Widen(ref src, o + 8)).StoreUnsafe(ref dst, o + 8);
                        Avx2.PermuteVar8x32(lower, Widen(ref src, o + 16)).StoreUnsafe(ref dst, o + 16);
                        Avx2.PermuteVar8x32(lower, Widen(ref src, o + 24)).StoreUnsafe(ref dst, o + 24);
                    }
                    else if (Vector256.LessThanAll(max, limit16))
                    {
                        Lookup16(lower, upper, Widen(ref src, o)).StoreUnsafe(ref dst, o);
                        Lookup16(lower, upper, Widen(ref src, o + 8)).StoreUnsafe(ref dst, o + 8);
                        Lookup16(lower, upper, Widen(ref src, o + 16)).StoreUnsafe(ref dst, o + 16);
                        Lookup16(lower, upper, Widen(ref src, o + 24)).StoreUnsafe(ref dst, o + 24);
                    }
                    else
                    {
                        for (int k = i; k < i + 32; k++)
                            argb[k] = PackedColor(ids[k], packed, colors);
                    }
                }
            }
            var limit128 = Vector128.Create((ushort)16);
            for (; i <= n - 16; i += 16)
            {
                var low = Vector128.LoadUnsafe(ref src, (nuint)i);
                var high = Vector128.LoadUnsafe(ref src, (nuint)(i + 8));
                if (!Vector128.LessThanAll(Vector128.Max(low, high), limit128))
                {
                    for (int k = i; k < i + 16; k++)
                        argb[k] = PackedColor(ids[k], packed, colors);
                    continue;
                }
                var index = Vector128.Narrow(low, high);
                var alpha = Ssse3.Shuffle(a, index);
                var red = Ssse3.Shuffle(r, index);
                var green = Ssse3.Shuffle(g, index);
                var blue = Ssse3.Shuffle(b, index);
                var arLow = Sse2.UnpackLow(alpha, red).AsUInt16();
                var arHigh = Sse2.UnpackHigh(alpha, red).AsUInt16();
                var gbLow = Sse2.UnpackLow(green, blue).AsUInt16();
                var gbHigh = Sse2.UnpackHigh(green, blue).AsUInt16();
                nuint o = (nuint)i;
                Sse2.UnpackLow(arLow, gbLow).AsUInt32().StoreUnsafe(ref dst, o);
                Sse2.UnpackHigh(arLow, gbLow).AsUInt32().StoreUnsafe(ref dst, o + 4);
                Sse2.UnpackLow(arHigh, gbHigh).AsUInt32().StoreUnsafe(ref dst, o + 8);
                Sse2.UnpackHigh(arHigh, gbHigh).AsUInt32().StoreUnsafe(ref dst, o + 12);
            }
        }
        for (; i < n; i++)
            argb[i] = PackedColor(ids[i], packed, colors);
    }

    private static Vector256<uint> Widen(ref ushort ids, nuint at) => Avx2.ConvertToVector256Int32(Vector128.LoadUnsafe(ref ids, at)).AsUInt32();

    /// <summary>The packed pixels of eight ids below 16: from the lower table for ids 0–7, the upper one for 8–15.</summary>
    private static Vector256<uint> Lookup16(Vector256<uint> lower, Vector256<uint> upper, Vector256<uint> index)
    {
        var fromUpper = Vector256.GreaterThan(index, Vector256.Create(7u));
        return Avx2.BlendVariable(Avx2.PermuteVar8x32(lower, index), Avx2.PermuteVar8x32(upper, index), fromUpper);
    }

    private static uint PackedColor(int id, ReadOnlySpan<uint> packed, ReadOnlySpan<Color32> colors) =>
        id < packed.Length ? packed[id] : Pack(colors[CorvixUtils.UserColorIndex(id, colors.Length)]);

    /// <summary>The colour as a 32-bit pixel whose bytes in memory are A, R, G, B.</summary>
    private static uint Pack(Color32 c) => BitConverter.IsLittleEndian
        ? (uint)(c.A | c.R << 8 | c.G << 16 | c.B << 24)
        : (uint)(c.A << 24 | c.R << 16 | c.G << 8 | c.B);
}
