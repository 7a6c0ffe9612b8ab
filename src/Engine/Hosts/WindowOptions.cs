namespace Engine.Hosts;

/// <summary>How a <see cref="WindowHost"/> opens its window and runs its frames.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The window's title: the product's name, given by the app.</summary>
    public string Title { get; init; } = "";

    /// <summary>Frames per second the loop is paced to, unless <see cref="Application.TargetFrameRate"/> asks for another.</summary>
    public int TargetFps { get; init; } = 60;

    public bool Resizable { get; init; } = true;

    /// <summary>Keep the window hidden (it still renders): screenshots and tests.</summary>
    public bool Hidden { get; init; }

    /// <summary>With XR on, draw one view per eye side by side with the head pose from the simulated phone.</summary>
    public bool Stereo { get; init; }

    /// <summary>Run exactly this many frames on a fixed clock of 1/60 s, then stop.</summary>
    public int? Frames { get; init; }

    /// <summary>After the last frame, write it to this image file (PNG).</summary>
    public string? ScreenshotPath { get; init; }
}
