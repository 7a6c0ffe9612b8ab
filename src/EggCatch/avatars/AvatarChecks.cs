using Engine.Platform;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Avatars;

/// <summary>What the avatars check before they move a bone: real numbers only, and set-up faults told once.</summary>
internal static class AvatarChecks
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
        && q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W > 1e-12f;

    /// <summary>Logs that the avatar stands still because a bone it needs is not set.</summary>
    public static void WarnMissing(string component, string objectName, string bone) =>
        Debug.LogWarning($"{component} on '{objectName}': no bone for {bone}; the avatar stands still");
}
