/*
 * Holds three floats as an immutable value that compares and hashes by its components, so equal
 * vectors find each other as dictionary keys.
 */
namespace corvix;

/// <summary>A middleware vector: joint positions are millimetres in the sensor's frame.</summary>
public readonly struct Vector3(float x, float y, float z) : IEquatable<Vector3>
{
    public float X { get; } = x;
    public float Y { get; } = y;
    public float Z { get; } = z;

    /// <summary>
    /// Unlike == on floats, float.Equals treats NaN as equal to NaN.
    /// </summary>
    public bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(X, Y, Z);
    public static bool operator ==(Vector3 a, Vector3 b) => a.Equals(b);
    public static bool operator !=(Vector3 a, Vector3 b) => !a.Equals(b);
    public override string ToString() => $"({X:0.0}, {Y:0.0}, {Z:0.0})";
}
