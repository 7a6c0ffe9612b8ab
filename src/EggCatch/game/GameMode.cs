namespace EggCatch.Game;

/// <summary>How this copy of the application takes part: the one who plays, or a phone that watches.</summary>
public enum Mode
{
    Player = 0,
    Viewer = 1,
}

/// <summary>The application mode, chosen on the mode screen and kept for the rest of the run.</summary>
public static class GameMode
{
    private static Mode mode = Mode.Player;

    public static Mode Mode
    {
        get => mode;
        set => mode = value;
    }

    internal static void ResetStatics() => mode = Mode.Player;
}
