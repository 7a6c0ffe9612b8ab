using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace Engine.Hosts;

/// <summary>
/// Runs the engine without a window on a fixed clock: tests and headless runs step it frame by frame and
/// inject its input. Creating one gives a fresh engine, with the host's policy (<see cref="HostOptions"/>) when
/// one is given; disposing it destroys every object.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HostOptions? _options;
    private bool _disposed;

    public HeadlessHost(int framesPerSecond = 60, HostOptions? options = null)
    {
        if (framesPerSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "Frames per second must be positive.");
        EngineRuntime.Reset();
        FrameDelta = 1f / framesPerSecond;
        _options = options;
        options?.Apply();
    }

    /// <summary>The fixed length of one frame in seconds.</summary>
    public float FrameDelta { get; set; }

    /// <summary>The input of the coming frames: set keys, mouse and the phone here before stepping.</summary>
    public InputState InputState => EngineRuntime.Input;

    /// <summary>Runs the given number of frames (stops early when the application asked to quit).</summary>
    public void Step(int frames = 1)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (int i = 0; i < frames && !Application.IsQuitRequested; i++)
            EngineRuntime.Tick(FrameDelta);
    }

    /// <summary>
    /// Runs a whole headless run of the given number of frames: as fast as they go, or at one frame per
    /// <see cref="FrameDelta"/> of wall time when the host's policy keeps to real time (a frame that runs late is
    /// not made up twice). Stops early when the application asked to quit.
    /// </summary>
    public void Run(int frames)
    {
        if (_options is not { RealTime: true })
        {
            Step(frames);
            return;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames && !Application.IsQuitRequested; i++)
        {
            Step();
            var due = TimeSpan.FromSeconds((i + 1) * (double)FrameDelta);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
    }

    /// <summary>Runs frames until at least the given seconds of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameDelta - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            if (Application.IsQuitRequested)
                return false;
            EngineRuntime.Tick(FrameDelta);
        }
        return condition();
    }

    public void LoadScene(int index) => SceneManager.LoadSceneNow(index);

    public void Pause() => EngineRuntime.SetApplicationPaused(true);

    public void Resume() => EngineRuntime.SetApplicationPaused(false);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        EngineRuntime.Shutdown();
    }
}
