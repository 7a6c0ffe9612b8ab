namespace corvix;

/// <summary>
/// One user's skeleton. It is its own record: it stays valid after the frame it came from is disposed.
/// <see cref="Joints"/> holds one entry per <see cref="JointType"/>, indexed by the joint type's value
/// (entry 0, <see cref="JointType.None"/>, is a head-mounted camera's orientation when the source has one).
/// </summary>
public sealed class Skeleton
{
    public const int JointCount = 25;

    public Skeleton(int id, Joint[] joints)
    {
        ArgumentNullException.ThrowIfNull(joints);
        if (joints.Length != JointCount)
            throw new CorvixException($"a skeleton has {JointCount} joints, got {joints.Length}");
        ID = id;
        Joints = joints;
    }

    public int ID { get; private set; }

    /// <summary>
    /// For a backend filling this record again for a later frame (one it has not handed out, see
    /// <see cref="ISensorFeed.Expose"/>): the new frame's user id. The joints are refilled in place through
    /// <see cref="Joints"/>. Returns this skeleton.
    /// </summary>
    public Skeleton Refill(int id)
    {
        ID = id;
        return this;
    }
    public Joint[] Joints { get; }

    public Joint GetJoint(JointType type)
    {
        var i = (int)type;
        if (i < 0 || i >= JointCount)
            throw new CorvixException($"no joint of type {(int)type}");
        return Joints[i];
    }
}
