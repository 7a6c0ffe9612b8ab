using System.Globalization;
using Num = System.Numerics;

namespace Engine.Maths;

/// <summary>
/// A rotation as a unit quaternion (X, Y, Z vector part, W scalar part) in the left-handed frame
/// (y up, z forward). A positive angle about an axis turns clockwise when looking along that axis:
/// +90° about +y turns Forward into Right, about +x turns Forward into Down, about +z turns Right into Up.
/// <c>a * b</c> applies b first, then a; <c>q * v</c> is v rotated by q.
/// Euler angles are degrees applied z first, then x, then y (q = Ry · Rx · Rz).
/// <c>==</c> is approximate (the two rotations' dot product is within 1e-6 of 1);
/// <see cref="Equals(Quaternion)"/> is exact.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    public const float kEpsilon = 1e-6f;

    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            2 => Z,
            3 => W,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Quaternion index"),
        };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                case 3: W = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Quaternion index");
            }
        }
    }

    /// <summary>Euler angles in degrees, each read back in 0…360 (see <see cref="ToEulerAngles"/>); setting builds the rotation.</summary>
    public Vector3 EulerAngles
    {
        readonly get => ToEulerAngles(this);
        set => this = Euler(value);
    }

    /// <summary>This rotation scaled to unit length (identity for a zero quaternion).</summary>
    public readonly Quaternion Normalized => Normalize(this);

    public void Set(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>Combines rotations: the result applies <paramref name="rhs"/> first, then <paramref name="lhs"/>.</summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.W * rhs.X + lhs.X * rhs.W + lhs.Y * rhs.Z - lhs.Z * rhs.Y,
        lhs.W * rhs.Y + lhs.Y * rhs.W + lhs.Z * rhs.X - lhs.X * rhs.Z,
        lhs.W * rhs.Z + lhs.Z * rhs.W + lhs.X * rhs.Y - lhs.Y * rhs.X,
        lhs.W * rhs.W - lhs.X * rhs.X - lhs.Y * rhs.Y - lhs.Z * rhs.Z);

    /// <summary>Rotates <paramref name="point"/> by <paramref name="rotation"/> (taken as a unit quaternion).</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // v' = v + 2w (u × v) + 2 u × (u × v), u the vector part.
        float tx = 2f * (rotation.Y * point.Z - rotation.Z * point.Y);
        float ty = 2f * (rotation.Z * point.X - rotation.X * point.Z);
        float tz = 2f * (rotation.X * point.Y - rotation.Y * point.X);
        return new Vector3(
            point.X + rotation.W * tx + (rotation.Y * tz - rotation.Z * ty),
            point.Y + rotation.W * ty + (rotation.Z * tx - rotation.X * tz),
            point.Z + rotation.W * tz + (rotation.X * ty - rotation.Y * tx));
    }

    /// <summary>Approximate equality of rotations: q and −q are different quaternions but the same rotation; this compares the quaternions (dot within 1e-6 of 1).</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => Dot(lhs, rhs) > 1f - kEpsilon;

    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>
    /// The inverse rotation. Rotations are kept as unit quaternions, so this is the conjugate; for a
    /// quaternion that is not of unit length use <see cref="InverseGeneral"/>.
    /// </summary>
    public static Quaternion Inverse(Quaternion rotation) => new(-rotation.X, -rotation.Y, -rotation.Z, rotation.W);

    /// <summary>The true inverse of any non-zero quaternion (conjugate divided by the squared length); identity for zero.</summary>
    public static Quaternion InverseGeneral(Quaternion q)
    {
        float sqr = Dot(q, q);
        if (sqr < 1e-30f)
        {
            return Identity;
        }

        return new Quaternion(-q.X / sqr, -q.Y / sqr, -q.Z / sqr, q.W / sqr);
    }

    /// <summary>Scales to unit length; a (nearly) zero or non-finite quaternion becomes identity.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        if (!(mag >= 1e-20f) || !float.IsFinite(mag))
        {
            return Identity;
        }

        return new Quaternion(q.X / mag, q.Y / mag, q.Z / mag, q.W / mag);
    }

    public void Normalize() => this = Normalize(this);

    /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/> (normalised here); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        if (n.SqrMagnitude == 0f)
        {
            return Identity;
        }

        double half = angle * (Math.PI / 360.0);
        float s = (float)Math.Sin(half);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, (float)Math.Cos(half));
    }

    /// <summary>The angle in degrees (0…360) and the unit axis of this rotation; identity gives 0 and Right.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        double w = Math.Clamp((double)q.W, -1.0, 1.0);
        double s = Math.Sqrt(Math.Max(0.0, 1.0 - w * w));
        angle = (float)(2.0 * Math.Acos(w) * (180.0 / Math.PI));
        if (s < 1e-7)
        {
            axis = Vector3.Right;
            angle = 0f;
            return;
        }

        axis = new Vector3((float)(q.X / s), (float)(q.Y / s), (float)(q.Z / s));
    }

    /// <summary>Rotation from Euler angles in degrees: about z, then about x, then about y (q = Ry · Rx · Rz).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        const double halfDegToRad = Math.PI / 360.0;
        double hx = x * halfDegToRad, hy = y * halfDegToRad, hz = z * halfDegToRad;
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);

        // Ry · Rx · Rz expanded.
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>
    /// Euler angles (degrees, z then x then y) of a rotation, each in 0…360. The x angle is taken in
    /// −90…90 before wrapping. At gimbal lock (x = ±90°) z is read as 0 and the whole turn goes to y.
    /// </summary>
    public static Vector3 ToEulerAngles(Quaternion rotation)
    {
        Quaternion q = Normalize(rotation);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Rotation matrix entries that the z-x-y order needs (m[row, column]).
        double m02 = 2.0 * (x * z + w * y);
        double m10 = 2.0 * (x * y + w * z);
        double m11 = 1.0 - 2.0 * (x * x + z * z);
        double m12 = 2.0 * (y * z - w * x);
        double m22 = 1.0 - 2.0 * (x * x + y * y);
        double m00 = 1.0 - 2.0 * (y * y + z * z);
        double m20 = 2.0 * (x * z - w * y);

        double cosX = Math.Sqrt(m10 * m10 + m11 * m11);
        double ax = Math.Atan2(-m12, cosX);
        double ay, az;
        if (cosX < 1e-6)
        {
            ay = Math.Atan2(-m20, m00);
            az = 0.0;
        }
        else
        {
            ay = Math.Atan2(m02, m22);

            // z from what is left after undoing y and x, so the three angles stay consistent near the lock.
            Quaternion rest = Inverse(Euler((float)(ax * (180.0 / Math.PI)), (float)(ay * (180.0 / Math.PI)), 0f)) * q;
            az = 2.0 * Math.Atan2(rest.Z, rest.W);
        }

        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360(ax * toDeg), Wrap360(ay * toDeg), Wrap360(az * toDeg));
    }

    private static float Wrap360(double degrees)
    {
        double r = degrees % 360.0;
        if (r < 0.0)
        {
            r += 360.0;
        }

        float f = (float)r;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Rotation whose z axis points along <paramref name="forward"/> with y up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>
    /// Rotation whose z axis points along <paramref name="forward"/> and whose y axis lies in the plane of
    /// forward and <paramref name="upwards"/>. A zero forward gives identity; an up parallel to forward
    /// (or zero) is replaced by the world axis least aligned with forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 z = forward.Normalized;
        if (z.SqrMagnitude == 0f)
        {
            return Identity;
        }

        Vector3 x = Vector3.Cross(upwards, z);
        if (x.SqrMagnitude < 1e-12f * Math.Max(1f, upwards.SqrMagnitude))
        {
            // Up is parallel to forward: keep the result deterministic by turning about the world up
            // when looking straight up or down, otherwise about world forward.
            Vector3 fallback = Math.Abs(z.Y) > 0.5f ? Vector3.Back * Math.Sign(z.Y) : Vector3.Up;
            x = Vector3.Cross(fallback, z);
        }

        x = x.Normalized;
        Vector3 y = Vector3.Cross(z, x);
        return FromAxes(x, y, z);
    }

    /// <summary>The rotation whose columns (images of Right, Up, Forward) are the given orthonormal axes.</summary>
    internal static Quaternion FromAxes(Vector3 x, Vector3 y, Vector3 z)
    {
        double m00 = x.X, m10 = x.Y, m20 = x.Z;
        double m01 = y.X, m11 = y.Y, m21 = y.Z;
        double m02 = z.X, m12 = z.Y, m22 = z.Z;
        double trace = m00 + m11 + m22;
        double qx, qy, qz, qw;
        if (trace > 0.0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2.0;
            qw = 0.25 * s;
            qx = (m21 - m12) / s;
            qy = (m02 - m20) / s;
            qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2.0;
            qw = (m21 - m12) / s;
            qx = 0.25 * s;
            qy = (m01 + m10) / s;
            qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2.0;
            qw = (m02 - m20) / s;
            qx = (m01 + m10) / s;
            qy = 0.25 * s;
            qz = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2.0;
            qw = (m10 - m01) / s;
            qx = (m02 + m20) / s;
            qy = (m12 + m21) / s;
            qz = 0.25 * s;
        }

        return Normalize(new Quaternion((float)qx, (float)qy, (float)qz, (float)qw));
    }

    /// <summary>Makes this the look rotation of <paramref name="view"/> and <paramref name="up"/>.</summary>
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    public void SetLookRotation(Vector3 view) => this = LookRotation(view, Vector3.Up);

    /// <summary>
    /// The shortest turn of direction <paramref name="fromDirection"/> into <paramref name="toDirection"/>.
    /// Opposite directions turn 180° about a perpendicular axis; a zero vector gives identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        // In double: near-opposite directions leave 1 + cos θ far below float precision.
        double fl = Math.Sqrt((double)fromDirection.X * fromDirection.X + (double)fromDirection.Y * fromDirection.Y + (double)fromDirection.Z * fromDirection.Z);
        double tl = Math.Sqrt((double)toDirection.X * toDirection.X + (double)toDirection.Y * toDirection.Y + (double)toDirection.Z * toDirection.Z);
        if (fl < Vector3.kEpsilon || tl < Vector3.kEpsilon || !double.IsFinite(fl * tl))
        {
            return Identity;
        }

        double fx = fromDirection.X / fl, fy = fromDirection.Y / fl, fz = fromDirection.Z / fl;
        double tx = toDirection.X / tl, ty = toDirection.Y / tl, tz = toDirection.Z / tl;
        double w = 1.0 + fx * tx + fy * ty + fz * tz;
        if (w < 1e-14)
        {
            Vector3 axis = Vector3.OrthogonalTo(fromDirection);
            return new Quaternion(axis.X, axis.Y, axis.Z, 0f);
        }

        double cx = fy * tz - fz * ty, cy = fz * tx - fx * tz, cz = fx * ty - fy * tx;
        double n = Math.Sqrt(cx * cx + cy * cy + cz * cz + w * w);
        return new Quaternion((float)(cx / n), (float)(cy / n), (float)(cz / n), (float)(w / n));
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    /// <summary>Spherical interpolation along the shorter arc with <paramref name="t"/> limited to 0…1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the shorter arc; <paramref name="t"/> outside 0…1 extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        double dot = Dot(a, b);
        if (dot < 0.0)
        {
            b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
            dot = -dot;
        }

        double wa, wb;
        if (dot > 0.9999995)
        {
            wa = 1.0 - t;
            wb = t;
        }
        else
        {
            double theta = Math.Acos(Math.Min(dot, 1.0));
            double sin = Math.Sin(theta);
            wa = Math.Sin((1.0 - t) * theta) / sin;
            wb = Math.Sin(t * theta) / sin;
        }

        return Normalize(new Quaternion(
            (float)(wa * a.X + wb * b.X),
            (float)(wa * a.Y + wb * b.Y),
            (float)(wa * a.Z + wb * b.Z),
            (float)(wa * a.W + wb * b.W)));
    }

    /// <summary>Normalised linear interpolation along the shorter arc with <paramref name="t"/> limited to 0…1 (faster than Slerp, not constant speed).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        float u = 1f - t;
        float s = t * sign;
        return Normalize(new Quaternion(u * a.X + s * b.X, u * a.Y + s * b.Y, u * a.Z + s * b.Z, u * a.W + s * b.W));
    }

    /// <summary>Unsigned angle in degrees (0…180) between two rotations: 2·acos(|dot|), clamped.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        double la = Math.Sqrt((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W);
        double lb = Math.Sqrt((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W);
        if (la < 1e-20 || lb < 1e-20)
        {
            return 0f;
        }

        double dot = ((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W) / (la * lb);
        dot = Math.Min(Math.Abs(dot), 1.0);
        return (float)(2.0 * Math.Acos(dot) * (180.0 / Math.PI));
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/> degrees, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }

        return SlerpUnclamped(from, to, Math.Min(1f, maxDegreesDelta / angle));
    }

    public static implicit operator Num.Quaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static implicit operator Quaternion(Num.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly Num.Quaternion ToNumerics() => new(X, Y, Z, W);

    public static Quaternion FromNumerics(Num.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    /// <summary>"(x, y, z, w)" with five decimals, in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + X.ToString(format, formatProvider) + ", " + Y.ToString(format, formatProvider) + ", "
            + Z.ToString(format, formatProvider) + ", " + W.ToString(format, formatProvider) + ")";
    }
}
