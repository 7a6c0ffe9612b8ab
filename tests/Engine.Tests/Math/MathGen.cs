using Engine;
using FsCheck;
using FsCheck.Fluent;

namespace Engine.Tests.Maths;

/// <summary>Generators of sane floats, vectors and rotations for the property tests.</summary>
internal static class MathGen
{
    /// <summary>A float in min…max on a grid of 1/1000.</summary>
    public static Gen<float> Float(float min, float max) =>
        Gen.Choose((int)(min * 1000f), (int)(max * 1000f)).Select(i => i / 1000f);

    /// <summary>Angles in degrees, with extra weight near the x = ±90° lock and on whole right angles.</summary>
    public static Gen<float> Angle { get; } = Gen.Frequency(
        (6, Float(-720f, 720f)),
        (2, Gen.Elements(-270f, -180f, -90f, 0f, 90f, 180f, 270f, 360f)),
        (2, Gen.Elements(-90f, 90f).SelectMany(a => Float(-0.05f, 0.05f).Select(d => a + d))));

    public static Gen<Vector3> Euler { get; } =
        Gen.Zip(Gen.Zip(Angle, Angle), Angle).Select(t => new Vector3(t.Item1.Item1, t.Item1.Item2, t.Item2));

    public static Gen<Vector3> Vector(float range) =>
        Gen.Zip(Gen.Zip(Float(-range, range), Float(-range, range)), Float(-range, range))
            .Select(t => new Vector3(t.Item1.Item1, t.Item1.Item2, t.Item2));

    /// <summary>A vector at least 0.01 long.</summary>
    public static Gen<Vector3> NonZeroVector(float range) => Vector(range).Where(v => v.Magnitude > 0.01f);

    /// <summary>A rotation from an axis and an angle, so the reference matrix can be built from the same inputs.</summary>
    public static Gen<(Vector3 Axis, float Angle)> AxisAngle { get; } = Gen.Zip(NonZeroVector(1f), Float(-360f, 360f));

    public static Gen<Quaternion> Rotation { get; } = Euler.Select(Quaternion.Euler);

    public static Gen<Color> Color { get; } =
        Gen.Zip(Gen.Zip(Float(0f, 1f), Float(0f, 1f)), Float(0f, 1f)).Select(t => new Color(t.Item1.Item1, t.Item1.Item2, t.Item2));
}
