using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Timing;
using Num = System.Numerics;

namespace Engine.Maths;

/// <summary>
/// A 3-vector of floats in the scene's left-handed frame: x right, y up, z forward, in metres.
/// <c>==</c> is approximate (squared distance below 1e-10, like the scene code expects when comparing
/// positions); <see cref="Equals(Vector3)"/> is exact and agrees with <see cref="GetHashCode"/>.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Below this length a vector counts as zero when normalising.</summary>
    public const float kEpsilon = 1e-5f;

    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public Vector3(float x, float y)
    {
        X = x;
        Y = y;
        Z = 0f;
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => X,
            1 => Y,
            2 => Z,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Vector3 index"),
        };
        set
        {
            switch (index)
            {
                case 0: X = value; break;
                case 1: Y = value; break;
                case 2: Z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Invalid Vector3 index");
            }
        }
    }

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);

    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    /// <summary>This vector with length 1, or zero when it is (nearly) zero.</summary>
    public readonly Vector3 Normalized => Normalize(this);

    public void Set(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    /// <summary>Scales this vector to length 1 in place; a (nearly) zero vector becomes zero.</summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>The vector with length 1 in the direction of <paramref name="value"/>; zero for a (nearly) zero vector.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.Magnitude;
        return mag > kEpsilon && float.IsFinite(mag) ? value / mag : Zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>Cross product; in the left-handed frame Cross(Up, Forward) is Right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).SqrMagnitude;

    /// <summary>Linear interpolation with <paramref name="t"/> limited to 0…1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float sqr = delta.SqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        float dist = MathF.Sqrt(sqr);
        return current + delta / dist * maxDistanceDelta;
    }

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Multiplies this vector component-wise by <paramref name="scale"/>.</summary>
    public void Scale(Vector3 scale)
    {
        X *= scale.X;
        Y *= scale.Y;
        Z *= scale.Z;
    }

    /// <summary>Unsigned angle in degrees (0…180) between two directions; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        double denom = Math.Sqrt((double)from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15)
        {
            return 0f;
        }

        // atan2 of |cross| and dot keeps precision at both ends of the range, where acos does not.
        double cx = (double)from.Y * to.Z - (double)from.Z * to.Y;
        double cy = (double)from.Z * to.X - (double)from.X * to.Z;
        double cz = (double)from.X * to.Y - (double)from.Y * to.X;
        double cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        double dot = (double)from.X * to.X + (double)from.Y * to.Y + (double)from.Z * to.Z;
        return (float)(Math.Atan2(cross, dot) * (180.0 / Math.PI));
    }

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, signed by the turn about <paramref name="axis"/> (clockwise looking along the axis is positive).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        float sign = Dot(axis, Cross(from, to)) < 0f ? -1f : 1f;
        return unsigned * sign;
    }

    /// <summary>The part of <paramref name="vector"/> along <paramref name="onNormal"/>; zero when the normal is (nearly) zero.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = onNormal.SqrMagnitude;
        if (sqr < 1e-30f)
        {
            return Zero;
        }

        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>The part of <paramref name="vector"/> in the plane through the origin with normal <paramref name="planeNormal"/>.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Reflects <paramref name="inDirection"/> off the plane with the given (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>
    /// Spherical interpolation with <paramref name="t"/> limited to 0…1: the direction follows the great
    /// arc from a to b, the length goes linearly from |a| to |b|.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>As <see cref="Slerp"/> without limiting <paramref name="t"/>.</summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.Magnitude;
        float lb = b.Magnitude;
        if (la < kEpsilon || lb < kEpsilon)
        {
            return LerpUnclamped(a, b, t);
        }

        Vector3 da = a / la;
        Vector3 db = b / lb;
        float length = la + (lb - la) * t;
        float angle = Angle(da, db);
        if (angle < 1e-4f)
        {
            return Normalize(LerpUnclamped(da, db, t)) * length;
        }

        Vector3 axis = Cross(da, db);
        if (axis.SqrMagnitude < 1e-12f)
        {
            // Opposite directions: any perpendicular axis gives a great arc; pick one deterministically.
            axis = OrthogonalTo(da);
        }

        return Quaternion.AngleAxis(angle * t, axis) * da * length;
    }

    /// <summary>
    /// Turns <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxRadiansDelta"/>
    /// and changes its length by at most <paramref name="maxMagnitudeDelta"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float lc = current.Magnitude;
        float lt = target.Magnitude;
        if (lc < kEpsilon || lt < kEpsilon)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }

        float angle = Angle(current, target) * Mathf.Deg2Rad;
        float length = Mathf.MoveTowards(lc, lt, maxMagnitudeDelta);
        if (angle < 1e-6f)
        {
            return target / lt * length;
        }

        float t = Math.Min(1f, maxRadiansDelta / angle);
        return SlerpUnclamped(current / lc, target / lt, t).Normalized * length;
    }

    /// <summary>Critically damped spring towards <paramref name="target"/> (see <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>); <paramref name="maxSpeed"/> limits the length of the velocity.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float exp = Mathf.SpringDecay(ref smoothTime, deltaTime, out float omega);
        Vector3 change = current - target;
        Vector3 originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = ClampMagnitude(change, maxChange);
        target = current - change;

        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Never overshoot the target.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = deltaTime > 0f ? (output - originalTarget) / deltaTime : Zero;
        }

        return output;
    }

    /// <summary>As the full SmoothDamp with this frame's <see cref="Time.DeltaTime"/> and no speed limit.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.DeltaTime);

    /// <summary>As the full SmoothDamp with this frame's <see cref="Time.DeltaTime"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.DeltaTime);

    public static Vector3 Min(Vector3 a, Vector3 b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));

    /// <summary><paramref name="vector"/> shortened to at most <paramref name="maxLength"/> (direction kept).</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.SqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            float mag = MathF.Sqrt(sqr);
            return maxLength <= 0f ? Zero : vector / mag * maxLength;
        }

        return vector;
    }

    /// <summary>A unit vector perpendicular to <paramref name="v"/> (deterministic; Right or Up based).</summary>
    internal static Vector3 OrthogonalTo(Vector3 v)
    {
        Vector3 axis = Cross(Right, v);
        if (axis.SqrMagnitude < 1e-6f * Math.Max(1f, v.SqrMagnitude))
        {
            axis = Cross(Up, v);
        }

        return axis.Normalized;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.X * d, a.Y * d, a.Z * d);

    public static Vector3 operator *(float d, Vector3 a) => new(a.X * d, a.Y * d, a.Z * d);

    public static Vector3 operator /(Vector3 a, float d) => new(a.X / d, a.Y / d, a.Z / d);

    /// <summary>Approximate equality: the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => SqrDistance(a, b) < 1e-10f;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Num.Vector3(Vector3 v) => new(v.X, v.Y, v.Z);

    public static implicit operator Vector3(Num.Vector3 v) => new(v.X, v.Y, v.Z);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);

    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    public readonly Num.Vector3 ToNumerics() => new(X, Y, Z);

    public static Vector3 FromNumerics(Num.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Exact, component-wise equality.</summary>
    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    /// <summary>"(x, y, z)" with two decimals, in the invariant culture.</summary>
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + X.ToString(format, formatProvider) + ", " + Y.ToString(format, formatProvider) + ", " + Z.ToString(format, formatProvider) + ")";
    }
}
