using Engine.Maths;

namespace EggCatch.Game;

/// <summary>Angle helpers on the plane.</summary>
public static class OverallScripts
{
    /// <summary>An angle above 180 degrees as its negative counterpart (190 → −170, 360 → −180); others unchanged.</summary>
    public static float Within180(float a) => a > 180f ? -(180f - a % 180f) : a;

    /// <summary>The signed angle from a to b in degrees, counter-clockwise positive, in (−180, 180].</summary>
    public static float angleRotationWithSign(float aX, float aY, float bX, float bY)
    {
        var a = new Vector2(aX, aY).Normalized;
        var b = new Vector2(bX, bY).Normalized;
        return MathF.Atan2(a.X * b.Y - a.Y * b.X, a.X * b.X + a.Y * b.Y) * Mathf.Rad2Deg;
    }

    /// <summary>The unit normal of the line from a to b: its direction turned by −90 degrees.</summary>
    public static Vector2 normalToLineByTwoPoints(float aX, float aY, float bX, float bY) =>
        new Vector2(bY - aY, aX - bX).Normalized;
}
