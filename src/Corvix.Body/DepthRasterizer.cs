namespace corvix.body;

using System.Numerics;
using System.Runtime.Intrinsics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Draws depth, user and colour images of the bodies (capsules), the floor and a back wall. The background
/// (floor and wall) depends only on the sensor's height and pitch and is drawn once; each tick restores it where the
/// bodies were drawn last and draws each body's capsules, row by row within the band around each capsule's
/// projected axis, with a depth test.
/// </summary>
public sealed partial class DepthRasterizer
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
