namespace corvix.body;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// A tracked body as the binding's <see cref="Skeleton"/>: each joint's position (mirrored when the view is), its
/// projection into the image, its confidence and its orientation (the body's own, or built from the bone
/// directions), and the head camera in the <see cref="JointType.None"/> slot when there is one.
/// </summary>
public static class SkeletonBuilder
{
    /// <summary>
    /// Builds the skeleton of <paramref name="body"/> with the confidences <paramref name="conf"/> (slots as joint
    /// types), into <paramref name="reuse"/> (a record nobody was handed, see <see cref="Skeleton.Refill"/>) when
    /// there is one. <paramref name="camera"/> is the head camera's orientation in the sensor frame when the body
    /// has none of its own.
    /// </summary>
    public static Skeleton Build(BodySample body, ReadOnlySpan<float> conf, SensorModel sensor, bool mirror, Orientation? camera = null, Skeleton? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(sensor);
        var joints = reuse?.Joints ?? new Joint[Skeleton.JointCount];
        Span<Orientation> orient = stackalloc Orientation[Skeleton.JointCount];
        if (body.Orientations is { } given)
            given.AsSpan(0, Skeleton.JointCount).CopyTo(orient);
        else
            JointOrientations.Build(body.Positions, orient);
        for (var j = 1; j < Skeleton.JointCount; j++)
        {
            var p = mirror ? MirrorX(body.Positions[j]) : body.Positions[j];
            joints[j] = new Joint
            {
                Type = (JointType)j,
                Confidence = conf[j],
                Real = ToCorvix(p),
                Proj = ToCorvix(sensor.Project(p)),
                Orient = mirror ? JointOrientations.Mirror(orient[j]) : orient[j],
            };
        }
        joints[0] = new Joint { Type = JointType.None };
        if ((body.Camera ?? camera) is { } cam)
        {
            var head = joints[(int)JointType.Head];
            joints[0] = new Joint
            {
                Type = JointType.None,
                Confidence = 1f,
                Real = head.Real,
                Proj = head.Proj,
                Orient = mirror ? JointOrientations.Mirror(cam) : cam,
            };
        }
        return reuse is null ? new Skeleton(body.UserId, joints) : reuse.Refill(body.UserId);
    }

    /// <summary>A point of the sensor frame as the binding's vector.</summary>
    public static corvix.Vector3 ToCorvix(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The point as the mirrored view shows it.</summary>
    public static Vector3 MirrorX(Vector3 v) => new(-v.X, v.Y, v.Z);
}
