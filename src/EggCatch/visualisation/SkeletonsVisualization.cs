using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using corvix;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Visualisation;

/// <summary>
/// Every tracked user's skeleton as one small object per joint, at the middleware's raw positions in metres and
/// turned by the joints' orientations. A user's objects are made the first time his id appears and stay (hidden
/// while he is away, shown again when he comes back with the same id) until this component goes.
/// </summary>
public sealed class SkeletonsVisualization : Behaviour
{
    /// <summary>Copied once per joint of a new user. Set by designers.</summary>
    public ObjectTemplate? jointTemplate;

    /// <summary>User id → that user's joint objects, one per entry of his skeleton's joints, in the same order.</summary>
    public Dictionary<int, GameObject[]>? skeletonParts = [];

    public CorvixModules? corvixModules;
    public IssuesProcessor? issuesProcessor;

    protected override void Start()
    {
        corvixModules = FindFirstObjectByType<CorvixModules>();
        issuesProcessor = IssuesProcessor.Instance;
    }

    protected override void Update() => ProcessSkeletons(corvixModules.IsAlive() ? corvixModules!.SkeletonData : null);

    public void ProcessSkeletons(SkeletonData? skeletonData) =>
        ProcessSkeletons(skeletonData, skeletonParts ??= [], jointTemplate);

    /// <summary>The joint-object steps that <see cref="SkeletonExample"/> shares.</summary>
    internal static void ProcessSkeletons(SkeletonData? skeletonData, Dictionary<int, GameObject[]> skeletonParts, ObjectTemplate? jointTemplate)
    {
        if (skeletonData is null)
        {
            foreach (var objects in skeletonParts.Values)
                Hide(objects);
            return;
        }
        foreach (var (id, objects) in skeletonParts)
        {
            if (skeletonData.GetSkeletonByID(id) is null)
                Hide(objects);
        }
        foreach (var skeleton in skeletonData.Skeletons)
        {
            var joints = skeleton.Joints;
            if (!skeletonParts.TryGetValue(skeleton.ID, out var objects))
            {
                if (jointTemplate is null)
                    continue;
                objects = new GameObject[joints.Length];
                for (int j = 0; j < objects.Length; j++)
                    objects[j] = Instantiate(jointTemplate, Vector3.Zero, Quaternion.Identity);
                skeletonParts[skeleton.ID] = objects;
            }
            for (int j = 0; j < joints.Length && j < objects.Length; j++)
                Place(objects[j], joints[j]);
        }
    }

    /// <summary>Shows a confident joint's object at its place and orientation; hides the object otherwise.</summary>
    internal static void Place(GameObject? obj, Joint joint)
    {
        if (!obj.IsAlive())
            return;
        if (joint.Confidence > 0.5f)
        {
            if (!obj!.ActiveSelf)
                obj.SetActive(true);
            obj.Transform.Position = new Vector3(joint.Real.X / 1000f, joint.Real.Y / 1000f, joint.Real.Z / 1000f);
            obj.Transform.Rotation = CorvixUtils.ToQuaternion(joint);
        }
        else if (obj!.ActiveSelf)
        {
            obj.SetActive(false);
        }
    }

    private static void Hide(GameObject[] objects)
    {
        foreach (var obj in objects)
        {
            if (obj.IsAlive() && obj.ActiveSelf)
                obj.SetActive(false);
        }
    }

    internal static void DestroyAll(Dictionary<int, GameObject[]>? skeletonParts)
    {
        if (skeletonParts is null)
            return;
        foreach (var objects in skeletonParts.Values)
        {
            foreach (var obj in objects)
            {
                if (obj.IsAlive())
                    Destroy(obj);
            }
        }
        skeletonParts.Clear();
    }

    protected override void OnDestroy()
    {
        DestroyAll(skeletonParts);
        skeletonParts = null;
        if (issuesProcessor.IsAlive())
            Destroy(issuesProcessor!.GameObject);
    }
}
