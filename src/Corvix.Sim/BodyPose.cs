namespace corvix.sim;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// A body's pose in the world. Body-relative points (the wrist targets, the head point) are metres from the
/// collar, in the body's own axes: +x the user's right, +y up, +z the user's forward.
/// </summary>
public sealed class BodyPose
{
    /// <summary>Where the body stands: world metres on the floor (y ignored).</summary>
    public Vector3 Root = new(0f, 0f, 2.2f);
    /// <summary>Turn in radians; 0 faces the sensor, positive turns the user to the user's left.</summary>
    public float Yaw;
    /// <summary>Lean of the upper body at the waist, radians: forward (towards where the user faces) and to the user's right.</summary>
    public float LeanForward;
    public float LeanSide;
    public Vector3 LeftWrist = ArmsDownLeft;
    public Vector3 RightWrist = ArmsDownRight;
    public float LeftGrip;
    public float RightGrip;
    /// <summary>Which way an elbow bends (body axes); null bends it down, back and out as arms do at rest.</summary>
    public Vector3? LeftElbowPole;
    public Vector3? RightElbowPole;
    /// <summary>Where the head looks, body-relative; null looks straight ahead.</summary>
    public Vector3? HeadTarget;

    public static readonly Vector3 ArmsDownLeft = new(-0.24f, -0.56f, 0.04f);
    public static readonly Vector3 ArmsDownRight = new(0.24f, -0.56f, 0.04f);

    public static Vector3 TPoseLeft(BodyProportions p) => new(-(p.ShoulderHalfWidth + p.ArmLength), 0f, 0f);
    public static Vector3 TPoseRight(BodyProportions p) => new(p.ShoulderHalfWidth + p.ArmLength, 0f, 0f);

    public BodyPose Clone() => (BodyPose)MemberwiseClone();

    public void CopyTo(BodyPose other)
    {
        other.Root = Root;
        other.Yaw = Yaw;
        other.LeanForward = LeanForward;
        other.LeanSide = LeanSide;
        other.LeftWrist = LeftWrist;
        other.RightWrist = RightWrist;
        other.LeftGrip = LeftGrip;
        other.RightGrip = RightGrip;
        other.HeadTarget = HeadTarget;
        other.LeftElbowPole = LeftElbowPole;
        other.RightElbowPole = RightElbowPole;
    }

    /// <summary>Blends two poses (for moves between keyframes); <paramref name="f"/> 0 gives a, 1 gives b.</summary>
    public static void Lerp(BodyPose a, BodyPose b, float f, BodyPose into)
    {
        into.Root = Vector3.Lerp(a.Root, b.Root, f);
        into.Yaw = a.Yaw + (b.Yaw - a.Yaw) * f;
        into.LeanForward = a.LeanForward + (b.LeanForward - a.LeanForward) * f;
        into.LeanSide = a.LeanSide + (b.LeanSide - a.LeanSide) * f;
        into.LeftWrist = Vector3.Lerp(a.LeftWrist, b.LeftWrist, f);
        into.RightWrist = Vector3.Lerp(a.RightWrist, b.RightWrist, f);
        into.LeftGrip = a.LeftGrip + (b.LeftGrip - a.LeftGrip) * f;
        into.RightGrip = a.RightGrip + (b.RightGrip - a.RightGrip) * f;
        into.LeftElbowPole = b.LeftElbowPole;
        into.RightElbowPole = b.RightElbowPole;
        into.HeadTarget = a.HeadTarget is { } ha && b.HeadTarget is { } hb ? Vector3.Lerp(ha, hb, f) : (f < 0.5f ? a.HeadTarget : b.HeadTarget);
    }
}
