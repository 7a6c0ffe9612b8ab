using System.Collections;
using EggCatch.Calibration;
using EggCatch.Tracking;
using Engine.Core;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Avatars;

/// <summary>
/// The full direct-mapping avatar: every confidently tracked bone of <see cref="modelJoints"/> goes to the user's
/// mapped joint position (180 degrees about the vertical, the sensor's pitch, the floor lift, an overall
/// <see cref="scale"/> and <see cref="basePivotOffset"/>), takes the joint's orientation and stretches its parent
/// bone to the user's bone length. Publishes both wrist positions, keeps <see cref="headTransform"/> on the head
/// point (the entry keyed <see cref="JointType.None"/>), re-centres on the first frame with a skeleton and after
/// every calibration, and shrinks the mapping by the collar's stretch at each calibration.
/// </summary>
/// <remarks>
/// The bones of the <c>Waist</c>, <c>LeftWrist</c>, <c>RightWrist</c>, <c>LeftCollar</c>, <c>LeftHip</c>,
/// <c>LeftKnee</c> and <c>LeftAnkle</c> entries are needed (and <c>None</c> while a head transform is set): without
/// one the component logs one warning naming it and the avatar stands still. Joints whose numbers are not finite
/// leave their bones as they were.
/// </remarks>
public sealed class CorvixAvatarAdvanced : Behaviour
{
    private const float MinConfidence = 0.5f;
    private const float Millimetre = 0.001f;

    private static readonly JointType[] RequiredKeys =
    [
        JointType.Waist, JointType.LeftWrist, JointType.RightWrist, JointType.LeftCollar,
        JointType.LeftHip, JointType.LeftKnee, JointType.LeftAnkle,
    ];

    public Transform? headTransform;

    /// <summary>Where re-centring puts the waist bone (height and depth); captured from it before the first frame.</summary>
    public Vector3 startPoint;

    public TPoseCalibration? tPC;

    public Vector3 basePivotOffset;

    /// <summary>Multiplies every mapped position, floor lift included.</summary>
    public float scale = 1f;

    /// <summary>World positions of the wrists' bones, shared by every instance.</summary>
    public static Vector3 leftHandPos;

    public static Vector3 rightHandPos;

    public Dictionary<JointType, ModelJoint> jointsRigged = new();

    public Quaternion q180 = Quaternion.Euler(0f, 180f, 0f);
    public Quaternion q0 = Quaternion.Identity;

    public ModelJoint[] modelJoints = [];

    public bool firstOffset;

    private bool _standStill;

    protected override void OnEnable()
    {
        tPC = FindFirstObjectByType<TPoseCalibration>();
        if (tPC is not null)
            tPC.onSuccess += OnSuccessCalib;
    }

    protected override void OnDisable()
    {
        if (tPC is not null)
            tPC.onSuccess -= OnSuccessCalib;
    }

    protected override void Start()
    {
        var fault = ModelJointTable.Build(modelJoints, jointsRigged, static j => j, stretch: true, reparentUnder: null)
            ?? MissingKey(jointsRigged, headTransform is not null);
        if (fault is not null)
        {
            _standStill = true;
            AvatarChecks.WarnMissing(nameof(CorvixAvatarAdvanced), Name, fault);
            return;
        }
        startPoint = jointsRigged[JointType.Waist].bone!.Position;
    }

    private static string? MissingKey(Dictionary<JointType, ModelJoint> table, bool withHead)
    {
        foreach (var key in RequiredKeys)
        {
            if (!table.ContainsKey(key))
                return key.ToString();
        }
        return withHead && !table.ContainsKey(JointType.None) ? "None (the head point)" : null;
    }

    protected override void Update()
    {
        if (!_standStill && CurrentUserTracker.CurrentSkeleton is { } skeleton)
            ProcessSkeleton(skeleton);
    }

    protected override void LateUpdate()
    {
        if (!_standStill && headTransform.IsAlive() && ModelJointTable.BoneOf(jointsRigged, JointType.None) is { } head)
            headTransform!.Position = head.Position;
    }

    /// <summary>Where a joint lands: (yaw · (floor lift + pitch · metres)) × scale + offset.</summary>
    public Vector3 MapPosition(Joint joint) =>
        q180 * (Vector3.Up * CalibrationInfo.FloorHeight + CalibrationInfo.SensorOrientation * (CorvixUtils.ToVector3(joint) * Millimetre)) * scale
        + basePivotOffset;

    public void ProcessSkeleton(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (_standStill)
            return;
        if (!firstOffset)
        {
            firstOffset = true;
            StartCoroutine(CalculateOffset());
        }
        var s = CalibrationInfo.SensorOrientation;
        var turn = q0 * Quaternion.Inverse(s);
        foreach (var (key, m) in jointsRigged)
        {
            var joint = skeleton.GetJoint(key);
            if (joint.Confidence <= MinConfidence)
                continue;
            var pos = MapPosition(joint);
            if (!AvatarChecks.IsFinite(pos))
                continue;
            if (m.parentBone.IsAlive())
            {
                var parent = m.parentBone!;
                ModelJointTable.UnderRoot(parent, parent.Root);
                ModelJointTable.Stretch(parent, Vector3.Distance(pos, parent.Position), m.baseDistanceToParent);
            }
            var bone = m.bone!;
            bone.Position = pos;
            if (ModelJointTable.HasOrientation(joint))
            {
                var rotation = turn * (s * CorvixUtils.ToQuaternionMirrored(joint)) * m.baseRotOffset;
                if (AvatarChecks.IsFinite(rotation))
                    bone.Rotation = rotation;
            }
        }
        leftHandPos = jointsRigged[JointType.LeftWrist].bone!.Position;
        rightHandPos = jointsRigged[JointType.RightWrist].bone!.Position;
    }

    /// <summary>Shrinks the mapping by the collar's stretch, then re-centres; the rotation is not used.</summary>
    public void OnSuccessCalib(Quaternion rotation)
    {
        if (_standStill)
            return;
        float stretch = jointsRigged[JointType.LeftCollar].bone!.LossyScale.X;
        float next = scale * (1f / stretch);
        if (float.IsFinite(next) && next > 0f)
            scale = next;
        StartCoroutine(CalculateOffset());
    }

    /// <summary>
    /// After this frame and the next have been drawn: puts the waist at the start point's height and depth, raised by
    /// as much as the user's left leg (as mapped now) is longer than the model's rest leg, so that the feet stay on the
    /// model's floor (a shorter leg lowers it).
    /// </summary>
    public IEnumerator CalculateOffset()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (_standStill)
            yield break;
        var o = startPoint - jointsRigged[JointType.Waist].bone!.Position + basePivotOffset;
        var hip = jointsRigged[JointType.LeftHip].bone!.Position;
        var knee = jointsRigged[JointType.LeftKnee];
        var ankle = jointsRigged[JointType.LeftAnkle];
        float legNow = Vector3.Distance(hip, knee.bone!.Position) + Vector3.Distance(knee.bone.Position, ankle.bone!.Position);
        float legRest = ankle.baseDistanceToParent + knee.baseDistanceToParent;
        var offset = new Vector3(0f, o.Y + (legNow - legRest), o.Z);
        if (AvatarChecks.IsFinite(offset))
            basePivotOffset = offset;
    }

    internal static void ResetStatics()
    {
        leftHandPos = Vector3.Zero;
        rightHandPos = Vector3.Zero;
    }
}
