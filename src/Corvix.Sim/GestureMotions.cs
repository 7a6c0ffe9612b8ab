namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Hand paths that act out a gesture (body-relative wrist targets over time), so that the recogniser sees the
/// motion a person would make. Side is +1 for the right hand, −1 for the left.
/// </summary>
public static class GestureMotions
{
    public static double Duration(GestureType g) => g switch
    {
        GestureType.GestureWaving => 1.2,
        GestureType.GesturePush => 0.5,
        _ => 0.5,
    };

    /// <summary>The wrist target <paramref name="s"/> seconds into the gesture.</summary>
    public static Vector3 Wrist(GestureType g, double s, float side)
    {
        var f = (float)Math.Clamp(s / Duration(g), 0.0, 1.0);
        var e = f * f * (3f - 2f * f);
        return g switch
        {
            GestureType.GestureWaving => new Vector3(side * 0.28f + 0.12f * MathF.Sin(2f * MathF.PI * 2f * (float)s), 0.22f, 0.12f),
            GestureType.GestureSwipeLeft => new Vector3(0.3f - 0.6f * e, -0.1f, 0.35f),
            GestureType.GestureSwipeRight => new Vector3(-0.3f + 0.6f * e, -0.1f, 0.35f),
            GestureType.GestureSwipeUp => new Vector3(side * 0.2f, -0.3f + 0.55f * e, 0.35f),
            GestureType.GestureSwipeDown => new Vector3(side * 0.2f, 0.25f - 0.55f * e, 0.35f),
            GestureType.GesturePush => new Vector3(side * 0.15f, -0.05f, 0.08f + 0.42f * e),
            _ => new Vector3(side * 0.24f, -0.56f, 0.04f),
        };
    }
}
