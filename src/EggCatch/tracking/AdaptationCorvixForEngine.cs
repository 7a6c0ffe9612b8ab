using corvix;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tracking;

/// <summary>Reads joints of the current user's skeleton as engine vectors in metres, with a confidence test.</summary>
public static class AdaptationCorvixForEngine
{
    /// <summary>A joint is trusted only above this confidence.</summary>
    public const float ConfidenceThreshold = 0.5f;

    public static Vector3 JointToVector3(Joint joint) =>
        new(joint.Real.X * 0.001f, joint.Real.Y * 0.001f, joint.Real.Z * 0.001f);

    public static Vector2 JointToVector2XY(Joint joint) => new(joint.Real.X * 0.001f, joint.Real.Y * 0.001f);

    public static Vector3 ifConfidenceJointToVector3(JointType joint) =>
        TryTrusted(joint, out var j) ? JointToVector3(j) : Vector3.Zero;

    public static Vector2 ifConfidenceJointToVector2XY(JointType joint) =>
        TryTrusted(joint, out var j) ? JointToVector2XY(j) : Vector2.Zero;

    public static Vector3 Vector3BetweenJoint(JointType From, JointType To) =>
        ifConfidenceJointToVector3(To) - ifConfidenceJointToVector3(From);

    /// <summary>X of every twentieth vector of the first half: ⌊n / 40⌋ values, element k from data[20 k].</summary>
    public static float[] giveXComponentFromVector3(Vector3[] data) => EveryTwentieth(data, static v => v.X);

    /// <summary>Y of every twentieth vector of the first half, as <see cref="giveXComponentFromVector3"/>.</summary>
    public static float[] giveYComponentFromVector3(Vector3[] data) => EveryTwentieth(data, static v => v.Y);

    private static float[] EveryTwentieth(Vector3[] data, Func<Vector3, float> component)
    {
        ArgumentNullException.ThrowIfNull(data);
        var result = new float[data.Length / 40];
        for (int k = 0; k < result.Length; k++)
            result[k] = component(data[20 * k]);
        return result;
    }

    private static bool TryTrusted(JointType type, out Joint joint)
    {
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (CurrentUserTracker.CurrentUser >= 1 && skeleton is not null && (uint)type < Skeleton.JointCount)
        {
            joint = skeleton.GetJoint(type);
            if (joint.Confidence > ConfidenceThreshold)
                return true;
        }
        joint = default;
        return false;
    }
}
