namespace Engine.Tests.Rendering;

/// <summary>A test that opens a window: skipped, with the reason, where no display exists (opening one would crash).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowHost.DisplayAvailable)
            Skip = "No display (DISPLAY is not set): window tests run under xvfb-run.";
    }
}

/// <summary>A table of window tests: skipped like <see cref="DisplayFactAttribute"/> where no display exists.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowHost.DisplayAvailable)
            Skip = "No display (DISPLAY is not set): window tests run under xvfb-run.";
    }
}
