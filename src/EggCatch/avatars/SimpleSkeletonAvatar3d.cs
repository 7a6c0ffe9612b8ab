using EggCatch.Tracking;
using Engine.Core;
using corvix;

namespace EggCatch.Avatars;

/// <summary>
/// The plain stick figure: the current user's joints at their sensor positions in metres, with no yaw, pitch,
/// floor or offset. The copies are children of this component's object. With <see cref="autoProcessing"/> off, a
/// caller drives it through <see cref="ProcessSkeleton"/>.
/// </summary>
public sealed class SimpleSkeletonAvatar3d : Behaviour
{
    private const float Millimetre = 0.001f;

    public bool autoProcessing = true;
    public ObjectTemplate? jointTemplate;
    public ObjectTemplate? connectionTemplate;
    public JointType[] jointsInfo = SkeletonAvatar.CreateJointsInfo();
    public JointType[,] connectionsInfo = SkeletonAvatar.CreateConnectionsInfo();
    public GameObject?[] connections = [];
    public Dictionary<JointType, GameObject> joints = new();

    protected override void Start() => CreateSkeletonParts();

    protected override void Update()
    {
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (skeleton is not null && autoProcessing)
            ProcessSkeleton(skeleton);
    }

    /// <summary>Builds the hidden joint and connection copies under this component's object.</summary>
    public void CreateSkeletonParts() =>
        connections = SkeletonAvatar.BuildCopies(Transform, jointTemplate, connectionTemplate, jointsInfo, connectionsInfo, joints, GetType().Name);

    /// <summary>Updates the figure from one skeleton; null does nothing.</summary>
    public void ProcessSkeleton(Skeleton? skeleton)
    {
        if (skeleton is null)
            return;
        if (!GameObject.ActiveSelf)
            GameObject.SetActive(true);
        foreach (var type in jointsInfo)
        {
            var joint = skeleton.GetJoint(type);
            joints.TryGetValue(type, out var copy);
            var position = CorvixUtils.ToVector3(joint) * Millimetre;
            if (SkeletonAvatar.IsShown(joint, position))
            {
                if (!copy.IsAlive())
                    continue;
                if (!copy!.ActiveSelf)
                    copy.SetActive(true);
                copy.Transform.Position = position;
                copy.Transform.Rotation = CorvixUtils.ToQuaternionMirrored(joint);
            }
            else if (copy.IsAlive() && copy!.ActiveSelf)
            {
                copy.SetActive(false);
            }
        }
        SkeletonAvatar.PlaceConnections(connectionsInfo, connections, joints);
    }
}
