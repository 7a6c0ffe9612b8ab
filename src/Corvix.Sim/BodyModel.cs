namespace corvix.sim;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Turns a pose into joints: forward kinematics of the trunk, legs and head, a two-bone solver for each arm
/// towards its wrist target, then the sensor's view of every joint.
/// </summary>
public static class BodyModel
{
    /// <summary>Measured joints have confidence 1; the fingertips are guessed from the hand and get less.</summary>
    public const float DerivedConfidence = 0.75f;

    /// <summary>Fills <paramref name="into"/> with the body of <paramref name="pose"/> as the sensor sees it.</summary>
    public static void Compute(BodyPose pose, BodyProportions p, SensorModel sensor, int userId, bool withCamera, BodySample into)
    {
        Span<Vector3> w = stackalloc Vector3[Skeleton.JointCount];
        ComputeWorld(pose, p, w);
        into.UserId = userId;
        for (var i = 1; i < Skeleton.JointCount; i++)
        {
            into.Positions[i] = sensor.WorldToSensor(w[i]);
            into.Confidences[i] = 1f;
        }
        into.Confidences[(int)JointType.LeftFingertip] = DerivedConfidence;
        into.Confidences[(int)JointType.RightFingertip] = DerivedConfidence;
        into.Positions[0] = into.Positions[(int)JointType.Head];
        into.Confidences[0] = 0f;
        into.Orientations = null;
        into.LeftGrip = Math.Clamp(pose.LeftGrip, 0f, 1f);
        into.RightGrip = Math.Clamp(pose.RightGrip, 0f, 1f);
        into.Camera = withCamera ? CameraOrientation(pose, w, sensor) : null;
    }

    /// <summary>The body's axes in the world: the user's right, up, and the user's forward.</summary>
    public static (Vector3 Right, Vector3 Up, Vector3 Forward) Axes(float yaw) =>
        (new Vector3(-MathF.Cos(yaw), 0f, -MathF.Sin(yaw)), Vector3.UnitY, new Vector3(MathF.Sin(yaw), 0f, -MathF.Cos(yaw)));

    /// <summary>World position (metres) of a body-relative point (from the collar, in the body's axes).</summary>
    public static Vector3 BodyToWorld(BodyPose pose, BodyProportions p, Vector3 local)
    {
        var (r, u, f) = Axes(pose.Yaw);
        var collar = Lean(pose, new Vector3(0f, p.CollarAbove, 0f)) + new Vector3(0f, p.WaistHeight, 0f);
        var l = collar + local;
        return new Vector3(pose.Root.X, 0f, pose.Root.Z) + r * l.X + u * l.Y + f * l.Z;
    }

    /// <summary>Tilts a point given above the waist by the pose's lean (body axes).</summary>
    private static Vector3 Lean(BodyPose pose, Vector3 v)
    {
        var (sb, cb) = MathF.SinCos(pose.LeanSide);
        var x = v.X * cb + v.Y * sb;
        var y = -v.X * sb + v.Y * cb;
        var (sa, ca) = MathF.SinCos(pose.LeanForward);
        return new Vector3(x, y * ca - v.Z * sa, y * sa + v.Z * ca);
    }

    /// <summary>All joints in world metres (slot 0 unused).</summary>
    public static void ComputeWorld(BodyPose pose, BodyProportions p, Span<Vector3> w)
    {
        Span<Vector3> l = stackalloc Vector3[Skeleton.JointCount];
        var waist = new Vector3(0f, p.WaistHeight, 0f);
        l[(int)JointType.Waist] = waist;
        l[(int)JointType.Torso] = waist + Lean(pose, new Vector3(0f, p.TorsoAbove, 0f));
        var collar = waist + Lean(pose, new Vector3(0f, p.CollarAbove, 0f));
        l[(int)JointType.LeftCollar] = collar;
        l[(int)JointType.RightCollar] = collar;
        l[(int)JointType.Neck] = waist + Lean(pose, new Vector3(0f, p.NeckAbove, 0f));
        l[(int)JointType.Head] = waist + Lean(pose, new Vector3(0f, p.HeadAbove, 0f));
        var ls = waist + Lean(pose, new Vector3(-p.ShoulderHalfWidth, p.CollarAbove, 0f));
        var rs = waist + Lean(pose, new Vector3(p.ShoulderHalfWidth, p.CollarAbove, 0f));
        Arm(ls, collar + pose.LeftWrist, p, pose.LeftElbowPole ?? new Vector3(-0.35f, -1f, -0.45f), pose.LeftGrip, l,
            JointType.LeftShoulder, JointType.LeftElbow, JointType.LeftWrist, JointType.LeftHand, JointType.LeftFingertip);
        Arm(rs, collar + pose.RightWrist, p, pose.RightElbowPole ?? new Vector3(0.35f, -1f, -0.45f), pose.RightGrip, l,
            JointType.RightShoulder, JointType.RightElbow, JointType.RightWrist, JointType.RightHand, JointType.RightFingertip);
        Leg(-1f, p, l, JointType.LeftHip, JointType.LeftKnee, JointType.LeftAnkle, JointType.LeftFoot);
        Leg(1f, p, l, JointType.RightHip, JointType.RightKnee, JointType.RightAnkle, JointType.RightFoot);

        var (r, u, f) = Axes(pose.Yaw);
        var root = new Vector3(pose.Root.X, 0f, pose.Root.Z);
        for (var i = 1; i < Skeleton.JointCount; i++)
            w[i] = root + r * l[i].X + u * l[i].Y + f * l[i].Z;
    }

    private static void Leg(float side, BodyProportions p, Span<Vector3> l, JointType hip, JointType knee, JointType ankle, JointType foot)
    {
        var h = new Vector3(side * p.HipHalfWidth, p.WaistHeight - p.HipDrop, 0f);
        l[(int)hip] = h;
        l[(int)knee] = h - new Vector3(0f, p.Thigh, -0.01f);
        l[(int)ankle] = h - new Vector3(0f, p.Thigh + p.Shin, 0f);
        l[(int)foot] = l[(int)ankle] + new Vector3(0f, -0.05f, p.FootLength);
    }

    /// <summary>Places elbow, wrist, hand and fingertip for a wrist target, bending the elbow towards the pole.</summary>
    private static void Arm(Vector3 shoulder, Vector3 target, BodyProportions p, Vector3 pole, float grip, Span<Vector3> l,
        JointType s, JointType e, JointType wr, JointType h, JointType ft)
    {
        float a = p.UpperArm, b = p.Forearm;
        var toTarget = target - shoulder;
        var d = toTarget.Length();
        var n = d > 1e-5f ? toTarget / d : -Vector3.UnitY;
        Vector3 elbow, wrist;
        if (d >= a + b)
        {
            elbow = shoulder + n * a;
            wrist = shoulder + n * (a + b);
        }
        else
        {
            d = MathF.Max(d, MathF.Abs(a - b) + 0.02f);
            var x = (a * a - b * b + d * d) / (2f * d);
            var hgt = MathF.Sqrt(MathF.Max(0f, a * a - x * x));
            var side = JointOrientations.Orthogonal(Vector3.Normalize(pole), n);
            elbow = shoulder + n * x + side * hgt;
            wrist = shoulder + n * d;
        }
        var fore = Vector3.Normalize(wrist - elbow);
        l[(int)s] = shoulder;
        l[(int)e] = elbow;
        l[(int)wr] = wrist;
        l[(int)h] = wrist + fore * p.Hand;
        l[(int)ft] = wrist + fore * (p.Fingertip - 0.08f * Math.Clamp(grip, 0f, 1f));
    }

    private static Orientation CameraOrientation(BodyPose pose, ReadOnlySpan<Vector3> w, SensorModel sensor)
    {
        var (r, u, f) = Axes(pose.Yaw);
        var head = w[(int)JointType.Head];
        var look = pose.HeadTarget is { } t ? BodyToWorld(pose, BodyProportions.Default, t) - head : f;
        if (look.LengthSquared() < 1e-8f)
            look = f;
        // The camera's third axis is its viewing direction: looking straight at the sensor it points along the
        // sensor's −z (the joint turned half a turn from the body's rest frame).
        var forward = Vector3.Normalize(sensor.WorldDirToSensor(look));
        var up = JointOrientations.Orthogonal(sensor.WorldDirToSensor(u), forward);
        var x = Vector3.Cross(up, forward);
        _ = r;
        return Orientation.FromColumns(x, up, forward);
    }
}
