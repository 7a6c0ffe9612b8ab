namespace corvix;

/// <summary>One joint of a skeleton. A joint is trusted when its confidence is above 0.5.</summary>
public struct Joint
{
    public JointType Type;
    public float Confidence;
    /// <summary>Millimetres in the sensor's frame: +x the sensor's right, +y up, +z away from the sensor.</summary>
    public Vector3 Real;
    /// <summary>X and Y as fractions of the depth image's width and height from its left and top edge; Z the depth in millimetres.</summary>
    public Vector3 Proj;
    public Orientation Orient;
}
