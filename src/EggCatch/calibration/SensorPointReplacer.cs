using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using corvix;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Calibration;

/// <summary>
/// Warns the player who nears the edges of the sensor's view: the warning walls' shared material fades in as
/// any tracked joint approaches the side borders of the depth image or comes closer to the sensor than
/// <see cref="ZTrigger"/>. Also offers designer commands that place the walls around the camera.
/// </summary>
public class SensorPointReplacer : Behaviour
{
    // The joints that must stay in view, and how far around the head and torso the body is taken to reach.
    private readonly JointType[] watchedJoints =
    [
        JointType.Head, JointType.Torso, JointType.LeftElbow, JointType.LeftWrist, JointType.RightElbow,
        JointType.RightWrist, JointType.LeftKnee, JointType.RightKnee, JointType.LeftAnkle, JointType.RightAnkle,
    ];

    private const float TrunkMargin = 0.15f;
    private const float TrunkDepthMargin = 250f;

    // Nearer than this (mm) the warning is full whatever the sides say.
    private const float FullWarningDepth = 1500f;

    // The forward wall is placed only while the user stands within this depth (mm).
    private const float ForwardWallDepth = 2000f;

    public Transform? CameraPosition;

    public GameObject? leftGrid;

    public GameObject? rightGrid;

    public GameObject? forwardGrid;

    /// <summary>The material the walls share; its colour's alpha is the warning strength.</summary>
    public Material? gridMaterial;

    /// <summary>Side margin (fraction of the image width) in which the warning starts.</summary>
    public float XYTrigger = 0.2f;

    /// <summary>Depth (mm) below which the warning starts.</summary>
    public float ZTrigger = 1700f;

    public Color gridColor;

    public bool leftVis;

    public bool rightVis;

    public bool forwardVis;

    // Single-precision bit pattern 3F0BE405.
    private readonly float angleFactor = 0.54644805f;

    protected override void Start()
    {
        CorvixManager.onSkeletonTrackerUpdate += CheckSkeletonPositions;
        if (gridMaterial is null)
            return;
        gridColor = gridMaterial.Color;
        gridColor.A = 0f;
        gridMaterial.Color = gridColor;
    }

    protected override void OnDestroy() => CorvixManager.onSkeletonTrackerUpdate -= CheckSkeletonPositions;

    /// <summary>Recomputes the warning from the current user's skeleton (the frame itself is not read).</summary>
    public void CheckSkeletonPositions(SkeletonData skeletonData)
    {
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        if (skeleton is null)
            return;
        float warning = Warning(skeleton);
        gridColor.A = warning;
        if (gridMaterial is not null)
            gridMaterial.Color = gridColor;
    }

    /// <summary>
    /// The warning strength for one skeleton: 1 when a joint is nearer than 1.5 m, otherwise the larger of the
    /// side warning and the depth warning. Not limited to 1: a body part beyond the image border goes above it.
    /// </summary>
    internal float Warning(Skeleton skeleton)
    {
        float minX = 1f, maxX = 0f, minZ = 4000f;
        for (int i = 0; i < watchedJoints.Length; i++)
        {
            var type = watchedJoints[i];
            bool trunk = type is JointType.Head or JointType.Torso;
            float margin = trunk ? TrunkMargin : 0f;
            float depthMargin = trunk ? TrunkDepthMargin : 0f;
            var proj = skeleton.GetJoint(type).Proj;
            // Each joint is compared by its own coordinate; the margin widens the body only once it counts.
            if (proj.X < minX)
                minX = proj.X - margin;
            if (proj.X > maxX)
                maxX = proj.X + margin;
            if (proj.Z < minZ)
                minZ = proj.Z - depthMargin;
        }
        float nearestSide = MathF.Min(minX, 1f - maxX);
        float side = nearestSide < XYTrigger ? 1f - nearestSide / XYTrigger : 0f;
        if (minZ < FullWarningDepth)
            return 1f;
        return MathF.Max(side, 1f - (minZ - FullWarningDepth) / (ZTrigger - FullWarningDepth));
    }

    /// <summary>Shows and places the three walls (a designer command).</summary>
    public void ActivateGrids()
    {
        LeftGridChange();
        RightGridChange();
        ForwardGridChange();
    }

    /// <summary>Moves this object to the given place on the ground, keeping its height.</summary>
    public void ChangePlace(Vector3 pos) => Transform.Position = new Vector3(pos.X, Transform.Position.Y, pos.Z);

    private float CameraDistance() =>
        CameraPosition is null ? 0f : CameraPosition.Position.Z - Transform.Position.Z;

    private void LeftGridChange()
    {
        if (leftVis || leftGrid is null)
            return;
        leftGrid.SetActive(true);
        leftVis = true;
        float a = CameraDistance();
        leftGrid.Transform.LocalPosition = new Vector3(a * angleFactor - 0.2f, 0f, a - 0.2f);
    }

    private void RightGridChange()
    {
        if (rightVis || rightGrid is null)
            return;
        rightGrid.SetActive(true);
        rightVis = true;
        float a = CameraDistance();
        rightGrid.Transform.LocalPosition = new Vector3(0.2f - angleFactor * a, 0f, a - 0.2f);
    }

    private void ForwardGridChange()
    {
        var skeleton = CurrentUserTracker.CurrentSkeleton;
        // Without a user the distance to the sensor is unknown, and the wall waits for one.
        if (forwardVis || forwardGrid is null || skeleton is null)
            return;
        if (skeleton.GetJoint(JointType.Torso).Real.Z > ForwardWallDepth)
            return;
        forwardGrid.SetActive(true);
        forwardVis = true;
        float x = CameraPosition is null ? 0f : CameraPosition.Position.X;
        forwardGrid.Transform.LocalPosition = new Vector3(x, 0f, 1.7f);
    }
}
