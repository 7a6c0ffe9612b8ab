using Engine;

namespace Engine.Tests.Maths;

/// <summary>Tolerant comparisons for vectors, rotations and colours, with readable failure messages.</summary>
internal static class MathAssert
{
    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected:F6}, got {actual:F6} (off by {d:G3})");
    }

    public static void Close(float expected, float actual, float tolerance = 1e-5f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:G9}, got {actual:G9}");
    }

    public static void Close(Color expected, Color actual, float tolerance = 1e-5f)
    {
        float d = ((Vector4)expected - (Vector4)actual).Magnitude;
        Assert.True(d <= tolerance, $"expected {expected:F6}, got {actual:F6}");
    }

    /// <summary>Same rotation (q and −q count as equal), measured by what they do to the three axes.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        float worst = RotationError(expected, actual);
        Assert.True(worst <= toleranceDegrees, $"expected {expected}, got {actual}: axes differ by up to {worst:G4}°");
    }

    /// <summary>The largest angle, in degrees, between the images of Right, Up and Forward under the two rotations.</summary>
    public static float RotationError(Quaternion a, Quaternion b) => MathF.Max(
        Vector3.Angle(a * Vector3.Right, b * Vector3.Right),
        MathF.Max(Vector3.Angle(a * Vector3.Up, b * Vector3.Up), Vector3.Angle(a * Vector3.Forward, b * Vector3.Forward)));

    public static void Unit(Quaternion q, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(MathF.Sqrt(Quaternion.Dot(q, q)) - 1f) <= tolerance, $"{q} is not of unit length");
}
