using Engine.Core;
using Engine.Platform;
using Engine.Rendering.Backend;
using Raylib_cs;

namespace Engine.Hosts;

/// <summary>
/// An open raylib window with its renderer installed as the engine's render backend: one
/// <see cref="Frame"/> samples input, runs the engine's tick, and shows the result. The window host's loop
/// and the rendering benchmarks drive it. Close it with <see cref="Dispose"/> (the window closes once).
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly WindowOptions _options;

    /// <summary>Clicks too quick for raylib's polled state (null where the display cannot tell them).</summary>
    private readonly X11RawClicks? _rawClicks = X11RawClicks.TryOpen();

    private readonly WindowInput _input = new();
    private int _fps;
    private bool _tall;
    private (int Width, int Height, int RenderWidth, int RenderHeight)? _beforeTurn;
    private bool _closed;
    private bool _pointerHidden;
    private bool _fullScreen;

    private WindowSession(WindowOptions options, RaylibRenderer renderer, int fps)
    {
        _options = options;
        Renderer = renderer;
        _fps = fps;
    }

    public RaylibRenderer Renderer { get; }

    /// <summary>
    /// Opens the window; null when it did not come up (it is closed again then) or the display refuses a connection
    /// (raylib is then not asked at all). Needs a display.
    /// </summary>
    public static WindowSession? Open(WindowOptions options)
    {
        if (!WindowHost.DisplayAvailable)
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        if (!X11Display.EnsureOpen(out var problem))
        {
            Debug.LogError($"The window cannot be opened: {problem}.");
            return null;
        }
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
        // raylib keeps the flags of an earlier window of the process: a window after a hidden one would stay hidden.
        if (!options.Hidden && Raylib.IsWindowState(ConfigFlags.HiddenWindow))
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (!options.Resizable && Raylib.IsWindowState(ConfigFlags.ResizableWindow))
            Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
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

    /// <summary>Shows or hides the system pointer and enters or leaves full screen as <see cref="Screen"/> asks.</summary>
    public void FollowScreenSettings()
    {
        if (_pointerHidden == Screen.PointerVisible)
        {
            _pointerHidden = !Screen.PointerVisible;
            if (_pointerHidden)
                Raylib.HideCursor();
            else
                Raylib.ShowCursor();
        }
        // A hidden window (screenshots, tests) never takes the screen.
        if (_fullScreen != Screen.FullScreen && !_options.Hidden)
        {
            _fullScreen = Screen.FullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>
    /// Turns the window when <see cref="Screen.Orientation"/> asks for the other shape: tall for portrait, the
    /// configured size for landscape (see <see cref="WindowOrientation"/>), but not while in full screen. A visible
    /// window stays centred where it was and on its monitor; <see cref="HandleResize"/> then passes the new size on.
    /// </summary>
    public void FollowOrientation()
    {
        // In full screen the monitor is the screen, whatever shape is asked for: the window is turned once full
        // screen is left (resizing the full-screen window would leave it a window that raylib takes for full screen).
        if (_fullScreen)
            return;
        if (WindowOrientation.WantsTall(Screen.Orientation) is not { } tall || tall == _tall)
            return;
        _tall = tall;
        bool onScreen = !_options.Hidden;
        int monitor = onScreen ? Raylib.GetCurrentMonitor() : 0;
        int monitorWidth = onScreen ? Raylib.GetMonitorWidth(monitor) : 0, monitorHeight = onScreen ? Raylib.GetMonitorHeight(monitor) : 0;
        var (w, h) = WindowOrientation.Size(tall, _options.Width, _options.Height, monitorWidth, monitorHeight);
        int oldWidth = Raylib.GetScreenWidth(), oldHeight = Raylib.GetScreenHeight();
        if (w == oldWidth && h == oldHeight)
            return;
        // A maximised window would ignore the new size.
        if (Raylib.IsWindowMaximized())
            Raylib.RestoreWindow();
        var old = Raylib.GetWindowPosition();
        _beforeTurn = (oldWidth, oldHeight, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.SetWindowSize(w, h);
        if (onScreen && monitorWidth > 0 && monitorHeight > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            var (x, y) = WindowOrientation.Position((int)old.X, (int)old.Y, oldWidth, oldHeight, w, h,
                (int)origin.X, (int)origin.Y, monitorWidth, monitorHeight);
            Raylib.SetWindowPosition(x, y);
        }
    }

    public void HandleResize()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0)
            return;
        Screen.Width = w;
        Screen.Height = h;
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        // raylib takes a size the program sets at once but the framebuffer's only once the window system has
        // confirmed it, a frame or two later: until then the picture follows the new size at the old pixel ratio.
        if (_beforeTurn is { Width: > 0, Height: > 0 } b && (rw, rh) == (b.RenderWidth, b.RenderHeight) && (w, h) != (b.Width, b.Height))
        {
            rw = Math.Max(1, (int)MathF.Round(w * (float)b.RenderWidth / b.Width));
            rh = Math.Max(1, (int)MathF.Round(h * (float)b.RenderHeight / b.Height));
        }
        else
        {
            _beforeTurn = null;
        }
        Renderer.Resize(rw, rh);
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
            _input.Sample(EngineRuntime.Input, _rawClicks);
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
        _rawClicks?.Dispose();
        Raylib.CloseWindow();
    }
}
