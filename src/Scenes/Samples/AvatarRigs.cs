using corvix;
using EggCatch;
using Engine;
using Vector3 = Engine.Maths.Vector3;

namespace Scenes.Samples;

/// <summary>
/// What a designer sets on the avatars for the project's characters: the rigged avatar's bone fields, the
/// direct-mapping avatars' bone lists, the animator's humanoid bones and the grip's finger bones, by the bone names
/// of the shipped characters (any character with these names takes the same set-up).
/// </summary>
public static class AvatarRigs
{
    /// <summary>Fills a rigged avatar's bones, its neck points and the head direction from the character's rig.</summary>
    public static void Wire(RiggedAvatar avatar, BoneRig rig)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(rig);
        GameObject? O(string name) => rig.Find(name)?.GameObject;
        avatar.basePivot = O("basePivot");
        avatar.torso = O("torso");
        avatar.neck = O("neck");
        avatar.collarLeft = O("collarLeft");
        avatar.collarRight = O("collarRight");
        avatar.shoulderLeft = O("shoulderLeft");
        avatar.shoulderRight = O("shoulderRight");
        avatar.elbowLeft = O("elbowLeft");
        avatar.elbowRight = O("elbowRight");
        avatar.hipLeft = O("hipLeft");
        avatar.hipRight = O("hipRight");
        avatar.kneeLeft = O("kneeLeft");
        avatar.kneeRight = O("kneeRight");
        avatar.neckTr = rig.Find("neckTr");
        avatar.headPivot = rig.Find("headPivot");
        avatar.headDirectionTransform = rig.Find("headDirection");
    }

    /// <summary>
    /// The direct-mapping list: every tracked joint on its bone, the limbs stretched from their parent joints (the
    /// trunk and the head are not, so the head keeps its size), and the head point keyed <see cref="JointType.None"/>.
    /// <paramref name="rotationsOnly"/> leaves out what only positions need.
    /// </summary>
    public static ModelJoint[] ModelJoints(BoneRig rig, bool rotationsOnly = false)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var list = new List<ModelJoint>();
        void Add(string bone, JointType joint, JointType parent = JointType.None) =>
            list.Add(new ModelJoint { bone = rig.Find(bone), jointType = joint, parentJointType = parent });
        Add("waist", JointType.Waist);
        Add("torso", JointType.Torso);
        Add("neck", JointType.Neck);
        Add("head", JointType.Head);
        foreach (var (side, collar, shoulder, elbow, wrist, hip, knee, ankle) in new[]
        {
            ("Left", JointType.LeftCollar, JointType.LeftShoulder, JointType.LeftElbow, JointType.LeftWrist, JointType.LeftHip, JointType.LeftKnee, JointType.LeftAnkle),
            ("Right", JointType.RightCollar, JointType.RightShoulder, JointType.RightElbow, JointType.RightWrist, JointType.RightHip, JointType.RightKnee, JointType.RightAnkle),
        })
        {
            Add("collar" + side, collar);
            Add("shoulder" + side, shoulder, rotationsOnly ? JointType.None : collar);
            Add("elbow" + side, elbow, rotationsOnly ? JointType.None : shoulder);
            Add("wrist" + side, wrist, rotationsOnly ? JointType.None : elbow);
            Add("hip" + side, hip);
            Add("knee" + side, knee, rotationsOnly ? JointType.None : hip);
            Add("ankle" + side, ankle, rotationsOnly ? JointType.None : knee);
        }
        if (!rotationsOnly)
            Add("headPoint", JointType.None);
        return [.. list];
    }

    /// <summary>The animator's humanoid bones from the character's rig.</summary>
    public static void MapHumanoid(Animator animator, BoneRig rig)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(rig);
        (HumanBodyBones Bone, string Name)[] map =
        [
            (HumanBodyBones.Hips, "waist"), (HumanBodyBones.Spine, "torso"), (HumanBodyBones.Neck, "neck"), (HumanBodyBones.Head, "head"),
            (HumanBodyBones.LeftShoulder, "collarLeft"), (HumanBodyBones.LeftUpperArm, "shoulderLeft"), (HumanBodyBones.LeftLowerArm, "elbowLeft"),
            (HumanBodyBones.LeftHand, "wristLeft"), (HumanBodyBones.RightShoulder, "collarRight"), (HumanBodyBones.RightUpperArm, "shoulderRight"),
            (HumanBodyBones.RightLowerArm, "elbowRight"), (HumanBodyBones.RightHand, "wristRight"),
            (HumanBodyBones.LeftUpperLeg, "hipLeft"), (HumanBodyBones.LeftLowerLeg, "kneeLeft"), (HumanBodyBones.LeftFoot, "ankleLeft"),
            (HumanBodyBones.RightUpperLeg, "hipRight"), (HumanBodyBones.RightLowerLeg, "kneeRight"), (HumanBodyBones.RightFoot, "ankleRight"),
        ];
        foreach (var (bone, name) in map)
            animator.SetBoneTransform(bone, rig.Find(name));
    }

    /// <summary>The right hand's fingers and thumb, curled down towards the palm at full grip (degrees about z).</summary>
    public static PressureBone[] RightGrip(BoneRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        return
        [
            new PressureBone { bone = rig.Find("fingerRight1"), minAngle = Vector3.Zero, maxAngle = new Vector3(0f, 0f, -75f) },
            new PressureBone { bone = rig.Find("fingerRight2"), minAngle = Vector3.Zero, maxAngle = new Vector3(0f, 0f, -95f) },
            new PressureBone { bone = rig.Find("thumbRight1"), minAngle = Vector3.Zero, maxAngle = new Vector3(0f, 35f, -25f) },
        ];
    }
}
