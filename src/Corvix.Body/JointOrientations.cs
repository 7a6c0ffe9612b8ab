namespace corvix.body;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Orientations from bone directions, the same way for every source. The rest frame is a user facing the
/// sensor in a T-pose: every joint's matrix is then the identity (x the sensor's right, which is the user's left;
/// y up; z away from the sensor). The body frame comes from the shoulder line and the spine; each limb joint
/// is the body frame turned by the shortest arc from the bone's rest direction to where the bone points.
/// </summary>
public static class JointOrientations
{
    private static readonly (JointType Joint, JointType From, JointType To, Vector3 RestDir)[] Limbs =
    [
        (JointType.LeftShoulder, JointType.LeftShoulder, JointType.LeftElbow, Vector3.UnitX),
        (JointType.LeftElbow, JointType.LeftElbow, JointType.LeftWrist, Vector3.UnitX),
        (JointType.LeftWrist, JointType.LeftWrist, JointType.LeftHand, Vector3.UnitX),
        (JointType.LeftHand, JointType.LeftHand, JointType.LeftFingertip, Vector3.UnitX),
        (JointType.LeftFingertip, JointType.LeftHand, JointType.LeftFingertip, Vector3.UnitX),
        (JointType.RightShoulder, JointType.RightShoulder, JointType.RightElbow, -Vector3.UnitX),
        (JointType.RightElbow, JointType.RightElbow, JointType.RightWrist, -Vector3.UnitX),
        (JointType.RightWrist, JointType.RightWrist, JointType.RightHand, -Vector3.UnitX),
        (JointType.RightHand, JointType.RightHand, JointType.RightFingertip, -Vector3.UnitX),
        (JointType.RightFingertip, JointType.RightHand, JointType.RightFingertip, -Vector3.UnitX),
        (JointType.LeftHip, JointType.LeftHip, JointType.LeftKnee, -Vector3.UnitY),
        (JointType.LeftKnee, JointType.LeftKnee, JointType.LeftAnkle, -Vector3.UnitY),
        (JointType.LeftAnkle, JointType.LeftAnkle, JointType.LeftFoot, -Vector3.UnitZ),
        (JointType.LeftFoot, JointType.LeftAnkle, JointType.LeftFoot, -Vector3.UnitZ),
        (JointType.RightHip, JointType.RightHip, JointType.RightKnee, -Vector3.UnitY),
        (JointType.RightKnee, JointType.RightKnee, JointType.RightAnkle, -Vector3.UnitY),
        (JointType.RightAnkle, JointType.RightAnkle, JointType.RightFoot, -Vector3.UnitZ),
        (JointType.RightFoot, JointType.RightAnkle, JointType.RightFoot, -Vector3.UnitZ),
    ];

    /// <summary>Fills slots 1 to 24 of <paramref name="into"/> from sensor-frame positions.</summary>
    public static void Build(ReadOnlySpan<Vector3> pos, Span<Orientation> into)
    {
        var x = Dir(pos, JointType.RightShoulder, JointType.LeftShoulder, Dir(pos, JointType.RightHip, JointType.LeftHip, Vector3.UnitX));
        var spine = Dir(pos, JointType.Waist, JointType.Neck, Vector3.UnitY);
        var (bx, by, bz) = Frame(x, spine);
        var body = Orientation.FromColumns(bx, by, bz);
        into[(int)JointType.Torso] = body;
        into[(int)JointType.Neck] = body;
        into[(int)JointType.LeftCollar] = body;
        into[(int)JointType.RightCollar] = body;
        var hipX = Dir(pos, JointType.RightHip, JointType.LeftHip, bx);
        var (wx, wy, wz) = Frame(hipX, spine);
        into[(int)JointType.Waist] = Orientation.FromColumns(wx, wy, wz);
        var (hx, hy, hz) = Frame(bx, Dir(pos, JointType.Neck, JointType.Head, by));
        into[(int)JointType.Head] = Orientation.FromColumns(hx, hy, hz);

        foreach (var (joint, from, to, rest) in Limbs)
        {
            var restWorld = bx * rest.X + by * rest.Y + bz * rest.Z;
            var d = Dir(pos, from, to, restWorld);
            var q = FromTo(restWorld, d);
            into[(int)joint] = Orientation.FromColumns(Vector3.Transform(bx, q), Vector3.Transform(by, q), Vector3.Transform(bz, q));
        }
    }

    /// <summary>The same rotation seen in a view mirrored in x: M·R·M with M = diag(−1, 1, 1).</summary>
    public static Orientation Mirror(Orientation o)
    {
        var m = o;
        m.Matrix[1] = -o.Matrix[1];
        m.Matrix[2] = -o.Matrix[2];
        m.Matrix[3] = -o.Matrix[3];
        m.Matrix[6] = -o.Matrix[6];
        return m;
    }

    private static (Vector3, Vector3, Vector3) Frame(Vector3 x, Vector3 up)
    {
        var y = Orthogonal(up, x);
        return (x, y, Vector3.Cross(x, y));
    }

    private static Vector3 Dir(ReadOnlySpan<Vector3> pos, JointType from, JointType to, Vector3 fallback)
    {
        var d = pos[(int)to] - pos[(int)from];
        var len = d.Length();
        return len > 1e-3f ? d / len : fallback;
    }

    /// <summary>The shortest rotation turning unit vector a onto unit vector b.</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var c = Vector3.Dot(a, b);
        if (c > 0.999999f)
            return Quaternion.Identity;
        if (c < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Orthogonal(Vector3.UnitY, a), MathF.PI);
        var axis = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(axis, 1f + c));
    }

    /// <summary>The part of <paramref name="v"/> at right angles to the unit vector <paramref name="n"/>, normalised.</summary>
    public static Vector3 Orthogonal(Vector3 v, Vector3 n)
    {
        var o = v - n * Vector3.Dot(v, n);
        if (o.LengthSquared() < 1e-6f)
        {
            o = Vector3.Cross(n, Vector3.UnitX);
            if (o.LengthSquared() < 1e-6f)
                o = Vector3.Cross(n, Vector3.UnitZ);
        }
        return Vector3.Normalize(o);
    }
}
