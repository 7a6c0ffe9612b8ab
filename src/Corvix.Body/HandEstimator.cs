namespace corvix.body;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Hands on the user's normalised plane: one plane per user, centred on the collar, 1.2 m wide and 0.9 m high
/// (an arm's reach to either side). X grows towards the user's right and Y downwards; a hand whose wrist is not
/// trusted is reported lost (X = −1). A hand closed more than half clicks; pressure is how closed it is.
/// </summary>
public static class HandEstimator
{
    public const float PlaneWidthMm = HandTracker.PlaneWidthMm;
    public const float PlaneHeightMm = HandTracker.PlaneHeightMm;

    /// <summary>The user's hands; <paramref name="mirrored"/> says the skeleton's x was mirrored.</summary>
    public static UserHands Estimate(Skeleton s, float leftGrip, float rightGrip, bool mirrored) => new(
        s.ID,
        Hand(s, JointType.LeftWrist, JointType.LeftHand, leftGrip, mirrored),
        Hand(s, JointType.RightWrist, JointType.RightHand, rightGrip, mirrored));

    private static HandContent Hand(Skeleton s, JointType wrist, JointType hand, float grip, bool mirrored)
    {
        var w = s.Joints[(int)wrist];
        var collar = s.Joints[(int)JointType.LeftCollar];
        if (w.Confidence <= 0.5f || collar.Confidence <= 0.5f)
            return new HandContent();
        var h = s.Joints[(int)hand];
        var p = h.Confidence > 0.5f ? h.Real : w.Real;
        // The user's right is the sensor's −x unless the view is mirrored.
        var toRight = mirrored ? p.X - collar.Real.X : collar.Real.X - p.X;
        var x = Math.Clamp(0.5f + toRight / PlaneWidthMm, 0f, 1f);
        var y = Math.Clamp(0.5f + (collar.Real.Y - p.Y) / PlaneHeightMm, 0f, 1f);
        grip = Math.Clamp(grip, 0f, 1f);
        return new HandContent
        {
            X = x,
            Y = y,
            Click = grip > 0.5f,
            Pressure = (int)MathF.Round(grip * 100f),
            XReal = p.X,
            YReal = p.Y,
            ZReal = p.Z,
        };
    }

    internal static Vector3 V(corvix.Vector3 v) => new(v.X, v.Y, v.Z);
}
