namespace Engine.Tests.Rendering;

/// <summary>A table of window cases: skipped, with the reason, where no display exists (opening one would crash).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable)
            Skip = "No display (DISPLAY is not set): window tests run under xvfb-run.";
    }
}
