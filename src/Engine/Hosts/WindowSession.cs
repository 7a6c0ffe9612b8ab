using Raylib_cs;

namespace Engine;

/// <summary>
/// An open raylib window with its renderer installed as the engine's render backend: one
/// <see cref="Frame"/> samples input, runs the engine's tick, and shows the result. The window host's loop
/// and the rendering benchmarks drive it. Close it with <see cref="Dispose"/> (the window closes once).
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly WindowOptions _options;
    private int _fps;
    private bool _closed;

    private WindowSession(WindowOptions options, RaylibRenderer renderer, int fps)
    {
        _options = options;
        Renderer = renderer;
        _fps = fps;
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>Opens the window; null when it did not come up (it is closed again then). Needs a display.</summary>
    public static WindowSession? Open(WindowOptions options)
    {
        if (!WindowHost.DisplayAvailable)
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        var flags = ConfigFlags.Msaa4xHint;
        if (options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (options.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        int fps = TargetFps(options);
        Raylib.SetTargetFPS(fps);
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        var renderer = new RaylibRenderer(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        EngineRuntime.RenderBackend = renderer;
        return new WindowSession(options, renderer, fps);
    }

    /// <summary>0 runs unpaced (benchmarks).</summary>
    public static int TargetFps(WindowOptions options) =>
        Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Math.Max(options.TargetFps, 0);

    public void FollowTargetFps()
    {
        int want = TargetFps(_options);
        if (want != _fps)
        {
            _fps = want;
            Raylib.SetTargetFPS(want);
        }
    }

    public void HandleResize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0)
            return;
        Screen.Width = w;
        Screen.Height = h;
        Renderer.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// One frame: input, the engine's tick (unless paused) and the picture. <paramref name="beforePresent"/> runs
    /// after the tick (the screenshot); its false is returned.
    /// </summary>
    public bool Frame(float deltaTime, bool tick = true, Func<bool>? beforePresent = null)
    {
        bool ok = true;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (tick)
        {
            WindowInput.Sample(EngineRuntime.Input);
            EngineRuntime.Tick(deltaTime);
        }
        if (beforePresent is not null)
            ok = beforePresent();
        Renderer.Present();
        Raylib.EndDrawing();
        return ok;
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        if (ReferenceEquals(EngineRuntime.RenderBackend, Renderer))
            EngineRuntime.RenderBackend = null;
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
