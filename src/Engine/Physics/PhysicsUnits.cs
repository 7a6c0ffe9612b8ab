using Engine.Maths;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Conversions between scene values and the physics world. The world runs ten times larger than the scene: the
/// solver lets resting bodies sink a fixed 10 mm, which is a sixth of a 6 cm egg at scene size and 1 mm here.
/// Lengths, positions and velocities scale; angles, masses and angular velocities do not.
/// </summary>
internal static class PhysicsUnits
{
    public const float Scale = 10f;
    public const float InverseScale = 1f / Scale;

    public static JVector ToWorld(Vector3 v) => new(v.X * Scale, v.Y * Scale, v.Z * Scale);

    public static Vector3 ToScene(JVector v) => new(v.X * InverseScale, v.Y * InverseScale, v.Z * InverseScale);

    /// <summary>A direction or an angular quantity: no length in it, so no scale.</summary>
    public static JVector ToWorldUnscaled(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToSceneUnscaled(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToWorld(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToScene(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The largest scale (and so, for the colliders of a game, size) a shape may have: beyond it the solver's
    /// single-precision support maps and overlap tests multiply lengths into infinities and NaNs.
    /// </summary>
    public const float MaxShapeScale = 1e6f;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>A scale the solver can build a shape from: finite and no larger than <see cref="MaxShapeScale"/>.</summary>
    public static bool IsUsableScale(Vector3 s) =>
        IsFinite(s) && MathF.Abs(s.X) <= MaxShapeScale && MathF.Abs(s.Y) <= MaxShapeScale && MathF.Abs(s.Z) <= MaxShapeScale;
}
