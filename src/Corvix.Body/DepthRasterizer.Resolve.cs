namespace corvix.body;

using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

// The resolve: after the capsule tests, each pixel takes its nearest capsule's depth, user id and shaded colour.
public sealed partial class DepthRasterizer
{
    /// <summary>Writes depth, id and shaded colour of every pixel a capsule is nearest at.</summary>
    private void Resolve(Span<ushort> depth, Span<ushort> users, Span<Color3> color)
    {
        for (var row = 0; row < H; row++)
        {
            int lo = _dirtyLo[row], hi = _dirtyHi[row];
            if (lo > hi)
                continue;
            if (_path == RasterPath.Vector && Avx2.IsSupported)
                lo = ResolveVector(row, lo, hi, depth, users, color);
            for (int i = row * W + lo, end = row * W + hi; i <= end; i++)
            {
                var k = _nearest[i];
                if (k >= 0)
                    ResolvePixel(i, k, depth, users, color);
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void ResolvePixel(int i, int k, Span<ushort> depth, Span<ushort> users, Span<Color3> color)
    {
        var t = _zBuffer[i];
        depth[i] = (ushort)Math.Min(MaxDepth, MathF.Round(t));
        users[i] = (ushort)_shadeIds[k];
        // Nearer surface is lit more: a cheap stand-in for facing the sensor squarely.
        var lit = 1f - (t - _shadeZMin[k]) * _shadeSlope[k];
        color[i] = new Color3((byte)(_shadeRed[k] * lit), (byte)(_shadeGreen[k] * lit), (byte)(_shadeBlue[k] * lit));
    }

    /// <summary>
    /// <see cref="ResolvePixel"/> for eight pixels at a time, the capsules' terms gathered by each pixel's capsule:
    /// the same operations in the same order. Returns the first column it left to the pixel loop.
    /// </summary>
    private unsafe int ResolveVector(int row, int lo, int hi, Span<ushort> depth, Span<ushort> users, Span<Color3> color)
    {
        var rowStart = row * W;
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var last = Vector256.Create(hi);
        var maxDepth = V(MaxDepth);
        var maxByte = Vector256.Create(255);
        var unit = V(1f);
        Span<int> red = stackalloc int[8], green = stackalloc int[8], blue = stackalloc int[8];
        int col = lo;
        fixed (float* zMin = _shadeZMin, slope = _shadeSlope, baseRed = _shadeRed, baseGreen = _shadeGreen, baseBlue = _shadeBlue)
        fixed (int* ids = _shadeIds)
        {
            // Whole vectors of depth and ids are loaded and stored, so the last ones stop short of the image's end.
            for (; col <= hi && rowStart + col + 8 <= W * H; col += 8)
            {
                var i = rowStart + col;
                var k = Vector256.LoadUnsafe(ref _nearest[i]);
                var won = Vector256.GreaterThanOrEqual(k, Vector256<int>.Zero) & Vector256.LessThanOrEqual(Vector256.Create(col) + lanes, last);
                var bits = won.ExtractMostSignificantBits();
                if (bits == 0)
                    continue;
                var at = Vector256.Max(k, Vector256<int>.Zero);
                var t = Vector256.LoadUnsafe(ref _zBuffer[i]);
                var d = Vector256.ConvertToInt32(Vector256.Min(maxDepth, Vector256.Round(t)));
                // Mostly one capsule is nearest at all eight: its terms need no gathering.
                var first = at.ToScalar();
                bool one = Vector256.EqualsAll(at, Vector256.Create(first));
                Vector256<float> Terms(float* of) => one ? Vector256.Create(of[first]) : Avx2.GatherVector256(of, at, 4);
                var lit = unit - (t - Terms(zMin)) * Terms(slope);
                var mask = Vector256.Narrow(won.AsUInt32(), Vector256<uint>.Zero).GetLower();
                ref var depthAt = ref depth[i];
                Vector128.ConditionalSelect(mask, Vector256.Narrow(d.AsUInt32(), Vector256<uint>.Zero).GetLower(), Vector128.LoadUnsafe(ref depthAt)).StoreUnsafe(ref depthAt);
                ref var userAt = ref users[i];
                var id = one ? Vector256.Create(ids[first]) : Avx2.GatherVector256(ids, at, 4);
                Vector128.ConditionalSelect(mask, Vector256.Narrow(id.AsUInt32(), Vector256<uint>.Zero).GetLower(), Vector128.LoadUnsafe(ref userAt)).StoreUnsafe(ref userAt);
                Channel(Terms(baseRed), lit, maxByte).CopyTo(red);
                Channel(Terms(baseGreen), lit, maxByte).CopyTo(green);
                Channel(Terms(baseBlue), lit, maxByte).CopyTo(blue);
                while (bits != 0)
                {
                    var lane = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    color[i + lane] = new Color3((byte)red[lane], (byte)green[lane], (byte)blue[lane]);
                }
            }
        }
        return col;
    }

    /// <summary>(byte)(channel × lit) of each lane: cut towards zero and kept to 0–255, as the conversion to a byte does.</summary>
    private static Vector256<int> Channel(Vector256<float> channel, Vector256<float> lit, Vector256<int> maxByte) =>
        Vector256.Max(Vector256.Min(Vector256.ConvertToInt32(channel * lit), maxByte), Vector256<int>.Zero);
}
