namespace corvix;

/// <summary>
/// A joint's rotation as a 3×3 matrix stored row by row. Its columns are the joint's own axes in the sensor's
/// frame: the first the joint's x, the second (elements 1, 4, 7) its up axis, the third (2, 5, 8) its forward axis.
/// </summary>
public struct Orientation
{
    public Matrix9 Matrix;

    public static Orientation Identity
    {
        get
        {
            var o = default(Orientation);
            o.Matrix[0] = 1f;
            o.Matrix[4] = 1f;
            o.Matrix[8] = 1f;
            return o;
        }
    }

    /// <summary>Builds the matrix from its three columns.</summary>
    public static Orientation FromColumns(System.Numerics.Vector3 x, System.Numerics.Vector3 y, System.Numerics.Vector3 z)
    {
        var o = default(Orientation);
        o.Matrix[0] = x.X; o.Matrix[1] = y.X; o.Matrix[2] = z.X;
        o.Matrix[3] = x.Y; o.Matrix[4] = y.Y; o.Matrix[5] = z.Y;
        o.Matrix[6] = x.Z; o.Matrix[7] = y.Z; o.Matrix[8] = z.Z;
        return o;
    }

    public readonly System.Numerics.Vector3 Column(int c) => new(Matrix[c], Matrix[3 + c], Matrix[6 + c]);
}
