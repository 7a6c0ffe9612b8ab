/*
 * Renders by casting a ray from the sensor through pixel centres and keeping the nearest hit. The
 * constructor stores the view tangents and ray-casts the floor and wall once; Draw then starts
 * from that background, seeds the z-buffer with its depths and passes each skeleton's bones to
 * DrawCapsule. Ray directions have z = 1, so a hit's parameter t is itself the depth in
 * millimetres, and background and bodies compare directly. The z-buffer is scratch memory shared
 * by the calls, so two Draw calls on one instance must not overlap.
 */
namespace corvix.sim;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Draws depth, user and colour images of the bodies (capsules), the floor and a back wall. The background
/// (floor and wall) depends only on the sensor's height and pitch and is drawn once; each tick copies it and
/// draws each body's capsules into its screen rectangle with a depth test.
/// </summary>
internal sealed class DepthRasterizer
{
    public const int W = SensorModel.XRes;
    public const int H = SensorModel.YRes;
    /// <summary>The back wall stands this far (world z, metres) from the sensor.</summary>
    public const float WallDistance = 4.5f;
    /// <summary>
    /// Millimetres. Background beyond this is stored as 0, while a body hit beyond it is capped to
    /// this value.
    /// </summary>
    private const ushort MaxDepth = 8000;

    private readonly ushort[] _bgDepth = new ushort[W * H];
    private readonly Color3[] _bgColor = new Color3[W * H];
    /// <summary>
    /// Keeps unrounded depths, so surfaces less than a millimetre apart still sort correctly.
    /// </summary>
    private readonly float[] _zBuffer = new float[W * H];
    private readonly float _tanH;
    private readonly float _tanV;

    /// <summary>
    /// The tangents must be set before DrawBackground, which reads them through Ray. The sensor is
    /// not kept, so a changed height or pitch needs a new rasterizer.
    /// </summary>
    public DepthRasterizer(SensorModel sensor)
    {
        _tanH = sensor.TanHalfH;
        _tanV = sensor.TanHalfV;
        DrawBackground(sensor);
    }

    /// <summary>
    /// Row 0 is the top of the image, so y falls as the row grows; the half-pixel offset aims at
    /// the pixel's centre.
    /// </summary>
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
                // Only rays heading down can meet the floor; the small threshold also keeps
                // near-parallel rays from dividing by almost zero.
                if (dn < -1e-6f)
                {
                    // Floor points p satisfy p·up = sensorPos·up. With the sensor above the floor
                    // both that value and dn are negative, so t comes out positive.
                    var tf = Vector3.Dot(sensorPos, up) / dn;
                    if (tf > 0f) { t = tf; isFloor = true; }
                }
                var dw = Vector3.Dot(d, wallNormal);
                if (dw > 1e-6f)
                {
                    var tw = Vector3.Dot(wallPoint, wallNormal) / dw;
                    // The wall wins only where it is nearer than the floor hit.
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
                // Darkens with distance: 4000 mm gives 200 - 100 = 100, and from 5600 mm on the
                // shade stays at 60.
                var shade = (byte)Math.Clamp(200 - (int)(t / 40f), 60, 200);
                if (isFloor)
                {
                    // Half-metre squares, as world coordinates are metres. Floor, unlike a plain
                    // cast, keeps the squares around zero the same size: -0.3 m gives -1, 0.3 m
                    // gives 0.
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

    /// <summary>Draws the skeletons (joint Real positions, mm, as reported) into the three buffers.</summary>
    public void Draw(IReadOnlyList<Skeleton> skeletons, Span<ushort> depth, Span<ushort> users, Span<Color3> color)
    {
        // Resetting all three buffers first removes what an earlier frame's bodies left in them.
        _bgDepth.CopyTo(depth);
        users.Clear();
        _bgColor.CopyTo(color);
        // A background depth of 0 means nothing was hit, so it becomes the farthest value; left at
        // 0 it would hide every body in front of it.
        for (var i = 0; i < _zBuffer.Length; i++)
            _zBuffer[i] = _bgDepth[i] == 0 ? float.MaxValue : _bgDepth[i];

        for (var s = 0; s < skeletons.Count; s++)
        {
            var sk = skeletons[s];
            var joints = sk.Joints;
            var tint = UserTint(sk.ID);
            for (var k = 0; k < BodyCapsules.Bones.Length; k++)
            {
                // Bones and Part are read with the same index, so their entries must stay aligned.
                var (ja, jb, radius) = BodyCapsules.Bones[k];
                var a = ToVec(joints[(int)ja].Real);
                var b = ToVec(joints[(int)jb].Real);
                DrawCapsule(a, b, radius, (ushort)sk.ID, PartColor(BodyCapsules.Part[k], tint), depth, users, color);
            }
        }
    }

    private static Vector3 ToVec(corvix.Vector3 v) => new(v.X, v.Y, v.Z);

    private void DrawCapsule(Vector3 a, Vector3 b, float r, ushort id, Color3 baseColor, Span<ushort> depth, Span<ushort> users, Span<Color3> color)
    {
        // A capsule reaching within 50 mm of the sensor plane is dropped whole, not clipped, which
        // keeps the divisions by zMin below positive and bounded.
        var zMin = MathF.Min(a.Z, b.Z) - r;
        if (zMin <= 50f)
            return;
        // Screen rectangle of the capsule: project the end points and widen by the radius at the nearest depth.
        var pa = SensorModel.Project(a, _tanH, _tanV);
        var pb = SensorModel.Project(b, _tanH, _tanV);
        // At depth z the image spans 2 * z * _tanH, so this is the radius as a fraction of its
        // width: r = 100, zMin = 2000 and a tangent of 0.5 give 0.05.
        var rx = r / (2f * zMin * _tanH);
        var ry = r / (2f * zMin * _tanV);
        var c0 = Math.Max(0, (int)MathF.Floor((MathF.Min(pa.X, pb.X) - rx) * W));
        var c1 = Math.Min(W - 1, (int)MathF.Ceiling((MathF.Max(pa.X, pb.X) + rx) * W));
        var r0 = Math.Max(0, (int)MathF.Floor((MathF.Min(pa.Y, pb.Y) - ry) * H));
        var r1 = Math.Min(H - 1, (int)MathF.Ceiling((MathF.Max(pa.Y, pb.Y) + ry) * H));
        // After clamping, a capsule wholly outside the image leaves an empty range, for example c1
        // below 0 with c0 at 0.
        if (c0 > c1 || r0 > r1)
            return;
        var axis = b - a;
        var axisLen = axis.Length();
        for (var row = r0; row <= r1; row++)
        {
            for (var col = c0; col <= c1; col++)
            {
                var d = Ray(col, row);
                var t = BodyCapsules.Intersect(Vector3.Zero, d, a, b, r);
                if (t <= 0f)
                    continue;
                var i = row * W + col;
                // On equal depth the pixel keeps what was drawn first.
                if (t >= _zBuffer[i])
                    continue;
                _zBuffer[i] = t;
                depth[i] = (ushort)Math.Min(MaxDepth, MathF.Round(t));
                users[i] = id;
                // Shade by how squarely the surface faces the sensor.
                var p = d * t;
                // Finds the nearest point on the bone as a fraction from a to b. Clamping makes
                // the ends shade as spheres, and a bone of almost no length counts as a sphere at
                // a, avoiding a division by zero.
                var along = axisLen > 1e-3f ? Math.Clamp(Vector3.Dot(p - a, axis) / (axisLen * axisLen), 0f, 1f) : 0f;
                var n = Vector3.Normalize(p - (a + axis * along));
                // Brightness runs from 0.45 at the silhouette to 1 where the normal points
                // straight back at the sensor.
                var lit = 0.45f + 0.55f * MathF.Max(0f, -n.Z);
                color[i] = new Color3((byte)(baseColor.Red * lit), (byte)(baseColor.Green * lit), (byte)(baseColor.Blue * lit));
            }
        }
    }

    /// <summary>
    /// Adding 5 before the second remainder keeps the index in 0 to 4 for ids below 1 too: ids 1
    /// and 6 give 0, id 0 gives 4.
    /// </summary>
    private static int UserTint(int id) => ((id - 1) % 5 + 5) % 5;

    private static readonly Color3[] Shirts =
    [
        new(200, 60, 50), new(50, 110, 200), new(60, 160, 70), new(210, 170, 40), new(150, 70, 170),
    ];

    /// <summary>
    /// Only part 1 varies by user.
    /// </summary>
    private static Color3 PartColor(byte part, int tint) => part switch
    {
        0 => new Color3(225, 185, 150),
        1 => Shirts[tint],
        2 => new Color3(50, 60, 90),
        _ => new Color3(40, 35, 30),
    };
}
