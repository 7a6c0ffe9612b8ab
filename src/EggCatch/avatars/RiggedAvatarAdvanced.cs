using System.Collections;
using EggCatch.Calibration;
using EggCatch.Tracking;
using Engine.Core;
using Engine.Platform;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Avatars;

/// <summary>
/// The rotations-only direct-mapping avatar: its own transform follows the user's torso (turned 180 degrees about
/// the vertical, plus <see cref="basePivotOffset"/>) and each bone of <see cref="modelJoints"/> takes its joint's
/// orientation corrected by the sensor's pitch, relative to its rest rotation. After every calibration it
/// re-centres on <see cref="startPoint"/>, and after each frame it puts <see cref="head"/> on
/// <see cref="headTransform"/>.
/// </summary>
/// <remarks>
/// The <c>Waist</c> entry is needed (it gives the start point): without it, or with an entry without a bone, the
/// component logs one warning and the avatar stands still.
/// </remarks>
public sealed class RiggedAvatarAdvanced : Behaviour
{
    private const float Millimetre = 0.001f;
    private static readonly Quaternion Y180 = Quaternion.Euler(0f, 180f, 0f);

    public ModelJoint[] modelJoints = [];
    public Transform? head;
    public Transform? headTransform;
    public Vector3 startPoint;
    public TPoseCalibration? tPC;
    public Vector3 basePivotOffset;
    public Dictionary<JointType, ModelJoint> jointsRigged = new();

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
        var fault = ModelJointTable.Build(modelJoints, jointsRigged, static j => j, stretch: false, reparentUnder: null)
            ?? (jointsRigged.ContainsKey(JointType.Waist) ? null : nameof(JointType.Waist));
        if (fault is not null)
        {
            _standStill = true;
            AvatarChecks.WarnMissing(nameof(RiggedAvatarAdvanced), Name, fault);
            return;
        }
        startPoint = jointsRigged[JointType.Waist].bone!.Position;
    }

    protected override void Update()
    {
        if (!_standStill && CurrentUserTracker.CurrentSkeleton is { } skeleton)
            ProcessSkeleton(skeleton);
    }

    protected override void LateUpdate()
    {
        if (head.IsAlive() && headTransform.IsAlive())
            head!.Position = headTransform!.Position;
    }

    public void ProcessSkeleton(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (_standStill)
            return;
        var position = Y180 * (CorvixUtils.ToVector3(skeleton.GetJoint(JointType.Torso)) * Millimetre) + basePivotOffset;
        if (AvatarChecks.IsFinite(position))
            Transform.Position = position;
        var inverseS = Quaternion.Inverse(CalibrationInfo.SensorOrientation);
        foreach (var (key, m) in jointsRigged)
        {
            var jm = CorvixUtils.ToQuaternionMirrored(skeleton.GetJoint(key));
            if (AvatarChecks.IsFinite(jm))
                m.bone!.Rotation = inverseS * jm * m.baseRotOffset;
        }
    }

    /// <summary>Starts the re-centring; the rotation is not used.</summary>
    public void OnSuccessCalib(Quaternion rotation) => StartCoroutine(CalculateOffset());

    /// <summary>After this frame and the next have been drawn, puts the waist at the start point's height and depth.</summary>
    public IEnumerator CalculateOffset()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (_standStill)
            yield break;
        var o = startPoint - jointsRigged[JointType.Waist].bone!.Position + basePivotOffset;
        if (!AvatarChecks.IsFinite(o))
            yield break;
        basePivotOffset = new Vector3(0f, o.Y, o.Z);
        Debug.Log("Offset");
    }
}
