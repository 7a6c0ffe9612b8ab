using Jitter2.LinearMath;

namespace Engine;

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

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
