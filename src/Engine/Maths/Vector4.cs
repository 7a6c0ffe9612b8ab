/*
 * Four-component float arithmetic on a mutable value type, where operators and static methods
 * return new vectors, while Set, the indexer setter and the instance Normalize change the vector
 * in place. Length-based operations build on SqrMagnitude, and those that divide by a length or
 * its square first handle the degenerate case, except the plain division operator. Implicit
 * conversions link it to the two- and three-component vectors and to System.Numerics; W gets no
 * special treatment as a homogeneous coordinate anywhere.
 */
using System.Globalization;
using Num = System.Numerics;

namespace Engine.Maths;

/// <summary>
/// A 4-vector of floats (shader parameters, homogeneous points, tangents).
/// <c>==</c> is approximate (squared distance below 1e-10); <see cref="Equals(Vector4)"/> is exact.
/// </summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>
    /// Compared with the length itself, not its square, when normalising.
    /// </summary>
    public const float kEpsilon = 1e-5f;

    public float X;
    public float Y;
    public float Z;
    public float W;

    public Vector4(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>
    /// W becomes 0, so a homogeneous point needs the four-argument constructor with W = 1.
    /// </summary>
    public Vector4(float x, float y, float z)
        : this(x, y, z, 0f)
    {
    }

    public static Vector4 Zero => new(0f, 0f, 0f, 0f);
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            2 => Z,
            3 => W,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Vector4 index"),
        };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                case 3: W = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Vector4 index");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>
    /// Squares are taken in float, so components around 1e20 overflow to infinity, and Magnitude
    /// with them.
    /// </summary>
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z + W * W;

    public readonly Vector4 Normalized => Normalize(this);

    public void Set(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public void Normalize() => this = Normalize(this);

    public static Vector4 Normalize(Vector4 value)
    {
        float mag = value.Magnitude;
        // The finite check also catches overflow: a component of 1e20 gives an infinite length and
        // thus Zero, as do NaN components. Without it the division could return NaN.
        return mag > kEpsilon && float.IsFinite(mag) ? value / mag : Zero;
    }

    public static float Dot(Vector4 a, Vector4 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public static float Distance(Vector4 a, Vector4 b) => (a - b).Magnitude;

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// With t outside 0…1 the result extrapolates along the line: from 0 to 10, t = 1.5 gives 15 in
    /// that component.
    /// </summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 delta = target - current;
        float sqr = delta.SqrMagnitude;
        // Squaring drops the sign, so the explicit check on maxDistanceDelta keeps a step of -5
        // from snapping to a target 3 away. A zero distance returns here too, before the division
        // below.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // A negative step moves away from the target. From zero towards (3, 0, 0, 4) the distance
        // is 5, so a step of 1 gives (0.6, 0, 0, 0.8).
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z, a.W * b.W);

    public static Vector4 Project(Vector4 a, Vector4 b)
    {
        float sqr = b.SqrMagnitude;
        // b need not be unit length because the dot product is divided by its squared length: a =
        // (2, 3, 0, 0) on b = (4, 0, 0, 0) gives b * (8 / 16) = (2, 0, 0, 0). A nearly zero b
        // yields Zero instead of a division by zero.
        return sqr < 1e-30f ? Zero : b * (Dot(a, b) / sqr);
    }

    /// <summary>
    /// Works per component, so the result can differ from both inputs: (1, 5, 0, 0) and (2, 3, 0,
    /// 0) give (1, 3, 0, 0).
    /// </summary>
    public static Vector4 Min(Vector4 a, Vector4 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z), Math.Min(a.W, b.W));

    public static Vector4 Max(Vector4 a, Vector4 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z), Math.Max(a.W, b.W));

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);

    public static Vector4 operator -(Vector4 a) => new(-a.X, -a.Y, -a.Z, -a.W);

    public static Vector4 operator *(Vector4 a, float d) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);

    public static Vector4 operator *(float d, Vector4 a) => new(a.X * d, a.Y * d, a.Z * d, a.W * d);

    public static Vector4 operator /(Vector4 a, float d) => new(a.X / d, a.Y / d, a.Z / d, a.W / d);

    /// <summary>Approximate equality: the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).SqrMagnitude < 1e-10f;

    /// <summary>
    /// Negates the approximate test, so a vector with a NaN component is unequal even to itself.
    /// </summary>
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static implicit operator Vector4(Vector3 v) => new(v.X, v.Y, v.Z, 0f);

    /// <summary>
    /// Drops W without dividing by it, so a projected point must be divided by W beforehand.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.X, v.Y, v.Z);

    public static implicit operator Vector4(Vector2 v) => new(v.X, v.Y, 0f, 0f);

    public static implicit operator Vector2(Vector4 v) => new(v.X, v.Y);

    public static implicit operator Num.Vector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static implicit operator Vector4(Num.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public readonly Num.Vector4 ToNumerics() => new(X, Y, Z, W);

    public static Vector4 FromNumerics(Num.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike ==. Hashed collections use this exact
    /// comparison, which GetHashCode matches.
    /// </summary>
    public readonly bool Equals(Vector4 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null format or provider falls back to two decimals and the invariant culture, so
        // output does not depend on the machine's locale.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + X.ToString(format, formatProvider) + ", " + Y.ToString(format, formatProvider) + ", "
            + Z.ToString(format, formatProvider) + ", " + W.ToString(format, formatProvider) + ")";
    }
}
