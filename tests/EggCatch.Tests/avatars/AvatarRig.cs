using corvix;
using Engine;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Avatars;

/// <summary>
/// A plain humanoid bone hierarchy of transforms (no mesh), in a T-pose facing +z with its left arm along −x,
/// metres: the pivot on the floor, waist, torso, neck with the head, collars, shoulders, elbows, wrists, hips,
/// knees and ankles. Rest positions are world positions; every bone starts unrotated unless turned.
/// </summary>
internal sealed class AvatarRig
{
    public static readonly (string Name, string Parent, Vector3 Position)[] Layout =
    [
        ("basePivot", "", new Vector3(0f, 0f, 0f)),
        ("waist", "basePivot", new Vector3(0f, 1.0f, 0f)),
        ("torso", "waist", new Vector3(0f, 1.2f, 0f)),
        ("neck", "torso", new Vector3(0f, 1.5f, 0f)),
        ("head", "neck", new Vector3(0f, 1.65f, 0f)),
        ("collarLeft", "torso", new Vector3(-0.05f, 1.45f, 0f)),
        ("shoulderLeft", "collarLeft", new Vector3(-0.2f, 1.45f, 0f)),
        ("elbowLeft", "shoulderLeft", new Vector3(-0.45f, 1.45f, 0f)),
        ("wristLeft", "elbowLeft", new Vector3(-0.7f, 1.45f, 0f)),
        ("collarRight", "torso", new Vector3(0.05f, 1.45f, 0f)),
        ("shoulderRight", "collarRight", new Vector3(0.2f, 1.45f, 0f)),
        ("elbowRight", "shoulderRight", new Vector3(0.45f, 1.45f, 0f)),
        ("wristRight", "elbowRight", new Vector3(0.7f, 1.45f, 0f)),
        ("hipLeft", "waist", new Vector3(-0.1f, 0.95f, 0f)),
        ("kneeLeft", "hipLeft", new Vector3(-0.1f, 0.5f, 0f)),
        ("ankleLeft", "kneeLeft", new Vector3(-0.1f, 0.08f, 0f)),
        ("hipRight", "waist", new Vector3(0.1f, 0.95f, 0f)),
        ("kneeRight", "hipRight", new Vector3(0.1f, 0.5f, 0f)),
        ("ankleRight", "kneeRight", new Vector3(0.1f, 0.08f, 0f)),
    ];

    private readonly Dictionary<string, Transform> _bones = new(StringComparer.Ordinal);

    public AvatarRig(Vector3 at = default, Quaternion? turn = null)
    {
        foreach (var (name, parent, position) in Layout)
        {
            var t = new GameObject(name).Transform;
            if (parent.Length > 0)
                t.SetParent(_bones[parent], worldPositionStays: false);
            t.Position = position + at;
            _bones[name] = t;
        }
        if (turn is { } q)
            _bones["basePivot"].Rotation = q;
    }

    public Transform this[string name] => _bones[name];

    public GameObject Object(string name) => _bones[name].GameObject;

    public IEnumerable<Transform> All => _bones.Values;

    /// <summary>The world rotation of every bone, by name.</summary>
    public Dictionary<string, Quaternion> Rotations() => _bones.ToDictionary(b => b.Key, b => b.Value.Rotation);

    /// <summary>The designer's list for the direct-mapping avatars: bone, joint and the joint of the stretched parent.</summary>
    public ModelJoint[] ModelJoints(bool withHeadPoint = true)
    {
        var list = new List<ModelJoint>
        {
            Entry("waist", JointType.Waist, JointType.None),
            Entry("torso", JointType.Torso, JointType.Waist),
            Entry("neck", JointType.Neck, JointType.Torso),
            Entry("collarLeft", JointType.LeftCollar, JointType.Torso),
            Entry("shoulderLeft", JointType.LeftShoulder, JointType.LeftCollar),
            Entry("elbowLeft", JointType.LeftElbow, JointType.LeftShoulder),
            Entry("wristLeft", JointType.LeftWrist, JointType.LeftElbow),
            Entry("shoulderRight", JointType.RightShoulder, JointType.None),
            Entry("elbowRight", JointType.RightElbow, JointType.RightShoulder),
            Entry("wristRight", JointType.RightWrist, JointType.RightElbow),
            Entry("hipLeft", JointType.LeftHip, JointType.None),
            Entry("kneeLeft", JointType.LeftKnee, JointType.LeftHip),
            Entry("ankleLeft", JointType.LeftAnkle, JointType.LeftKnee),
            Entry("hipRight", JointType.RightHip, JointType.None),
            Entry("kneeRight", JointType.RightKnee, JointType.RightHip),
            Entry("ankleRight", JointType.RightAnkle, JointType.RightKnee),
        };
        if (withHeadPoint)
            list.Add(Entry("head", JointType.None, JointType.None));
        return list.ToArray();
    }

    private ModelJoint Entry(string bone, JointType joint, JointType parent) =>
        new() { bone = _bones[bone], jointType = joint, parentJointType = parent };

    /// <summary>Fills the bone fields of a rigged avatar from the rig.</summary>
    public void Wire(RiggedAvatar a, bool withNeck)
    {
        a.basePivot = Object("basePivot");
        a.torso = Object("torso");
        a.collarLeft = Object("collarLeft");
        a.collarRight = Object("collarRight");
        a.shoulderLeft = Object("shoulderLeft");
        a.shoulderRight = Object("shoulderRight");
        a.elbowLeft = Object("elbowLeft");
        a.elbowRight = Object("elbowRight");
        a.hipLeft = Object("hipLeft");
        a.hipRight = Object("hipRight");
        a.kneeLeft = Object("kneeLeft");
        a.kneeRight = Object("kneeRight");
        if (!withNeck)
            return;
        a.neck = Object("neck");
        a.neckTr = _bones["neck"];
        a.headPivot = _bones["head"];
        a.headDirectionTransform = new GameObject("HeadDirection").Transform;
    }
}

/// <summary>Current skeletons for the avatar tests.</summary>
internal static class AvatarSkeletons
{
    /// <summary>Makes a skeleton of user 1 current: every joint confident at the origin with the identity orientation, then changed.</summary>
    public static Skeleton Current(Action<Joint[]>? change = null)
    {
        var skeleton = TestFrames.Skeleton(1);
        change?.Invoke(skeleton.Joints);
        CurrentUserTracker.Choose(new SkeletonData(0, [skeleton]));
        return skeleton;
    }

    public static void At(Joint[] joints, JointType type, float xMetres, float yMetres, float zMetres) =>
        joints[(int)type].Real = new corvix.Vector3(xMetres * 1000f, yMetres * 1000f, zMetres * 1000f);

    /// <summary>A joint turned by <paramref name="degrees"/> about the sensor's z axis (a rotation the conversions carry).</summary>
    public static void Turned(Joint[] joints, JointType type, float degrees)
    {
        float c = MathF.Cos(degrees * MathF.PI / 180f), s = MathF.Sin(degrees * MathF.PI / 180f);
        joints[(int)type].Orient = Orientation.FromColumns(new(c, s, 0f), new(-s, c, 0f), new(0f, 0f, 1f));
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Quaternion.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quaternion.Angle(expected, actual)}°)");
}
