namespace corvix.body;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// One tracked body for one instant, as a body source of the simulator or a camera's tracker places it: the 25
/// joint slots (indexed by <see cref="JointType"/>) in the sensor frame, millimetres, not mirrored, with the
/// source's own confidence of each joint. Orientations and the camera joint are optional.
/// </summary>
public sealed class BodySample
{
    public int UserId;
    public readonly Vector3[] Positions = new Vector3[Skeleton.JointCount];
    public readonly float[] Confidences = new float[Skeleton.JointCount];
    /// <summary>Orientations when the source measured them; otherwise they are built from the bone directions.</summary>
    public Orientation[]? Orientations;
    /// <summary>The head-mounted camera's orientation (the skeleton's <c>None</c> slot), when the source has one.</summary>
    public Orientation? Camera;
    /// <summary>How closed each hand is, 0 (open) to 1 (fist).</summary>
    public float LeftGrip;
    public float RightGrip;

    public Vector3 this[JointType j]
    {
        get => Positions[(int)j];
        set => Positions[(int)j] = value;
    }

    public void CopyTo(BodySample other)
    {
        other.UserId = UserId;
        Positions.CopyTo(other.Positions, 0);
        Confidences.CopyTo(other.Confidences, 0);
        other.Orientations = Orientations is null ? null : (Orientation[])Orientations.Clone();
        other.Camera = Camera;
        other.LeftGrip = LeftGrip;
        other.RightGrip = RightGrip;
    }
}
