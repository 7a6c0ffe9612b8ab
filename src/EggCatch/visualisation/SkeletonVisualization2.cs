/*
 * Reads the current skeleton data every frame and mirrors it in per-user objects. ProcessSkeletons
 * hides the roots of absent users, builds objects for new ids, then places joints and, from them,
 * bones. The dictionaries joints, connections and skeletonsRoots share the user id as key and are
 * filled together, so an id found in skeletonsRoots can be looked up in the other two without a
 * check. Building and bone placement are left to SkeletonAvatar, joint placement to
 * SkeletonsVisualization.
 */
using EggCatch.Avatars;
using EggCatch.Tracking;
using Engine.Core;
using corvix;

namespace EggCatch.Visualisation;

/// <summary>
/// Every tracked user's skeleton as joints and bones under a root object of his own ("Root_" and the id), using
/// the stick figure's joint list and connection table. A bone shows while both its joints do. Objects are made
/// the first time an id appears and reused when it comes back.
/// </summary>
public sealed class SkeletonVisualization2 : Behaviour
{
    public ObjectTemplate? jointTemplate;
    public ObjectTemplate? connectionTemplate;
    public CorvixModules? corvixModules;
    public JointType[] jointsInfo = SkeletonAvatar.CreateJointsInfo();
    public JointType[,] connectionsInfo = SkeletonAvatar.CreateConnectionsInfo();
    public Dictionary<int, Dictionary<JointType, GameObject>> joints = [];
    public Dictionary<int, GameObject?[]> connections = [];
    public Dictionary<int, GameObject> skeletonsRoots = [];
    /// <summary>
    /// Taken in Start and held so that OnDestroy can destroy its object.
    /// </summary>
    public IssuesProcessor? issuesProcessor;

    protected override void Start()
    {
        corvixModules = FindFirstObjectByType<CorvixModules>();
        issuesProcessor = IssuesProcessor.Instance;
    }

    /// <summary>
    /// No check for repeated data: the same skeletons are simply placed again, and null data hides
    /// all users.
    /// </summary>
    protected override void Update() => ProcessSkeletons(corvixModules.IsAlive() ? corvixModules!.SkeletonData : null);

    public void ProcessSkeletons(SkeletonData? skeletonData)
    {
        if (skeletonData is null)
        {
            foreach (var root in skeletonsRoots.Values)
                SetActive(root, false);
            return;
        }
        // Hiding the root is enough for a user who has left; his joints and bones stay in the
        // dictionaries for his return.
        foreach (var (id, root) in skeletonsRoots)
        {
            if (skeletonData.GetSkeletonByID(id) is null)
                SetActive(root, false);
        }
        foreach (var skeleton in skeletonData.Skeletons)
        {
            if (!skeletonsRoots.TryGetValue(skeleton.ID, out var root))
            {
                root = new GameObject("Root_" + skeleton.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var userJoints = new Dictionary<JointType, GameObject>();
                // BuildCopies receives the empty userJoints to fill with the joint objects and
                // returns the bones, which PlaceConnections later takes together with the same
                // connectionsInfo.
                connections[skeleton.ID] = SkeletonAvatar.BuildCopies(root.Transform, jointTemplate, connectionTemplate,
                    jointsInfo, connectionsInfo, userJoints, nameof(SkeletonVisualization2));
                joints[skeleton.ID] = userJoints;
                skeletonsRoots[skeleton.ID] = root;
            }
            SetActive(root, true);
            var mine = joints[skeleton.ID];
            foreach (var type in jointsInfo)
            {
                // A joint type without an object is skipped. Place shows a joint only above
                // confidence 0.5, so one at exactly 0.5 is hidden.
                if (mine.TryGetValue(type, out var obj))
                    SkeletonsVisualization.Place(obj, skeleton.GetJoint(type));
            }
            // Must follow the joint loop: bones depend on this frame's joint positions and
            // visibility, and would otherwise lag a frame behind.
            SkeletonAvatar.PlaceConnections(connectionsInfo, connections[skeleton.ID], mine);
        }
    }

    private static void SetActive(GameObject root, bool value)
    {
        // Skips a root already destroyed and one already in the wanted state.
        if (root.IsAlive() && root.ActiveSelf != value)
            root.SetActive(value);
    }

    protected override void OnDestroy()
    {
        // Joints and bones hang under the roots, so destroying a root takes them with it.
        foreach (var root in skeletonsRoots.Values)
        {
            if (root.IsAlive())
                Destroy(root);
        }
        joints = [];
        connections = [];
        skeletonsRoots = [];
        // Removes the whole object that carries the IssuesProcessor, not just the component.
        // SkeletonsVisualization does the same, hence the test that it is still alive.
        if (issuesProcessor.IsAlive())
            Destroy(issuesProcessor!.GameObject);
    }
}
