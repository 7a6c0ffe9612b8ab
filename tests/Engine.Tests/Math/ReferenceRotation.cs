using Engine;

namespace Engine.Tests.Maths;

/// <summary>
/// An independent reference for rotations: 3×3 matrices in double built from axis and angle
/// (Rodrigues' formula), never from quaternions. A positive angle is clockwise looking along the axis in
/// the left-handed frame; on coordinates that is the usual formula, as the axis table pins down.
/// </summary>
internal readonly struct ReferenceRotation
{
    private readonly double[,] _m;

    private ReferenceRotation(double[,] m) => _m = m;

    public static ReferenceRotation AngleAxis(double degrees, Vector3 axis)
    {
        double len = System.Math.Sqrt((double)axis.X * axis.X + (double)axis.Y * axis.Y + (double)axis.Z * axis.Z);
        double x = axis.X / len, y = axis.Y / len, z = axis.Z / len;
        double a = degrees * System.Math.PI / 180.0;
        double c = System.Math.Cos(a), s = System.Math.Sin(a), k = 1.0 - c;
        return new ReferenceRotation(new[,]
        {
            { c + x * x * k, x * y * k - z * s, x * z * k + y * s },
            { y * x * k + z * s, c + y * y * k, y * z * k - x * s },
            { z * x * k - y * s, z * y * k + x * s, c + z * z * k },
        });
    }

    /// <summary>Turn about z, then x, then y: Ry · Rx · Rz.</summary>
    public static ReferenceRotation Euler(double x, double y, double z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    /// <summary>The rotation applying <paramref name="b"/> first, then <paramref name="a"/>.</summary>
    public static ReferenceRotation operator *(ReferenceRotation a, ReferenceRotation b)
    {
        var m = new double[3, 3];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                m[i, j] = a._m[i, 0] * b._m[0, j] + a._m[i, 1] * b._m[1, j] + a._m[i, 2] * b._m[2, j];
            }
        }

        return new ReferenceRotation(m);
    }

    public static Vector3 operator *(ReferenceRotation r, Vector3 v) => new(
        (float)(r._m[0, 0] * v.X + r._m[0, 1] * v.Y + r._m[0, 2] * v.Z),
        (float)(r._m[1, 0] * v.X + r._m[1, 1] * v.Y + r._m[1, 2] * v.Z),
        (float)(r._m[2, 0] * v.X + r._m[2, 1] * v.Y + r._m[2, 2] * v.Z));

    /// <summary>The largest angle in degrees between what <paramref name="q"/> and this matrix do to the three axes.</summary>
    public float ErrorTo(Quaternion q)
    {
        ReferenceRotation r = this;
        return new[] { Vector3.Right, Vector3.Up, Vector3.Forward }.Max(axis => Vector3.Angle(r * axis, q * axis));
    }
}
