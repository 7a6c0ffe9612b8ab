using Raylib_cs;

namespace Engine;

/// <summary>
/// Runs the engine in a raylib window: a real clock with each frame's delta capped at 0.1 s (or a fixed
/// 1/60 s clock for a set number of frames), the window's keys, mouse and wheel sampled into the engine's
/// input before each frame, the frame drawn by <see cref="RaylibRenderer"/>, pause and resume on
/// minimise and focus loss, and an optional screenshot of the last frame. Escape is left to the scene.
/// Without a display it prints a clear message and returns a non-zero exit code instead of opening anything.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Exit code of a run without a display.</summary>
    public const int ExitNoDisplay = 2;

    /// <summary>Exit code when the window could not be opened or the screenshot could not be written.</summary>
    public const int ExitFailure = 1;

    public const float MaxFrameDelta = 0.1f;

    public const float FixedFrameDelta = 1f / 60f;

    private static readonly Lock s_gate = new();
    private static bool s_windowOpen;

    private readonly WindowOptions _options;
    private Quaternion _recenterBase = Quaternion.Identity;
    private bool _paused;
    private bool _hadFocus;

    public WindowHost(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size must be positive, got {options.Width}x{options.Height}.");
        if (options.Frames is < 0)
            throw new ArgumentOutOfRangeException(nameof(options), "The frame count cannot be negative.");
        _options = options;
    }

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Whether a window can be opened here: on Linux an X display must be named (raylib's GLFW would crash
    /// without one); elsewhere the desktop is assumed.
    /// </summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public const string NoDisplayMessage =
        "No display: the window needs an X display (DISPLAY is not set). Run under xvfb-run, or use --headless to run without a window.";

    /// <summary>
    /// Opens the window and runs frames until it is closed, the application quits, <paramref name="shouldStop"/>
    /// says so, or the set number of frames ran. Returns the process exit code (0 on success).
    /// </summary>
    public int Run(Func<bool>? shouldStop = null)
    {
        if (!DisplayAvailable)
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return ExitNoDisplay;
        }
        lock (s_gate)
        {
            if (s_windowOpen)
                throw new InvalidOperationException("A window is already open; only one window host can run at a time.");
            s_windowOpen = true;
        }
        FramesRun = 0;
        bool fixedClock = _options.Frames is not null;
        var flags = ConfigFlags.Msaa4xHint;
        if (_options.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (_options.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        RaylibRenderer? renderer = null;
        try
        {
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 context).");
                return ExitFailure;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            int fps = TargetFps();
            Raylib.SetTargetFPS(fps);
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            renderer = new RaylibRenderer(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            EngineRuntime.RenderBackend = renderer;
            XRSettings.Recentered += Recenter;
            return Loop(renderer, fixedClock, fps, shouldStop);
        }
        finally
        {
            XRSettings.Recentered -= Recenter;
            if (ReferenceEquals(EngineRuntime.RenderBackend, renderer))
                EngineRuntime.RenderBackend = null;
            renderer?.Dispose();
            Raylib.CloseWindow();
            lock (s_gate)
                s_windowOpen = false;
        }
    }

    private int Loop(RaylibRenderer renderer, bool fixedClock, int fps, Func<bool>? shouldStop)
    {
        int frames = _options.Frames ?? int.MaxValue;
        while (FramesRun < frames)
        {
            if (Raylib.WindowShouldClose() || Application.IsQuitRequested || (shouldStop?.Invoke() ?? false))
                break;
            int wantFps = TargetFps();
            if (wantFps != fps)
            {
                fps = wantFps;
                Raylib.SetTargetFPS(fps);
            }
            HandleResize(renderer);
            bool paused = !fixedClock && ShouldPause();
            if (paused != _paused)
            {
                _paused = paused;
                EngineRuntime.SetApplicationPaused(paused);
            }
            float dt = fixedClock ? FixedFrameDelta : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameDelta);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (!_paused)
            {
                WindowInput.Sample(EngineRuntime.Input);
                renderer.Stereo = XRSettings.Enabled && _options.Stereo;
                renderer.HeadPose = HeadPose();
                EngineRuntime.Tick(dt);
                FramesRun++;
            }
            renderer.Present();
            bool last = FramesRun >= frames;
            if (last && _options.ScreenshotPath is { } path && !Save(renderer, path))
            {
                Raylib.EndDrawing();
                return ExitFailure;
            }
            Raylib.EndDrawing();
        }
        if (_options.ScreenshotPath is { } p && FramesRun < frames && FramesRun > 0 && !Save(renderer, p))
            return ExitFailure;
        EngineRuntime.Shutdown();
        return 0;
    }

    private static bool Save(RaylibRenderer renderer, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            if (renderer.SaveFrame(full))
                return true;
            Console.Error.WriteLine($"The screenshot could not be written to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The screenshot could not be written to {path}: {e.Message}");
        }
        return false;
    }

    private int TargetFps() => Application.TargetFrameRate > 0 ? Application.TargetFrameRate : Math.Max(_options.TargetFps, 1);

    private static void HandleResize(RaylibRenderer renderer)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0)
            return;
        Screen.Width = w;
        Screen.Height = h;
        renderer.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Minimised always pauses; losing the focus pauses once the window had it, unless the app runs in the background.</summary>
    private bool ShouldPause()
    {
        if (Raylib.IsWindowMinimized())
            return true;
        bool focused = Raylib.IsWindowFocused();
        _hadFocus |= focused;
        return _hadFocus && !focused && !Application.RunInBackground;
    }

    /// <summary>The phone's turn since the last recentring, about the vertical axis only for the reference.</summary>
    private Quaternion HeadPose() => Quaternion.Inverse(_recenterBase) * Input.Phone.Orientation;

    private void Recenter()
    {
        var forward = Input.Phone.Orientation * Vector3.Forward;
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        _recenterBase = Quaternion.Euler(0f, yaw, 0f);
    }
}
