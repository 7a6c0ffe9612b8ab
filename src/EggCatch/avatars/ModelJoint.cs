using Engine.Core;
using corvix;
using Quaternion = Engine.Maths.Quaternion;

namespace EggCatch.Avatars;

/// <summary>
/// One bone-to-joint assignment of a direct-mapping avatar: the model's <see cref="bone"/>, the joint that drives
/// it and, when the bone is stretched to the user's bone lengths, the joint of its parent bone. The rest of the
/// record is filled before the first frame.
/// </summary>
public sealed class ModelJoint
{
    public Transform? bone;

    /// <summary>The driving joint; <see cref="JointType.None"/> marks the head point.</summary>
    public JointType jointType;

    /// <summary>The bone's world rotation at rest (before the first frame).</summary>
    public Quaternion baseRotOffset = Quaternion.Identity;

    /// <summary>The entry whose bone is stretched towards this one; <see cref="JointType.None"/> for none.</summary>
    public JointType parentJointType;

    public Transform? parentBone;

    /// <summary>Rest distance between this bone and <see cref="parentBone"/>, metres.</summary>
    public float baseDistanceToParent;
}
