using Engine.Maths;

namespace EggCatch.Game;

/// <summary>
/// What became of the eggs of the current game, beside the score the game keeps: how many were spawned and how
/// many broke (every break, before the full baskets' forgiveness), and an event at each catch and each break with
/// the place where it happened, for the cues a player sees there. Cleared with the score at game over.
/// </summary>
public static class EggTally
{
    public static int spawned;
    public static int missed;

    /// <summary>An egg was caught; the argument is the egg's position.</summary>
    public static event Action<Vector3>? Caught;

    /// <summary>An egg broke; the argument is where its broken shell lies.</summary>
    public static event Action<Vector3>? Broke;

    internal static void ResetStatics()
    {
        Clear();
        Caught = null;
        Broke = null;
    }

    public static void Clear()
    {
        spawned = 0;
        missed = 0;
    }

    internal static void OnSpawned() => spawned++;

    internal static void OnCaught(Vector3 at) => Caught?.Invoke(at);

    internal static void OnBroke(Vector3 at)
    {
        missed++;
        Broke?.Invoke(at);
    }
}
