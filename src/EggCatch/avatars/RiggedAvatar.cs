using System.Collections;
using EggCatch.Calibration;
using EggCatch.Tracking;
using Engine.Core;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Avatars;

/// <summary>
/// Makes a rigged character follow the current user: every frame the base pivot goes to the user's torso and
/// eleven bones (torso, collars, shoulders, elbows, hips, knees) take the orientations the tracker reports for the
/// matching joints, relative to the rest pose they had before the first frame. With a neck, a head direction and a
/// head pivot set, the neck turns to the head direction and the pivot slides so that the model's neck point sits
/// on the user's neck. After the first frame with a user, and after every successful calibration, the model is
/// re-centred on <see cref="startPoint"/> (height and depth only).
/// </summary>
/// <remarks>
/// With <see cref="rotate180"/> true positions are turned 180 degrees about the vertical and rotations are not;
/// false does the reverse. When <see cref="basePivot"/> or a bone of the table is missing the component logs one
/// warning naming it and the avatar stands still; a joint whose numbers are not finite leaves its bone as it was.
/// </remarks>
public sealed class RiggedAvatar : Behaviour
{
    private const float Millimetre = 0.001f;

    /// <summary>Optional: moved each frame to <see cref="headPivot"/>.</summary>
    public Transform? headTransform;

    /// <summary>Optional: its local rotation is the head direction the neck follows.</summary>
    public Transform? headDirectionTransform;

    /// <summary>Optional: a point of the model's head that <see cref="headTransform"/> takes.</summary>
    public Transform? headPivot;

    public bool rotate180 = true;

    /// <summary>Added to the pivot's position; re-centring rewrites it.</summary>
    public Vector3 basePivotOffset;

    public TPoseCalibration? tPC;

    public Quaternion q180 = Quaternion.Euler(0f, 180f, 0f);
    public Quaternion q0 = Quaternion.Identity;

    public JointType[] availableJoints = [];
    public Dictionary<JointType, GameObject> joints = new();
    public Dictionary<JointType, Quaternion> baseRotationOffsets = new();
    public Quaternion neckRotationOffset = Quaternion.Identity;

    /// <summary>Where re-centring puts the pivot (height and depth only), metres.</summary>
    public Vector3 startPoint;

    public GameObject? basePivot;
    public GameObject? torso;
    public GameObject? neck;
    public GameObject? hipLeft;
    public GameObject? hipRight;
    public GameObject? kneeLeft;
    public GameObject? kneeRight;
    public GameObject? shoulderLeft;
    public GameObject? shoulderRight;
    public GameObject? elbowLeft;
    public GameObject? elbowRight;
    public GameObject? collarLeft;
    public GameObject? collarRight;

    /// <summary>The model's neck point, aligned with the user's neck by the neck update.</summary>
    public Transform? neckTr;

    public bool firstOffset;

    private bool _subscribed;
    private bool _standStill;
    private bool _warnedNeckTr;

    /// <summary>The driven joints, in update order.</summary>
    public static JointType[] CreateAvailableJoints() =>
    [
        JointType.Torso, JointType.LeftCollar, JointType.RightCollar, JointType.LeftShoulder, JointType.RightShoulder,
        JointType.LeftElbow, JointType.RightElbow, JointType.LeftHip, JointType.RightHip, JointType.LeftKnee, JointType.RightKnee,
    ];

    private GameObject? BoneFor(JointType joint) => joint switch
    {
        JointType.Torso => torso,
        JointType.LeftCollar => collarLeft,
        JointType.RightCollar => collarRight,
        JointType.LeftShoulder => shoulderLeft,
        JointType.RightShoulder => shoulderRight,
        JointType.LeftElbow => elbowLeft,
        JointType.RightElbow => elbowRight,
        JointType.LeftHip => hipLeft,
        JointType.RightHip => hipRight,
        JointType.LeftKnee => kneeLeft,
        JointType.RightKnee => kneeRight,
        _ => null,
    };

    protected override void OnEnable()
    {
        if (tPC is null)
            return;
        tPC.onSuccess += OnSuccessCalib;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed)
            return;
        tPC!.onSuccess -= OnSuccessCalib;
        _subscribed = false;
    }

    protected override void Start()
    {
        availableJoints = CreateAvailableJoints();
        joints.Clear();
        baseRotationOffsets.Clear();
        if (!basePivot.IsAlive())
        {
            StandStill("basePivot");
            return;
        }
        foreach (var joint in availableJoints)
        {
            var bone = BoneFor(joint);
            if (!bone.IsAlive())
            {
                StandStill(joint.ToString());
                return;
            }
            joints[joint] = bone!;
        }
        var inverse = Quaternion.Inverse(basePivot!.Transform.Rotation);
        foreach (var joint in availableJoints)
            baseRotationOffsets[joint] = inverse * joints[joint].Transform.Rotation;
        if (neck.IsAlive())
            neckRotationOffset = inverse * neck!.Transform.Rotation;
    }

    private void StandStill(string bone)
    {
        _standStill = true;
        AvatarChecks.WarnMissing(nameof(RiggedAvatar), Name, bone);
    }

    protected override void Update()
    {
        if (_standStill)
            return;
        JointsUpdate();
        if (neck.IsAlive() && headDirectionTransform.IsAlive() && headPivot.IsAlive())
            NeckUpdate();
    }

    private Quaternion PositionYaw => rotate180 ? q180 : q0;

    private Quaternion RotationYaw => rotate180 ? q0 : q180;

    /// <summary>Where a middleware position lands: yaw · (floor lift + pitch · metres) + offset.</summary>
    private Vector3 Map(Joint joint) =>
        PositionYaw * (Vector3.Up * CalibrationInfo.FloorHeight + CalibrationInfo.SensorOrientation * (CorvixUtils.ToVector3(joint) * Millimetre))
        + basePivotOffset;

    public void JointsUpdate()
    {
        if (CurrentUserTracker.CurrentUser == 0 || CurrentUserTracker.CurrentSkeleton is not { } skeleton)
            return;
        if (!firstOffset)
        {
            firstOffset = true;
            StartCoroutine(CalculateOffset());
        }
        var pivot = basePivot!.Transform;
        var position = Map(skeleton.GetJoint(JointType.Torso));
        if (AvatarChecks.IsFinite(position))
            pivot.Position = position;
        var s = CalibrationInfo.SensorOrientation;
        var turn = RotationYaw * Quaternion.Inverse(s);
        foreach (var joint in availableJoints)
        {
            var jm = CorvixUtils.ToQuaternionMirrored(skeleton.GetJoint(joint));
            if (!AvatarChecks.IsFinite(jm))
                continue;
            joints[joint].Transform.Rotation = turn * (s * jm) * pivot.Rotation * baseRotationOffsets[joint];
        }
    }

    public void NeckUpdate()
    {
        var pivot = basePivot!.Transform;
        var direction = headDirectionTransform!.LocalRotation;
        if (AvatarChecks.IsFinite(direction))
            neck!.Transform.Rotation = RotationYaw * direction * pivot.Rotation * neckRotationOffset;
        if (CurrentUserTracker.CurrentSkeleton is not { } skeleton)
            return;
        if (!neckTr.IsAlive())
        {
            if (!_warnedNeckTr)
            {
                _warnedNeckTr = true;
                AvatarChecks.WarnMissing(nameof(RiggedAvatar), Name, "neckTr");
            }
            return;
        }
        var target = Map(skeleton.GetJoint(JointType.Neck));
        var moved = pivot.Position + target - neckTr!.Position;
        if (AvatarChecks.IsFinite(moved))
            pivot.Position = moved;
        if (headTransform.IsAlive())
            headTransform!.Position = headPivot!.Position;
    }

    public Vector3 GetJointPosition(JointType joint) => joints[joint].Transform.Position;

    public Transform GetJointTransform(JointType joint) => joints[joint].Transform;

    public Vector3 GetPivotPos() => basePivot!.Transform.Position;

    /// <summary>Starts the re-centring; the rotation is not used.</summary>
    public void OnSuccessCalib(Quaternion rotation) => StartCoroutine(CalculateOffset());

    /// <summary>After this frame and the next have been drawn, shifts the offset so the pivot stands at the start point.</summary>
    public IEnumerator CalculateOffset()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (!basePivot.IsAlive())
            yield break;
        var o = startPoint - basePivot!.Transform.Position + basePivotOffset;
        if (AvatarChecks.IsFinite(o))
            basePivotOffset = new Vector3(0f, o.Y, o.Z);
    }
}
