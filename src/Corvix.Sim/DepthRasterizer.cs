/*
 * Renders by ray casting: the constructor builds per-column and per-row ray tables, then casts one
 * ray per pixel at the floor and wall to fill the background arrays. Draw restores that
 * background, turns every skeleton's bones into capsules and passes them to DrawCapsule, which
 * limits the pixels to test and asks Hit for the depth. Every ray has z = 1, so a ray parameter t
 * is itself the depth in millimetres and compares directly with the z-buffer. The z-buffer is
 * scratch memory of the instance, so one instance can serve only one Draw at a time.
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
    /// Millimetres. Background beyond this is stored as 0, while a body pixel beyond it is clamped
    /// to this value.
    /// </summary>
    private const ushort MaxDepth = 8000;

    private readonly ushort[] _bgDepth = new ushort[W * H];
    private readonly Color3[] _bgColor = new Color3[W * H];
    private readonly float[] _zBuffer = new float[W * H];
    /// <summary>
    /// The background depth in the form the depth test needs, where a pixel without a reading
    /// counts as infinitely far.
    /// </summary>
    private readonly float[] _bgZ = new float[W * H];
    private readonly float _tanH;
    private readonly float _tanV;

    private readonly float[] _rayX = new float[W];
    private readonly float[] _rayY = new float[H];
    private readonly float _focal;

    public DepthRasterizer(SensorModel sensor)
    {
        _tanH = sensor.TanHalfH;
        _tanV = sensor.TanHalfV;
        // A ray's x depends only on the column and its y only on the row, so two short tables
        // replace a table of W × H rays.
        for (var c = 0; c < W; c++)
            _rayX[c] = Ray(c, 0).X;
        for (var r = 0; r < H; r++)
            _rayY[r] = Ray(0, r).Y;
        // Pixels per unit of x/z or y/z; the larger of the two axes is kept so that the band in
        // DrawCapsule is wide enough in both directions.
        _focal = MathF.Max(W / (2f * _tanH), H / (2f * _tanV));
        DrawBackground(sensor);
        // Depth 0 means no reading; left as 0 it would beat every body in the depth test and hide
        // it.
        for (var i = 0; i < _bgZ.Length; i++)
            _bgZ[i] = _bgDepth[i] == 0 ? float.MaxValue : _bgDepth[i];
    }

    /// <summary>
    /// Goes through the pixel's centre, hence the half. Row 0 is the top of the picture, so y falls
    /// as the row grows.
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
                // Only rays heading down can meet the floor. The plane equation gives t =
                // (p·n)/(d·n); both products are negative for a floor below the sensor, so t comes
                // out positive.
                if (dn < -1e-6f)
                {
                    var tf = Vector3.Dot(sensorPos, up) / dn;
                    if (tf > 0f) { t = tf; isFloor = true; }
                }
                var dw = Vector3.Dot(d, wallNormal);
                if (dw > 1e-6f)
                {
                    var tw = Vector3.Dot(wallPoint, wallNormal) / dw;
                    // The wall replaces the floor only where it is nearer, so the floor ends at
                    // the foot of the wall.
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
                // Fades with distance: 2000 mm gives 200 − 50 = 150, and from 5600 mm on it stays
                // at 60.
                var shade = (byte)Math.Clamp(200 - (int)(t / 40f), 60, 200);
                if (isFloor)
                {
                    // Half-metre squares: x 0.7 and z 1.2 give 1 + 2 = 3, which is odd, so the
                    // darker green. Floor, unlike a plain cast, keeps the squares the same size
                    // across zero.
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
        // The buffers are row-major, W × H entries. All three and the z-buffer must be restored
        // before the first capsule, or the bodies of the previous call would remain.
        _bgDepth.CopyTo(depth);
        users.Clear();
        _bgColor.CopyTo(color);
        _bgZ.CopyTo(_zBuffer, 0);

        for (var s = 0; s < skeletons.Count; s++)
        {
            var sk = skeletons[s];
            var joints = sk.Joints;
            var tint = UserTint(sk.ID);
            for (var k = 0; k < BodyCapsules.Bones.Length; k++)
            {
                // Bones and Part are parallel tables: the same index gives a capsule's joints and
                // radius and the colour of its part.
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
        // The capsule's nearest possible depth. At 50 mm or less the whole capsule is dropped,
        // which also keeps the division by zMin below away from zero and negative depths.
        var zMin = MathF.Min(a.Z, b.Z) - r;
        if (zMin <= 50f)
            return;
        // The capsule's outline on the image lies within a band around its projected axis; its half-width is the
        // radius seen at the nearest depth, widened a little for perspective.
        var pa = SensorModel.Project(a, _tanH, _tanV);
        var pb = SensorModel.Project(b, _tanH, _tanV);
        float ax = pa.X * W, ay = pa.Y * H, bx = pb.X * W, by = pb.Y * H;
        // With a radius of 60 mm, a nearest depth of 2000 mm and a focal length of, say, 500
        // pixels, this is 15 × 1.05 + 1.5 = 17.25 pixels.
        var band = r * _focal / zMin * 1.05f + 1.5f;
        var c0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, bx) - band));
        var c1 = Math.Min(W - 1, (int)MathF.Ceiling(MathF.Max(ax, bx) + band));
        var r0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, by) - band));
        var r1 = Math.Min(H - 1, (int)MathF.Ceiling(MathF.Max(ay, by) + band));
        // Clamping to the picture leaves an empty range when the capsule lies wholly outside it.
        if (c0 > c1 || r0 > r1)
            return;
        float sx = bx - ax, sy = by - ay;
        var segLen2 = sx * sx + sy * sy;
        var band2 = band * band;
        var zFar = MathF.Max(a.Z, b.Z) + r;
        // Brightness falls from 1 at zMin to 0.45 at zFar; the floor of 1 mm guards the division.
        var shadeScale = 0.55f / MathF.Max(1f, zFar - zMin);
        // Ray–capsule terms that do not depend on the ray (the rays start at the sensor, o = 0).
        var ba = b - a;
        var baba = Vector3.Dot(ba, ba);
        var baoa = -Vector3.Dot(ba, a);
        var oaoa = Vector3.Dot(a, a);
        var obob = Vector3.Dot(b, b);
        var rr = r * r;
        var cBody = baba * oaoa - baoa * baoa - rr * baba;
        for (var row = r0; row <= r1; row++)
        {
            var py = row + 0.5f - ay;
            var rayY = _rayY[row];
            // The row's share of each dot product with the ray (y and z terms); the inner loop
            // adds only the x term.
            var bardRow = ba.Y * rayY + ba.Z;
            var daRow = a.Y * rayY + a.Z;
            var dbRow = b.Y * rayY + b.Z;
            var ddRow = rayY * rayY + 1f;
            for (var col = c0; col <= c1; col++)
            {
                var px = col + 0.5f - ax;
                // Nearest point of the projected axis to this pixel, as a fraction from a to b.
                // When both ends project to nearly the same spot it is 0, and the distance is
                // measured from a.
                var along = segLen2 > 1e-6f ? Math.Clamp((px * sx + py * sy) / segLen2, 0f, 1f) : 0f;
                var ex = px - along * sx;
                var ey = py - along * sy;
                // A cheap rejection before the costlier exact test; the band only has to be wide
                // enough, since Hit decides the true outline.
                if (ex * ex + ey * ey > band2)
                    continue;
                var rx = _rayX[col];
                var t = Hit(baba, baoa, oaoa, obob, rr, cBody, ba.X * rx + bardRow, a.X * rx + daRow, b.X * rx + dbRow, rx * rx + ddRow);
                if (t <= 0f)
                    continue;
                var i = row * W + col;
                // On equal depth the surface drawn first stays, so the order of skeletons and
                // bones settles ties.
                if (t >= _zBuffer[i])
                    continue;
                _zBuffer[i] = t;
                depth[i] = (ushort)Math.Min(MaxDepth, MathF.Round(t));
                users[i] = id;
                // Nearer surface is lit more: a cheap stand-in for facing the sensor squarely.
                var lit = 1f - (t - zMin) * shadeScale;
                color[i] = new Color3((byte)(baseColor.Red * lit), (byte)(baseColor.Green * lit), (byte)(baseColor.Blue * lit));
            }
        }
    }

    /// <summary>
    /// First hit along the ray t·d of the capsule a–b, from precomputed dot products (bard = ba·d, da = a·d,
    /// db = b·d, dd = d·d); −1 for a miss.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float Hit(float baba, float baoa, float oaoa, float obob, float rr, float cBody, float bard, float da, float db, float dd)
    {
        var rdoa = -da;
        var qa = baba * dd - bard * bard;
        // Half the linear coefficient of the quadratic for an endless cylinder around the axis, so
        // the roots are (−qb ± √h)/qa without factors of 2 and 4.
        var qb = baba * rdoa - baoa * bard;
        var h = qb * qb - qa * cBody;
        // Missing the endless cylinder means missing the end spheres too, as they have the same
        // radius and lie inside it.
        if (h < 0f)
            return -1f;
        float y;
        if (qa > 1e-6f)
        {
            var t = (-qb - MathF.Sqrt(h)) / qa;
            // Position of the hit along the axis, scaled by baba: 0 at a, baba at b. Only a hit
            // between the two lies on the capsule's side; otherwise y picks the end sphere.
            y = baoa + t * bard;
            if (y > 0f && y < baba)
                return t;
        }
        else
        {
            // A capsule of zero length (a equals b) comes here and is treated as the sphere at a.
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
        // The nearer root. For a sphere of radius 100 at (0, 0, 2000) and the ray (0, 0, 1), hs is
        // 10,000 and the depth 2000 − 100 = 1900.
        var ts = (-ocd - MathF.Sqrt(hs)) / dd;
        return ts > 0f ? ts : -1f;
    }

    /// <summary>
    /// Maps an ID to 0–4 for the shirt table: 1 and 6 give 0. Adding 5 before the second remainder
    /// keeps IDs below 1 in range, so 0 gives 4.
    /// </summary>
    private static int UserTint(int id) => ((id - 1) % 5 + 5) % 5;

    private static readonly Color3[] Shirts =
    [
        new(200, 60, 50), new(50, 110, 200), new(60, 160, 70), new(210, 170, 40), new(150, 70, 170),
    ];

    /// <summary>
    /// Only part 1 depends on the user; any value without its own case takes the last, dark colour.
    /// </summary>
    private static Color3 PartColor(byte part, int tint) => part switch
    {
        0 => new Color3(225, 185, 150),
        1 => Shirts[tint],
        2 => new Color3(50, 60, 90),
        _ => new Color3(40, 35, 30),
    };
}
