using Engine.Core;
using Engine.Maths;

namespace Engine.Physics;

/// <summary>Scene-wide physics settings.</summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    static Physics() => StaticReset.Register(typeof(Physics), Reset);

    /// <summary>Acceleration of every body that uses gravity, in m/s².</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    internal static void Reset() => Gravity = DefaultGravity;
}
