using Engine.Core;
using corvix;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Avatars;

/// <summary>
/// The set-up the direct-mapping avatars share: each entry's rest rotation, the table by key in list order, and
/// where bones are stretched, the parent links with their rest distances. Reports the first fault of the list
/// (an entry without a bone, a key listed twice, a parent that is not listed before its child).
/// </summary>
internal static class ModelJointTable
{
    /// <returns>Null when the list is sound; otherwise what is missing, for the warning.</returns>
    public static string? Build(ModelJoint[] modelJoints, Dictionary<JointType, ModelJoint> jointsRigged, Func<JointType, JointType> keyOf,
        bool stretch, Transform? reparentUnder)
    {
        jointsRigged.Clear();
        foreach (var m in modelJoints)
        {
            if (m is null)
                return "an empty entry of modelJoints";
            if (!m.bone.IsAlive())
                return m.jointType.ToString();
            m.baseRotOffset = m.bone!.Rotation;
            var key = keyOf(m.jointType);
            if (!jointsRigged.TryAdd(key, m))
                return $"{key} (listed twice)";
            if (!stretch || m.parentJointType == JointType.None)
                continue;
            if (!jointsRigged.TryGetValue(keyOf(m.parentJointType), out var parent) || parent == m)
                return $"{m.parentJointType} (the parent of {m.jointType}, not listed before it)";
            m.baseDistanceToParent = Vector3.Distance(parent.bone!.Position, m.bone.Position);
            m.parentBone = parent.bone;
            if (reparentUnder is not null)
                UnderRoot(m.parentBone, reparentUnder);
        }
        return null;
    }

    /// <summary>Puts <paramref name="bone"/> directly under <paramref name="root"/>, keeping its world placement.</summary>
    public static void UnderRoot(Transform bone, Transform root)
    {
        if (bone != root && bone.Parent != root)
            bone.SetParent(root, worldPositionStays: true);
    }

    /// <summary>Stretches a parent bone to d ÷ rest distance in all three axes; a zero rest distance leaves it.</summary>
    public static void Stretch(Transform parentBone, float distance, float baseDistance)
    {
        float f = distance / baseDistance;
        if (float.IsFinite(f))
            parentBone.LocalScale = new Vector3(f, f, f);
    }

    /// <summary>True when the joint's orientation matrix says something (not all zeros, all finite).</summary>
    public static bool HasOrientation(Joint joint)
    {
        var m = joint.Orient.Matrix;
        bool any = false;
        for (int i = 0; i < 9; i++)
        {
            if (!float.IsFinite(m[i]))
                return false;
            any |= m[i] != 0f;
        }
        return any;
    }

    /// <summary>The bone of the entry under <paramref name="key"/>, or null.</summary>
    public static Transform? BoneOf(Dictionary<JointType, ModelJoint> jointsRigged, JointType key) =>
        jointsRigged.TryGetValue(key, out var m) ? m.bone : null;
}
