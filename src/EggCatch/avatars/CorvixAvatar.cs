using EggCatch.Calibration;
using EggCatch.Tracking;
using Engine.Core;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Avatars;

/// <summary>
/// The plain direct-mapping avatar: every bone of <see cref="modelJoints"/> goes to its joint's raw position turned
/// 180 degrees about the vertical, takes the joint's orientation corrected by the sensor's pitch, and stretches its
/// parent bone to the user's bone length. When the depth image is mirrored, left and right joints are swapped.
/// </summary>
/// <remarks>
/// Every joint is applied every frame whatever its confidence. A list with an entry without a bone, a key listed
/// twice or a parent not listed before its child gives one warning and the avatar stands still; a joint whose
/// numbers are not finite leaves its bone as it was.
/// </remarks>
public sealed class CorvixAvatar : Behaviour
{
    private const float Millimetre = 0.001f;
    private static readonly Quaternion Y180 = Quaternion.Euler(0f, 180f, 0f);

    public ModelJoint[] modelJoints = [];
    public Dictionary<JointType, ModelJoint> jointsRigged = new();

    private bool _standStill;

    protected override void Start()
    {
        var fault = ModelJointTable.Build(modelJoints, jointsRigged, CorvixUtils.TryGetMirrored, stretch: true, reparentUnder: Transform.Root);
        if (fault is null)
            return;
        _standStill = true;
        AvatarChecks.WarnMissing(nameof(CorvixAvatar), Name, fault);
    }

    protected override void Update()
    {
        if (!_standStill && CurrentUserTracker.CurrentSkeleton is { } skeleton)
            ProcessSkeleton(skeleton);
    }

    public void ProcessSkeleton(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var inverseS = Quaternion.Inverse(CalibrationInfo.SensorOrientation);
        foreach (var (key, m) in jointsRigged)
        {
            var joint = skeleton.GetJoint(key);
            var pos = Y180 * (CorvixUtils.ToVector3(joint) * Millimetre);
            if (!AvatarChecks.IsFinite(pos))
                continue;
            var bone = m.bone!;
            bone.Position = pos;
            var jm = CorvixUtils.ToQuaternionMirrored(joint);
            if (AvatarChecks.IsFinite(jm))
                bone.Rotation = inverseS * jm * m.baseRotOffset;
            if (m.parentBone.IsAlive())
                ModelJointTable.Stretch(m.parentBone!, Vector3.Distance(pos, m.parentBone!.Position), m.baseDistanceToParent);
        }
    }
}
