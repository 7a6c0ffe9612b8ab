using Engine;

namespace Scenes;

/// <summary>
/// Where things stand in the game scene (metres; x to the player's right, y up, z forward). The collar anchor sits
/// at the player's chest; the four catch points are a natural reach away from it: 0.17 m to either side and
/// 0.16 m above or below. The upper and lower points are further apart than the catch radius (0.3), so a basket
/// on one point is never pulled towards the other. Each ramp runs from its hen down and inwards to just beyond
/// its catch point; an egg that misses the basket drops to the ground at y = −0.5.
/// </summary>
public static class GameLayout
{
    public static readonly Vector3 Collar = new(0f, 0.35f, 0f);
    public static readonly Vector3 Eye = new(0f, 0.62f, -0.25f);
    public static readonly Vector3 LookAt = new(0f, 0.4f, 0.55f);
    public const float GroundY = -0.5f;
    public const float PointX = 0.17f;
    public const float PointZ = 0.35f;
    public const float LowerY = 0.19f;
    public const float UpperY = 0.51f;

    /// <summary>The places in creation order: left lower, left upper, right lower, right upper. The catch point of
    /// place i is <see cref="CatchPoints"/>[i].</summary>
    public static readonly Vector3[] CatchPoints =
    [
        new(-PointX, LowerY, PointZ),
        new(-PointX, UpperY, PointZ),
        new(PointX, LowerY, PointZ),
        new(PointX, UpperY, PointZ),
    ];

    /// <summary>Horizontal run of a ramp, from its top (by the hen) to its low end.</summary>
    public const float RampTopX = 0.50f;
    public const float RampEndX = 0.20f;
    /// <summary>Height of a ramp's surface above its catch point, at the top and at the low end.</summary>
    public const float RampTopRise = 0.13f;
    public const float RampEndRise = 0.035f;

    /// <summary>Where the egg of place i appears: just above the top of its ramp, in front of the hen.</summary>
    public static Vector3 SpawnPlace(int i)
    {
        var c = CatchPoints[i];
        float side = MathF.Sign(c.X);
        return new Vector3(side * (RampTopX - 0.04f), c.Y + RampTopRise + 0.05f, c.Z);
    }

    public static Vector3 HenPlace(int i)
    {
        var c = CatchPoints[i];
        float side = MathF.Sign(c.X);
        return new Vector3(side * (RampTopX + 0.07f), c.Y + RampTopRise + 0.01f, c.Z + 0.02f);
    }

    /// <summary>
    /// The boards that stop a missed egg's flight across, one each side at ±<see cref="StopX"/>: far enough inside the
    /// catch points that an egg dropping along one falls clear of a basket held in the middle (its trigger reaches
    /// 0.085 m to either side, the egg's 0.032 m), and above the upper ramps' ends.
    /// </summary>
    public const float StopX = 0.115f;
    public const float StopThickness = 0.012f;
    /// <summary>Depth of a stop board along z: the ramps' width (0.075) and a little more.</summary>
    public const float StopDepth = 0.11f;
    public const float StopTop = 0.6f;

    /// <summary>The straw slope under the catch points: the middle of its back (high) and front (low) edges.</summary>
    public static readonly Vector3 SlopeBack = new(0f, -0.12f, 0.2f);
    public static readonly Vector3 SlopeFront = new(0f, -0.42f, 0.85f);

    /// <summary>The start menu's plane: centre and scale (its local units are the hand plane's).</summary>
    public static readonly Vector3 MenuCentre = new(0f, 0.31f, 0.62f);
    public const float MenuScale = 0.8f;
    /// <summary>
    /// Buttons in the menu's local units: a hand about 0.3 m to either side of the collar, a little above it,
    /// rests on them, and on screen they sit between the upper and the lower ramps.
    /// </summary>
    public static readonly Vector3 StartButton = new(-0.68f, 0.07f, 0f);
    public static readonly Vector3 ExitButton = new(0.68f, 0.07f, 0f);
    public static readonly Vector2 ButtonSize = new(0.3f, 0.2f);
}
