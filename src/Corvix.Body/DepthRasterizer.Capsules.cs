namespace corvix.body;

using System.Numerics;
using System.Runtime.Intrinsics;
using Vector3 = System.Numerics.Vector3;

// The capsule tests: each capsule's pixel band, row by row, depth-tested into the z-buffer (eight pixels at a
// time where the CPU has 256-bit vectors).
public sealed partial class DepthRasterizer
{
    /// <summary>The capsule's terms that do not depend on the pixel: its screen band and the ray–capsule constants.</summary>
    private struct Capsule
    {
        public float Ax, Ay, Sx, Sy, SegLen2, Band2;
        public Vector3 A, B, Ba;
        public float Baba, Baoa, Oaoa, Obob, Rr, CBody;
        public int Shade;
    }

    private void DrawCapsule(Vector3 a, Vector3 b, float r, ushort id, Color3 baseColor)
    {
        var zMin = MathF.Min(a.Z, b.Z) - r;
        if (zMin <= 50f)
            return;
        // The capsule's outline on the image lies within a band around its projected axis; its half-width is the
        // radius seen at the nearest depth, widened a little for perspective.
        var pa = SensorModel.Project(a, _tanH, _tanV);
        var pb = SensorModel.Project(b, _tanH, _tanV);
        float ax = pa.X * W, ay = pa.Y * H, bx = pb.X * W, by = pb.Y * H;
        var band = r * _focal / zMin * 1.05f + 1.5f;
        var c0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, bx) - band));
        var c1 = Math.Min(W - 1, (int)MathF.Ceiling(MathF.Max(ax, bx) + band));
        var r0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, by) - band));
        var r1 = Math.Min(H - 1, (int)MathF.Ceiling(MathF.Max(ay, by) + band));
        if (c0 > c1 || r0 > r1)
            return;
        var zFar = MathF.Max(a.Z, b.Z) + r;
        // Ray–capsule terms that do not depend on the ray (the rays start at the sensor, o = 0).
        var ba = b - a;
        var baba = Vector3.Dot(ba, ba);
        var baoa = -Vector3.Dot(ba, a);
        var rr = r * r;
        var cap = new Capsule
        {
            Ax = ax, Ay = ay, Sx = bx - ax, Sy = by - ay, Band2 = band * band,
            A = a, B = b, Ba = ba, Baba = baba, Baoa = baoa, Oaoa = Vector3.Dot(a, a), Obob = Vector3.Dot(b, b), Rr = rr,
            CBody = baba * Vector3.Dot(a, a) - baoa * baoa - rr * baba,
            Shade = _shadeCount,
        };
        if (_shadeCount == _shadeIds.Length)
        {
            var n = 2 * _shadeIds.Length;
            Array.Resize(ref _shadeIds, n);
            Array.Resize(ref _shadeZMin, n);
            Array.Resize(ref _shadeSlope, n);
            Array.Resize(ref _shadeRed, n);
            Array.Resize(ref _shadeGreen, n);
            Array.Resize(ref _shadeBlue, n);
        }
        _shadeIds[_shadeCount] = id;
        _shadeZMin[_shadeCount] = zMin;
        _shadeSlope[_shadeCount] = 0.55f / MathF.Max(1f, zFar - zMin);
        _shadeRed[_shadeCount] = baseColor.Red;
        _shadeGreen[_shadeCount] = baseColor.Green;
        _shadeBlue[_shadeCount] = baseColor.Blue;
        _shadeCount++;
        cap.SegLen2 = cap.Sx * cap.Sx + cap.Sy * cap.Sy;
        for (var row = r0; row <= r1; row++)
        {
            var py = row + 0.5f - ay;
            if (_path == RasterPath.PerPixel)
            {
                DrawRowScalar(ref cap, row, py, c0, c1);
                continue;
            }
            var (lo, hi) = BandColumns(cap.Sx, cap.Sy, band, py, ax);
            lo = Math.Max(lo, c0);
            hi = Math.Min(hi, c1);
            if (lo > hi)
                continue;
            if (_path == RasterPath.Vector)
                DrawRowVector(ref cap, row, py, lo, hi);
            else
                DrawRowScalar(ref cap, row, py, lo, hi);
        }
    }

    /// <summary>
    /// The columns of <paramref name="row"/> whose pixel centres can lie within <paramref name="band"/> of the
    /// projected axis (0, 0)–(sx, sy), with a pixel to spare on each side: the pixel test itself decides.
    /// <paramref name="py"/> is the row's centre less the axis start's y; <paramref name="ax"/> the axis start's x.
    /// </summary>
    private static (int Lo, int Hi) BandColumns(double sx, double sy, double band, double py, double ax)
    {
        double lo = double.PositiveInfinity, hi = double.NegativeInfinity;
        void Disc(double cx, double dy)
        {
            var w2 = band * band - dy * dy;
            if (w2 < 0)
                return;
            var w = Math.Sqrt(w2);
            lo = Math.Min(lo, cx - w);
            hi = Math.Max(hi, cx + w);
        }
        Disc(0, py);
        Disc(sx, py - sy);
        var len2 = sx * sx + sy * sy;
        if (len2 > 1e-12)
        {
            // The rectangle swept by the band along the axis: 0 ≤ p·s ≤ |s|² and |p × s| ≤ band·|s|, on this row.
            double sLo = double.NegativeInfinity, sHi = double.PositiveInfinity;
            void Slab(double k, double c, double min, double max)
            {
                // min ≤ k·px + c ≤ max
                if (Math.Abs(k) < 1e-12)
                {
                    if (c < min || c > max)
                        (sLo, sHi) = (1, 0);
                    return;
                }
                double x0 = (min - c) / k, x1 = (max - c) / k;
                sLo = Math.Max(sLo, Math.Min(x0, x1));
                sHi = Math.Min(sHi, Math.Max(x0, x1));
            }
            var reach = band * Math.Sqrt(len2);
            Slab(sx, py * sy, 0, len2);
            Slab(sy, -py * sx, -reach, reach);
            if (sLo <= sHi)
            {
                lo = Math.Min(lo, sLo);
                hi = Math.Max(hi, sHi);
            }
        }
        if (lo > hi)
            return (1, 0);
        // Pixel centre col + 0.5 − ax = px.
        var first = Math.Floor(lo + ax - 0.5) - 1;
        var last = Math.Ceiling(hi + ax - 0.5) + 1;
        return ((int)Math.Clamp(first, -1, W), (int)Math.Clamp(last, -1, W));
    }

    private void DrawRowScalar(ref Capsule cap, int row, float py, int lo, int hi)
    {
        var rayY = _rayY[row];
        var ba = cap.Ba;
        var bardRow = ba.Y * rayY + ba.Z;
        var daRow = cap.A.Y * rayY + cap.A.Z;
        var dbRow = cap.B.Y * rayY + cap.B.Z;
        var ddRow = rayY * rayY + 1f;
        float sx = cap.Sx, sy = cap.Sy, segLen2 = cap.SegLen2;
        for (var col = lo; col <= hi; col++)
        {
            var px = col + 0.5f - cap.Ax;
            var along = segLen2 > 1e-6f ? Math.Clamp((px * sx + py * sy) / segLen2, 0f, 1f) : 0f;
            var ex = px - along * sx;
            var ey = py - along * sy;
            if (ex * ex + ey * ey > cap.Band2)
                continue;
            var rx = _rayX[col];
            var t = Hit(cap.Baba, cap.Baoa, cap.Oaoa, cap.Obob, cap.Rr, cap.CBody, ba.X * rx + bardRow, cap.A.X * rx + daRow, cap.B.X * rx + dbRow, rx * rx + ddRow);
            if (t <= 0f)
                continue;
            var i = row * W + col;
            if (t >= _zBuffer[i])
                continue;
            _zBuffer[i] = t;
            _nearest[i] = cap.Shade;
            MarkDrawn(row, col, col);
        }
    }

    /// <summary>
    /// The same pixel test as <see cref="DrawRowScalar"/>, eight pixels at a time: the same operations in the same
    /// order on each lane, so every pixel comes out bit for bit as the scalar loop draws it.
    /// </summary>
    private void DrawRowVector(ref Capsule cap, int row, float py, int lo, int hi)
    {
        var rayY = _rayY[row];
        var ba = cap.Ba;
        var bardRow = V(ba.Y * rayY + ba.Z);
        var daRow = V(cap.A.Y * rayY + cap.A.Z);
        var dbRow = V(cap.B.Y * rayY + cap.B.Z);
        var ddRow = V(rayY * rayY + 1f);
        var sx = V(cap.Sx);
        var sy = V(cap.Sy);
        var pyv = V(py);
        var pysy = V(py * cap.Sy);
        var segLen2 = V(cap.SegLen2);
        var hasLength = cap.SegLen2 > 1e-6f;
        var band2 = V(cap.Band2);
        var ax = V(cap.Ax);
        var half = V(0.5f);
        var zero = Vector256<float>.Zero;
        var one = V(1f);
        var baX = V(ba.X);
        var aX = V(cap.A.X);
        var bX = V(cap.B.X);
        var baba = V(cap.Baba);
        var baoa = V(cap.Baoa);
        var cBody = V(cap.CBody);
        var tiny = V(1e-6f);
        var capA = V(cap.Oaoa - cap.Rr);
        var capB = V(cap.Obob - cap.Rr);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var shade = Vector256.Create(cap.Shade);
        var rowStart = row * W;
        for (var col = lo; col <= hi; col += 8)
        {
            var cols = Vector256.Create(col) + lanes;
            var px = Vector256.ConvertToSingle(cols) + half - ax;
            var along = hasLength ? Vector256.Max(Vector256.Min((px * sx + pysy) / segLen2, one), zero) : zero;
            var ex = px - along * sx;
            var ey = pyv - along * sy;
            var inBand = Vector256.LessThanOrEqual(ex * ex + ey * ey, band2).AsInt32()
                & Vector256.LessThanOrEqual(cols, Vector256.Create(hi));
            if (inBand == Vector256<int>.Zero)
                continue;
            var rx = Vector256.LoadUnsafe(ref _rayX[0], (nuint)col);
            var bard = baX * rx + bardRow;
            var da = aX * rx + daRow;
            var db = bX * rx + dbRow;
            var dd = rx * rx + ddRow;
            // Hit(): the side of the capsule, then the end cap the side's axis coordinate points to.
            var rdoa = -da;
            var qa = baba * dd - bard * bard;
            var qb = baba * rdoa - baoa * bard;
            var h = qb * qb - qa * cBody;
            var hits = Vector256.GreaterThanOrEqual(h, zero).AsInt32() & inBand;
            if (hits == Vector256<int>.Zero)
                continue;
            var side = Vector256.GreaterThan(qa, tiny);
            var tSide = (-qb - Vector256.Sqrt(h)) / qa;
            var y = Vector256.ConditionalSelect(side, baoa + tSide * bard, zero);
            var onSide = side & Vector256.GreaterThan(y, zero) & Vector256.LessThan(y, baba);
            Vector256<float> t;
            Vector256<int> drawn;
            if ((hits & ~onSide.AsInt32()) == Vector256<int>.Zero)
            {
                // Every pixel that meets the capsule meets its side: no end cap to test.
                t = tSide;
                drawn = hits;
            }
            else
            {
                var atA = Vector256.LessThanOrEqual(y, zero);
                var ocd = Vector256.ConditionalSelect(atA, -da, -db);
                var c = Vector256.ConditionalSelect(atA, capA, capB);
                var hs = ocd * ocd - dd * c;
                var tCap = (-ocd - Vector256.Sqrt(hs)) / dd;
                var capHit = Vector256.GreaterThanOrEqual(hs, zero) & Vector256.GreaterThan(tCap, zero);
                t = Vector256.ConditionalSelect(onSide, tSide, tCap);
                drawn = hits & (onSide | capHit).AsInt32();
            }
            if (drawn == Vector256<int>.Zero)
                continue;
            // The depth test, against what the earlier capsules left in the z-buffer.
            ref var z = ref _zBuffer[rowStart + col];
            var zs = Vector256.LoadUnsafe(ref z);
            var nearer = drawn & Vector256.LessThan(t, zs).AsInt32();
            var bits = nearer.ExtractMostSignificantBits();
            if (bits == 0)
                continue;
            Vector256.ConditionalSelect(nearer.AsSingle(), t, zs).StoreUnsafe(ref z);
            ref var nearest = ref _nearest[rowStart + col];
            Vector256.ConditionalSelect(nearer, shade, Vector256.LoadUnsafe(ref nearest)).StoreUnsafe(ref nearest);
            MarkDrawn(row, col + System.Numerics.BitOperations.TrailingZeroCount(bits), col + 31 - System.Numerics.BitOperations.LeadingZeroCount(bits));
        }
    }

    private void MarkDrawn(int row, int lo, int hi)
    {
        if (lo < _dirtyLo[row])
            _dirtyLo[row] = (short)lo;
        if (hi > _dirtyHi[row])
            _dirtyHi[row] = (short)hi;
    }

    private static Vector256<float> V(float x) => Vector256.Create(x);

    /// <summary>
    /// First hit along the ray t·d of the capsule a–b, from precomputed dot products (bard = ba·d, da = a·d,
    /// db = b·d, dd = d·d); −1 for a miss.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Hit(float baba, float baoa, float oaoa, float obob, float rr, float cBody, float bard, float da, float db, float dd)
    {
        var rdoa = -da;
        var qa = baba * dd - bard * bard;
        var qb = baba * rdoa - baoa * bard;
        var h = qb * qb - qa * cBody;
        if (h < 0f)
            return -1f;
        float y;
        if (qa > 1e-6f)
        {
            var t = (-qb - MathF.Sqrt(h)) / qa;
            y = baoa + t * bard;
            if (y > 0f && y < baba)
                return t;
        }
        else
        {
            y = 0f;
        }
        // End caps: the sphere at a (y ≤ 0) or at b.
        float ocd, ococ;
        if (y <= 0f) { ocd = -da; ococ = oaoa; }
        else { ocd = -db; ococ = obob; }
        var c = ococ - rr;
        var hs = ocd * ocd - dd * c;
        if (hs < 0f)
            return -1f;
        var ts = (-ocd - MathF.Sqrt(hs)) / dd;
        return ts > 0f ? ts : -1f;
    }
}
