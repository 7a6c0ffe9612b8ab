using Engine.Hosts;

namespace Bench;

/// <summary>The benchmarks' window: hidden, 1280 × 720, never paced (whatever frame rate the scene asks for).</summary>
internal static class BenchWindow
{
    public static WindowSession Open()
    {
        if (!WindowHost.DisplayAvailable)
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        return WindowSession.Open(new WindowOptions { Hidden = true, Width = 1280, Height = 720, TargetFps = 0, Unpaced = true, Resizable = false })
            ?? throw new InvalidOperationException("The window could not be opened.");
    }
}
