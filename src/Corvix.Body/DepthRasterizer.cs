namespace corvix.body;

using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Draws depth, user and colour images of the bodies (capsules), the floor and a back wall. The background
/// (floor and wall) depends only on the sensor's height and pitch and is drawn once; each tick restores it where the
/// bodies were drawn last and draws each body's capsules, row by row within the band around each capsule's
/// projected axis, with a depth test.
/// </summary>
public sealed class DepthRasterizer
{
    public const int W = SensorModel.XRes;
    public const int H = SensorModel.YRes;
    /// <summary>The back wall stands this far (world z, metres) from the sensor.</summary>
    public const float WallDistance = 4.5f;
    private const ushort MaxDepth = 8000;

    private readonly ushort[] _bgDepth = new ushort[W * H];
    private readonly Color3[] _bgColor = new Color3[W * H];
    private readonly float[] _zBuffer = new float[W * H + 8];
    private readonly float[] _bgZ = new float[W * H];
    private readonly float _tanH;
    private readonly float _tanV;

    /// <summary>Each column's ray x, with a vector's width to spare past the last column (as the z-buffer and <see cref="_nearest"/>).</summary>
    private readonly float[] _rayX = new float[W + 8];
    private readonly float[] _rayY = new float[H];
    private readonly float _focal;
    private readonly RasterPath _path;

    /// <summary>Per row, the first and last column the bodies were drawn into since the room was last restored there.</summary>
    private readonly short[] _dirtyLo = new short[H];
    private readonly short[] _dirtyHi = new short[H];

    /// <summary>Per pixel, the capsule of this drawing (an index into the shade terms below) nearest the sensor; −1: the room.</summary>
    private readonly int[] _nearest = new int[W * H + 8];

    // What each capsule of this drawing paints, one array a term (the vector path gathers them by capsule): user id,
    // nearest depth, shading slope and base colour.
    private int _shadeCount;
    private int[] _shadeIds = new int[BodyCapsules.Bones.Length * 2];
    private float[] _shadeZMin = new float[BodyCapsules.Bones.Length * 2];
    private float[] _shadeSlope = new float[BodyCapsules.Bones.Length * 2];
    private float[] _shadeRed = new float[BodyCapsules.Bones.Length * 2];
    private float[] _shadeGreen = new float[BodyCapsules.Bones.Length * 2];
    private float[] _shadeBlue = new float[BodyCapsules.Bones.Length * 2];

    /// <summary>How the capsules' pixels are found and tested.</summary>
    public enum RasterPath
    {
        /// <summary>Within each row's band, eight pixels at a time (where the CPU has 256-bit vectors).</summary>
        Vector,
        /// <summary>Within each row's band, one pixel at a time.</summary>
        Scalar,
        /// <summary>Every pixel of the capsule's screen rectangle, one at a time: the plain rule the others follow.</summary>
        PerPixel,
    }

    public DepthRasterizer(SensorModel sensor, RasterPath path = RasterPath.Vector)
    {
        _path = path == RasterPath.Vector && !Vector256.IsHardwareAccelerated ? RasterPath.Scalar : path;
        Array.Fill(_dirtyLo, (short)W);
        Array.Fill(_dirtyHi, (short)-1);
        _tanH = sensor.TanHalfH;
        _tanV = sensor.TanHalfV;
        for (var c = 0; c < W; c++)
            _rayX[c] = Ray(c, 0).X;
        for (var r = 0; r < H; r++)
            _rayY[r] = Ray(0, r).Y;
        _focal = MathF.Max(W / (2f * _tanH), H / (2f * _tanV));
        DrawBackground(sensor);
        for (var i = 0; i < _bgZ.Length; i++)
            _bgZ[i] = _bgDepth[i] == 0 ? float.MaxValue : _bgDepth[i];
        _bgZ.CopyTo(_zBuffer, 0);
        Array.Fill(_nearest, -1);
    }

    private Vector3 Ray(int col, int row) => new(
        ((col + 0.5f) / W - 0.5f) * 2f * _tanH,
        (0.5f - (row + 0.5f) / H) * 2f * _tanV,
        1f);

    private void DrawBackground(SensorModel sensor)
    {
        var up = sensor.FloorNormal;
        var sensorPos = sensor.WorldToSensor(Vector3.Zero); // floor point below the sensor
        var wallNormal = sensor.WorldDirToSensor(Vector3.UnitZ);
        var wallPoint = sensor.WorldToSensor(new Vector3(0f, 0f, WallDistance));
        for (var r = 0; r < H; r++)
        {
            for (var c = 0; c < W; c++)
            {
                var d = Ray(c, r);
                var t = float.PositiveInfinity;
                var isFloor = false;
                var dn = Vector3.Dot(d, up);
                if (dn < -1e-6f)
                {
                    var tf = Vector3.Dot(sensorPos, up) / dn;
                    if (tf > 0f) { t = tf; isFloor = true; }
                }
                var dw = Vector3.Dot(d, wallNormal);
                if (dw > 1e-6f)
                {
                    var tw = Vector3.Dot(wallPoint, wallNormal) / dw;
                    if (tw > 0f && tw < t) { t = tw; isFloor = false; }
                }
                var i = r * W + c;
                if (float.IsInfinity(t) || t > MaxDepth)
                {
                    _bgDepth[i] = 0;
                    _bgColor[i] = new Color3(150, 190, 230);
                    continue;
                }
                _bgDepth[i] = (ushort)MathF.Round(t);
                var world = sensor.SensorToWorld(d * t);
                var shade = (byte)Math.Clamp(200 - (int)(t / 40f), 60, 200);
                if (isFloor)
                {
                    var check = (((int)MathF.Floor(world.X * 2f) + (int)MathF.Floor(world.Z * 2f)) & 1) == 0;
                    _bgColor[i] = check ? new Color3((byte)(shade * 0.55f), (byte)(shade * 0.75f), (byte)(shade * 0.45f))
                                        : new Color3((byte)(shade * 0.5f), (byte)(shade * 0.68f), (byte)(shade * 0.4f));
                }
                else
                {
                    var plank = ((int)MathF.Floor(world.Y * 6f) & 1) == 0;
                    _bgColor[i] = plank ? new Color3((byte)(shade * 0.95f), (byte)(shade * 0.8f), (byte)(shade * 0.6f))
                                        : new Color3((byte)(shade * 0.9f), (byte)(shade * 0.74f), (byte)(shade * 0.55f));
                }
            }
        }
    }

    /// <summary>
    /// Draws the skeletons (joint Real positions, mm, as reported) into the three buffers. With
    /// <paramref name="kept"/> the buffers still hold what the last call drew into them, so only the pixels the
    /// bodies covered then are restored from the room before the bodies are drawn again. The capsules are first
    /// depth-tested into the z-buffer (each pixel keeps its nearest capsule); the nearest one's colour and id are
    /// written after the last.
    /// </summary>
    public void Draw(IReadOnlyList<Skeleton> skeletons, Span<ushort> depth, Span<ushort> users, Span<Color3> color, bool kept = false)
    {
        // Bodies that stand exactly as they stood for the last drawing leave the kept pictures as they are.
        if (SameBodiesAsLast(skeletons) && kept)
            return;
        if (!kept)
        {
            _bgDepth.CopyTo(depth);
            users.Clear();
            _bgColor.CopyTo(color);
        }
        for (var row = 0; row < H; row++)
        {
            int lo = _dirtyLo[row], hi = _dirtyHi[row];
            if (lo > hi)
                continue;
            int start = row * W + lo, n = hi - lo + 1;
            _bgZ.AsSpan(start, n).CopyTo(_zBuffer.AsSpan(start, n));
            _nearest.AsSpan(start, n).Fill(-1);
            if (kept)
            {
                _bgDepth.AsSpan(start, n).CopyTo(depth.Slice(start, n));
                users.Slice(start, n).Clear();
                _bgColor.AsSpan(start, n).CopyTo(color.Slice(start, n));
            }
            _dirtyLo[row] = W;
            _dirtyHi[row] = -1;
        }

        _shadeCount = 0;
        for (var s = 0; s < skeletons.Count; s++)
        {
            var sk = skeletons[s];
            var joints = sk.Joints;
            var tint = UserTint(sk.ID);
            for (var k = 0; k < BodyCapsules.Bones.Length; k++)
            {
                var (ja, jb, radius) = BodyCapsules.Bones[k];
                var a = ToVec(joints[(int)ja].Real);
                var b = ToVec(joints[(int)jb].Real);
                DrawCapsule(a, b, radius, (ushort)sk.ID, PartColor(BodyCapsules.Part[k], tint));
            }
        }
        Resolve(depth, users, color);
    }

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

    private static Vector3 ToVec(corvix.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>What the last drawing drew from: each body's id and the joint positions its capsules use.</summary>
    private readonly List<(int Id, corvix.Vector3[] Joints)> _lastBodies = [];

    /// <summary>True when <paramref name="skeletons"/> give the same ids and joint positions as the last call; remembers them.</summary>
    private bool SameBodiesAsLast(IReadOnlyList<Skeleton> skeletons)
    {
        bool same = skeletons.Count == _lastBodies.Count;
        for (var s = 0; s < skeletons.Count; s++)
        {
            var joints = skeletons[s].Joints;
            if (s == _lastBodies.Count)
                _lastBodies.Add((0, new corvix.Vector3[Skeleton.JointCount]));
            var (id, last) = _lastBodies[s];
            same &= id == skeletons[s].ID;
            for (var j = 0; j < last.Length; j++)
            {
                var p = joints[j].Real;
                same &= Bits(p.X) == Bits(last[j].X) && Bits(p.Y) == Bits(last[j].Y) && Bits(p.Z) == Bits(last[j].Z);
                last[j] = p;
            }
            _lastBodies[s] = (skeletons[s].ID, last);
        }
        if (_lastBodies.Count > skeletons.Count)
            _lastBodies.RemoveRange(skeletons.Count, _lastBodies.Count - skeletons.Count);
        return same;

        static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
    }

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

    private static int UserTint(int id) => ((id - 1) % 5 + 5) % 5;

    private static readonly Color3[] Shirts =
    [
        new(200, 60, 50), new(50, 110, 200), new(60, 160, 70), new(210, 170, 40), new(150, 70, 170),
    ];

    private static Color3 PartColor(byte part, int tint) => part switch
    {
        0 => new Color3(225, 185, 150),
        1 => Shirts[tint],
        2 => new Color3(50, 60, 90),
        _ => new Color3(40, 35, 30),
    };
}
