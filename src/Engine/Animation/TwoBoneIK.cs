using Engine.Core;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>
/// Inverse kinematics for a limb of two bones (upper arm and forearm, thigh and shin): turns the root and middle
/// joints so the end reaches the target, bending in the plane the limb already bends in (or towards a hint when
/// it is straight). Targets out of reach stretch the limb towards them.
/// </summary>
public static class TwoBoneIK
{
    private const float Eps = 1e-5f;

    public static void Solve(Transform root, Transform mid, Transform end, Vector3 target, Vector3 bendHint)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(mid);
        ArgumentNullException.ThrowIfNull(end);
        Vector3 a = root.Position, b = mid.Position, c = end.Position;
        float lab = (b - a).Magnitude;
        float lcb = (c - b).Magnitude;
        if (lab < Eps || lcb < Eps || !(float.IsFinite(target.X) && float.IsFinite(target.Y) && float.IsFinite(target.Z)))
            return;
        float lat = Math.Clamp((target - a).Magnitude, Math.Abs(lab - lcb) + Eps, lab + lcb - Eps);

        float acAb = Angle(c - a, b - a);
        float baBc = Angle(a - b, c - b);
        float acAb1 = MathF.Acos(Math.Clamp((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f));
        float baBc1 = MathF.Acos(Math.Clamp((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb), -1f, 1f));

        var axis0 = Vector3.Cross(c - a, b - a);
        if (axis0.SqrMagnitude < Eps * Eps)
            axis0 = Vector3.Cross(c - a, bendHint);
        if (axis0.SqrMagnitude < Eps * Eps)
            axis0 = Vector3.Cross(c - a, Mathf.Abs(Vector3.Dot((c - a).Normalized, Vector3.Up)) < 0.9f ? Vector3.Up : Vector3.Right);
        axis0 = axis0.Normalized;

        // Open or close the middle joint, then swing the root to keep the same plane, then aim at the target.
        mid.Rotation = Quaternion.AngleAxis((baBc1 - baBc) * Mathf.Rad2Deg, axis0) * mid.Rotation;
        root.Rotation = Quaternion.AngleAxis((acAb1 - acAb) * Mathf.Rad2Deg, axis0) * root.Rotation;
        var toEnd = end.Position - a;
        var toTarget = target - a;
        if (toEnd.SqrMagnitude > Eps && toTarget.SqrMagnitude > Eps)
            root.Rotation = Quaternion.FromToRotation(toEnd, toTarget) * root.Rotation;
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        float d = u.Magnitude * v.Magnitude;
        return d < Eps * Eps ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }
}
