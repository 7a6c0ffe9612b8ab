using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Rendering.Backend;
using Raylib_cs;

namespace Engine.Hosts;

/// <summary>
/// Runs the engine in a raylib window: a real clock with each frame's delta capped at 0.1 s (or a fixed
/// 1/60 s clock for a set number of frames), the window's keys, mouse and wheel sampled into the engine's
/// input before each frame, the frame drawn by <see cref="RaylibRenderer"/>, pause and resume on
/// minimise and focus loss, the window turned tall while the system asks for portrait, and an optional
/// screenshot of the last frame. Escape is left to the scene.
/// Without a display it prints a clear message and returns a non-zero exit code instead of opening anything.
/// </summary>
public sealed class WindowHost
{
    /// <summary>Exit code of a run without a display, or whose window could not be opened.</summary>
    public const int ExitNoDisplay = 2;

    /// <summary>Exit code when the screenshot could not be written.</summary>
    public const int ExitScreenshotUnwritable = 4;

    public const float MaxFrameDelta = 0.1f;

    public const float FixedFrameDelta = 1f / 60f;

    private static readonly Lock s_gate = new();
    private static bool s_windowOpen;

    private readonly WindowOptions _options;
    private bool _paused;
    private bool _hadFocus;

    /// <summary>
    /// A host for the engine as it stands (it is not reset); the <paramref name="policy"/>, when given, is applied
    /// now, so make the host before the first scene is built.
    /// </summary>
    public WindowHost(WindowOptions options, HostOptions? policy = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"Window size must be positive, got {options.Width}x{options.Height}.");
        if (options.Frames is < 0)
            throw new ArgumentOutOfRangeException(nameof(options), "The frame count cannot be negative.");
        _options = options;
        policy?.Apply();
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
        WindowSession? session = null;
        try
        {
            session = WindowSession.Open(_options);
            if (session is null)
            {
                Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3 context).");
                return ExitNoDisplay;
            }
            // A stereo run starts with XR on; the scenes may switch it off (a consent screen does until consent is given).
            if (_options.Stereo)
                XRSettings.Enabled = true;
            return Loop(session, _options.Frames is not null, shouldStop);
        }
        finally
        {
            session?.Dispose();
            lock (s_gate)
                s_windowOpen = false;
        }
    }

    private int Loop(WindowSession session, bool fixedClock, Func<bool>? shouldStop)
    {
        var renderer = session.Renderer;
        int frames = _options.Frames ?? int.MaxValue;
        // Made once: a closure made in the loop would cost an allocation every frame.
        Func<bool>? saveLastFrame = _options.ScreenshotPath is { } path ? () => Save(renderer, path) : null;
        while (FramesRun < frames)
        {
            if (Raylib.WindowShouldClose() || Application.IsQuitRequested || (shouldStop?.Invoke() ?? false))
                break;
            session.FollowTargetFps();
            session.FollowOrientation();
            session.FollowScreenSettings();
            session.HandleResize();
            bool paused = !fixedClock && ShouldPause();
            if (paused != _paused)
            {
                _paused = paused;
                EngineRuntime.SetApplicationPaused(paused);
            }
            float dt = fixedClock ? FixedFrameDelta : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameDelta);
            renderer.Stereo = XRSettings.Enabled && _options.Stereo;
            bool last = FramesRun + 1 >= frames;
            bool saved = session.Frame(dt, tick: !_paused, beforePresent: last ? saveLastFrame : null);
            if (!_paused)
                FramesRun++;
            if (!saved)
                return ExitScreenshotUnwritable;
        }
        if (_options.ScreenshotPath is { } p && FramesRun < frames && FramesRun > 0 && !Save(renderer, p))
            return ExitScreenshotUnwritable;
        EngineRuntime.Shutdown();
        return 0;
    }

    /// <summary>Writes the frame beside the screenshot's place and renames it there, so an old screenshot is replaced whole.</summary>
    private static bool Save(RaylibRenderer renderer, string path)
    {
        try
        {
            AtomicFile.WriteVia(path, renderer.SaveFrame);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            AtomicFile.CountFailure();
            Console.Error.WriteLine($"The screenshot could not be written to {path}: {AtomicFile.Reason(e, path)}");
        }
        return false;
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
}
