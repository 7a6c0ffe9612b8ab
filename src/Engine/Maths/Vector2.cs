/*
 * Two-component float vector arithmetic built on plain value copies: the static functions and
 * operators return new vectors, and an instance changes through its fields, the indexer setter,
 * Set or the parameterless Normalize. Length-based work runs through SqrMagnitude, with a square
 * root taken where a real length is needed. Equality comes in two kinds that must not be mixed:
 * the operators tolerate small differences, while Equals and GetHashCode work on the exact
 * components and so agree with each other for hashed collections.
 */
using System.Globalization;
using Num = System.Numerics;

namespace Engine.Maths;

/// <summary>
/// A 2-vector of floats (screen positions in pixels with the origin bottom-left, texture coordinates, sticks).
/// <c>==</c> is approximate (squared distance below 1e-10); <see cref="Equals(Vector2)"/> is exact.
/// </summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>
    /// Shortest length that Normalize still scales; at or below it the direction is treated as
    /// undefined. Its square is the 1e-10 used by the == operator.
    /// </summary>
    public const float kEpsilon = 1e-5f;

    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Vector2 index"),
        };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Vector2 index");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);

    public readonly float SqrMagnitude => X * X + Y * Y;

    /// <summary>This vector with length 1, or zero when it is (nearly) zero.</summary>
    public readonly Vector2 Normalized => Normalize(this);

    public void Set(float x, float y)
    {
        X = x;
        Y = y;
    }

    public void Normalize() => this = Normalize(this);

    public static Vector2 Normalize(Vector2 value)
    {
        float mag = value.Magnitude;
        // A NaN length fails the comparison and an infinite one fails IsFinite, so both give Zero.
        // Squaring happens in float, so components near 1e20 overflow to infinity and also end as
        // Zero.
        return mag > kEpsilon && float.IsFinite(mag) ? value / mag : Zero;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 delta = target - current;
        float sqr = delta.SqrMagnitude;
        // The zero test keeps the division below from seeing a zero length. The sign test is
        // needed because squaring would hide a negative step, which moves away from the target.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        // From (0, 0) to (3, 4) with a step of 2: the direction is (0.6, 0.8), so the result is
        // (1.2, 1.6).
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    /// <summary>Unsigned angle in degrees (0…180); 0 when either vector is (nearly) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // Product of the two lengths, used just for the zero guard. The cast makes the
        // multiplication run in double, where it cannot overflow as a float product could.
        double denom = Math.Sqrt((double)from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15)
        {
            return 0f;
        }

        double cross = (double)from.X * to.Y - (double)from.Y * to.X;
        double dot = (double)from.X * to.X + (double)from.Y * to.Y;
        // Cross and dot both carry the same factor of the two lengths, so atan2 needs no
        // normalised input. It also stays precise near 0° and 180°, where an arccosine loses
        // digits.
        return (float)(Math.Atan2(Math.Abs(cross), dot) * (180.0 / Math.PI));
    }

    /// <summary>Angle in degrees, positive counter-clockwise (from Right towards Up).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        // A zero cross product counts as positive, so exactly opposite vectors give +180. Up to
        // Right has cross 0·0 − 1·1 = −1 and gives −90.
        float sign = from.X * to.Y - from.Y * to.X < 0f ? -1f : 1f;
        return Angle(from, to) * sign;
    }

    /// <summary>
    /// Quarter turn counter-clockwise with the length kept: Right becomes Up.
    /// </summary>
    public static Vector2 Perpendicular(Vector2 direction) => new(-direction.Y, direction.X);

    /// <summary>
    /// Mirrors the direction only for a unit normal, since the length of inNormal enters twice. (1,
    /// −1) against Up has dot −1 and becomes (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    public static Vector2 Min(Vector2 a, Vector2 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqr = vector.SqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            // The squared length is above a square here, hence above zero, so the division is
            // defined.
            return maxLength <= 0f ? Zero : vector / MathF.Sqrt(sqr) * maxLength;
        }

        return vector;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.X * d, a.Y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.X * d, a.Y * d);

    /// <summary>Component-wise product.</summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 operator /(Vector2 a, float d) => new(a.X / d, a.Y / d);

    /// <summary>Component-wise quotient.</summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.X / b.X, a.Y / b.Y);

    /// <summary>Approximate equality: the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-10f;

    /// <summary>
    /// Negating == makes a vector with a NaN component unequal even to itself.
    /// </summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static implicit operator Num.Vector2(Vector2 v) => new(v.X, v.Y);

    public static implicit operator Vector2(Num.Vector2 v) => new(v.X, v.Y);

    public readonly Num.Vector2 ToNumerics() => new(X, Y);

    public static Vector2 FromNumerics(Num.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Float.Equals treats NaN as equal to NaN, unlike the == operator, so such a vector can still
    /// be found as a key.
    /// </summary>
    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    /// <summary>
    /// Vectors that are merely == can hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Null arguments fall back to two decimals and the invariant culture, so (1, 2.5) prints
        // as (1.00, 2.50) whatever the current culture.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + X.ToString(format, formatProvider) + ", " + Y.ToString(format, formatProvider) + ")";
    }
}
