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
/// Draws the current user as a stick figure in the scene's world, from copies of a joint template and a
/// connection template: joint positions are turned by a fixed yaw, rotated by the sensor's pitch, lifted by the
/// floor height and shifted by <see cref="basePivotOffset"/>. Publishes the world positions of both hands in
/// <see cref="leftHandPos"/> and <see cref="rightHandPos"/>, and after each successful calibration moves the figure
/// so that the user's waist stands at the height and depth of <see cref="startPoint"/>.
/// </summary>
/// <remarks>
/// <see cref="headTransform"/> follows the head joint. A joint or connection whose template is missing is not
/// drawn; connections to such a joint stay hidden.
/// </remarks>
public sealed class SkeletonAvatar : Behaviour
{
    private const float MinConfidence = 0.5f;
    private const float Millimetre = 0.001f;

    public ObjectTemplate? jointTemplate;
    public ObjectTemplate? connectionTemplate;

    /// <summary>Optional: placed at the head each frame; while it is set the waist point is kept up to date.</summary>
    public Transform? headTransform;

    /// <summary>Turn the figure 180 degrees about the vertical (true) or not at all (false).</summary>
    public bool rotate180 = true;

    /// <summary>Where re-centring puts the user's waist (height and depth only), metres.</summary>
    public Vector3 startPoint;

    public TPoseCalibration? tPC;

    /// <summary>Added to every mapped position; re-centring rewrites it.</summary>
    public Vector3 basePivotOffset;

    /// <summary>The mapped world position of the user's waist (kept while <see cref="headTransform"/> is set).</summary>
    public Vector3 basePivot;

    /// <summary>Mapped world positions of the user's left and right hand, shared by every instance.</summary>
    public static Vector3 leftHandPos;

    public static Vector3 rightHandPos;

    public JointType[] jointsInfo = CreateJointsInfo();
    public JointType[,] connectionsInfo = CreateConnectionsInfo();

    public GameObject? skeletonRoot;
    public GameObject?[] connections = [];
    public Dictionary<JointType, GameObject> joints = new();

    public Quaternion q180 = Quaternion.Euler(0f, 180f, 0f);
    public Quaternion q0 = Quaternion.Identity;

    /// <summary>From the neck to the head, metres. Kept for designers; the head transform follows the head joint.</summary>
    public Vector3 neckToHeadOffset = new(0f, 0.15f, 0.08f);

    private bool _subscribed;

    /// <summary>The joints the figure draws, in drawing order.</summary>
    public static JointType[] CreateJointsInfo() =>
    [
        JointType.Head, JointType.Neck, JointType.LeftCollar, JointType.Torso, JointType.Waist,
        JointType.LeftShoulder, JointType.RightShoulder, JointType.LeftElbow, JointType.RightElbow,
        JointType.LeftWrist, JointType.RightWrist, JointType.LeftHand, JointType.RightHand,
        JointType.LeftHip, JointType.RightHip, JointType.LeftKnee, JointType.RightKnee,
        JointType.LeftAnkle, JointType.RightAnkle,
    ];

    /// <summary>The bones of the figure, from joint A (column 0) to joint B (column 1); the collar is the left one.</summary>
    public static JointType[,] CreateConnectionsInfo() => new[,]
    {
        { JointType.Neck, JointType.Head },
        { JointType.LeftCollar, JointType.Neck },
        { JointType.LeftCollar, JointType.LeftShoulder },
        { JointType.LeftCollar, JointType.RightShoulder },
        { JointType.LeftCollar, JointType.Torso },
        { JointType.Waist, JointType.Torso },
        { JointType.Waist, JointType.LeftHip },
        { JointType.Waist, JointType.RightHip },
        { JointType.LeftShoulder, JointType.LeftElbow },
        { JointType.LeftElbow, JointType.LeftWrist },
        { JointType.LeftWrist, JointType.LeftHand },
        { JointType.RightShoulder, JointType.RightElbow },
        { JointType.RightElbow, JointType.RightWrist },
        { JointType.RightWrist, JointType.RightHand },
        { JointType.LeftHip, JointType.LeftKnee },
        { JointType.LeftKnee, JointType.LeftAnkle },
        { JointType.RightHip, JointType.RightKnee },
        { JointType.RightKnee, JointType.RightAnkle },
    };

    protected override void Awake() => tPC = FindFirstObjectByType<TPoseCalibration>();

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

    protected override void Start() => CreateSkeletonParts();

    protected override void OnDestroy() => DeleteSkeletonParts();

    protected override void Update()
    {
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (skeleton is not null)
            ProcessSkeleton(skeleton);
    }

    /// <summary>Builds the root and the hidden joint and connection copies.</summary>
    public void CreateSkeletonParts()
    {
        skeletonRoot = new GameObject("SkeletonRoot");
        connections = BuildCopies(skeletonRoot.Transform, jointTemplate, connectionTemplate, jointsInfo, connectionsInfo, joints, GetType().Name);
    }

    /// <summary>Destroys the root with every copy.</summary>
    public void DeleteSkeletonParts()
    {
        if (skeletonRoot.IsAlive())
            Destroy(skeletonRoot);
        skeletonRoot = null;
        connections = [];
        joints.Clear();
    }

    /// <summary>Starts the re-centring; the rotation is not used.</summary>
    public void OnSuccessCalib(Quaternion rotation) => StartCoroutine(CalculateOffset());

    /// <summary>Re-centres after the calibration's frame and the next one have been drawn.</summary>
    public IEnumerator CalculateOffset()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        var o = startPoint - basePivot + basePivotOffset;
        basePivotOffset = new Vector3(0f, o.Y, o.Z);
    }

    /// <summary>The fixed yaw followed by the sensor's pitch.</summary>
    private Quaternion Turn => (rotate180 ? q180 : q0) * CalibrationInfo.SensorOrientation;

    /// <summary>Where a joint stands in the world: yaw · (floor lift + pitch · position in metres) + offset.</summary>
    public Vector3 MapPosition(Joint joint)
    {
        var yaw = rotate180 ? q180 : q0;
        var lifted = Vector3.Up * CalibrationInfo.FloorHeight + CalibrationInfo.SensorOrientation * (CorvixUtils.ToVector3(joint) * Millimetre);
        return yaw * lifted + basePivotOffset;
    }

    /// <summary>Updates the figure from one skeleton; null does nothing.</summary>
    public void ProcessSkeleton(Skeleton? skeleton)
    {
        if (skeleton is null)
            return;
        if (headTransform.IsAlive())
        {
            headTransform!.Position = MapPosition(skeleton.GetJoint(JointType.Head));
            basePivot = MapPosition(skeleton.GetJoint(JointType.Waist));
        }
        if (skeletonRoot.IsAlive() && !skeletonRoot!.ActiveSelf)
            skeletonRoot.SetActive(true);
        var turn = Turn;
        bool anyConfident = false;
        foreach (var type in jointsInfo)
        {
            var joint = skeleton.GetJoint(type);
            joints.TryGetValue(type, out var copy);
            var position = MapPosition(joint);
            if (IsShown(joint, position))
            {
                anyConfident = true;
                if (copy.IsAlive())
                {
                    if (!copy!.ActiveSelf)
                        copy.SetActive(true);
                    copy.Transform.Position = position;
                    copy.Transform.Rotation = turn * CorvixUtils.ToQuaternionMirrored(joint);
                }
            }
            else if (copy.IsAlive() && copy!.ActiveSelf)
            {
                copy.SetActive(false);
            }
        }
        // Refreshed whenever the figure shows anything at all, whatever the hands' own confidence.
        if (anyConfident)
        {
            leftHandPos = MapPosition(skeleton.GetJoint(JointType.LeftHand));
            rightHandPos = MapPosition(skeleton.GetJoint(JointType.RightHand));
        }
        PlaceConnections(connectionsInfo, connections, joints);
    }

    /// <summary>A joint is drawn when the tracker trusts it and its place is a real point.</summary>
    internal static bool IsShown(Joint joint, Vector3 position) =>
        joint.Confidence > MinConfidence && float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z);

    /// <summary>
    /// Copies the joint template once per listed joint and the connection template once per table row, at the
    /// world origin, as hidden children of <paramref name="root"/>; returns the connections by row.
    /// </summary>
    internal static GameObject?[] BuildCopies(Transform root, ObjectTemplate? jointTemplate, ObjectTemplate? connectionTemplate,
        JointType[] jointsInfo, JointType[,] connectionsInfo, Dictionary<JointType, GameObject> joints, string owner)
    {
        if (jointTemplate is null)
            Debug.LogWarning(owner + ": no joint template; the joints are not drawn");
        if (connectionTemplate is null)
            Debug.LogWarning(owner + ": no connection template; the bones are not drawn");
        foreach (var type in jointsInfo)
        {
            if (jointTemplate is not null)
                joints[type] = Copy(jointTemplate, root);
        }
        var connections = new GameObject?[connectionsInfo.GetLength(0)];
        for (int i = 0; i < connections.Length; i++)
        {
            if (connectionTemplate is not null)
                connections[i] = Copy(connectionTemplate, root);
        }
        return connections;
    }

    private static GameObject Copy(ObjectTemplate template, Transform root)
    {
        var copy = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        copy.Transform.SetParent(root, worldPositionStays: true);
        copy.SetActive(false);
        return copy;
    }

    /// <summary>
    /// Each bone runs from joint A's copy towards joint B's, stretched along its forward axis to their distance,
    /// while both copies show; otherwise it is hidden.
    /// </summary>
    internal static void PlaceConnections(JointType[,] connectionsInfo, GameObject?[] connections, Dictionary<JointType, GameObject> joints)
    {
        int rows = Math.Min(connectionsInfo.GetLength(0), connections.Length);
        for (int i = 0; i < rows; i++)
        {
            var connection = connections[i];
            if (!connection.IsAlive())
                continue;
            bool both = joints.TryGetValue(connectionsInfo[i, 0], out var a) && a.IsAlive() && a.ActiveSelf
                && joints.TryGetValue(connectionsInfo[i, 1], out var b) && b.IsAlive() && b.ActiveSelf;
            if (!both)
            {
                if (connection!.ActiveSelf)
                    connection.SetActive(false);
                continue;
            }
            if (!connection!.ActiveSelf)
                connection.SetActive(true);
            var from = a!.Transform.Position;
            var d = joints[connectionsInfo[i, 1]].Transform.Position - from;
            connection.Transform.Position = from;
            connection.Transform.Rotation = Quaternion.LookRotation(d, Vector3.Up);
            connection.Transform.LocalScale = new Vector3(1f, 1f, d.Magnitude);
        }
    }

    internal static void ResetStatics()
    {
        leftHandPos = Vector3.Zero;
        rightHandPos = Vector3.Zero;
    }
}
