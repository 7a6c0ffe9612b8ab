namespace Engine.Platform;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>Never let the screen sleep.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen (the window on the desktop).</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    /// <summary>Set by the system; the window host turns a portrait request into a tall window.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static int SleepTimeout { get; set; } = Engine.Platform.SleepTimeout.SystemSetting;

    /// <summary>Whether the system's mouse pointer shows over the window (a scene with cursors of its own hides it).</summary>
    public static bool PointerVisible { get; set; } = true;

    /// <summary>Whether the window fills the screen; the window host follows it.</summary>
    public static bool FullScreen { get; set; }

    internal static void Reset()
    {
        PointerVisible = true;
        FullScreen = false;
        Width = 1280;
        Height = 720;
        Orientation = ScreenOrientation.LandscapeLeft;
        SleepTimeout = Engine.Platform.SleepTimeout.SystemSetting;
    }
}
