namespace Engine;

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

    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        Orientation = ScreenOrientation.LandscapeLeft;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
    }
}
