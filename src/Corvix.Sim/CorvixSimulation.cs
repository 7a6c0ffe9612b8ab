namespace corvix.sim;

/// <summary>
/// How the simulated middleware runs. <see cref="Reset"/> (or <see cref="Install"/>) makes the simulated sensor
/// the middleware's backend; the host sets these before <c>Corvix.Init</c>: the sensor's height, pitch and
/// mirror mode and the clock are taken when the sensor starts (<c>Corvix.Run</c>); the body source can also be
/// swapped while running. Tests call <see cref="Reset"/> between runs.
/// </summary>
public static class CorvixSimulation
{
    public const double DefaultInitDelayMs = 200;

    private static ISensorClock? _clock;
    private static IBodySource? _source;
    private static InteractiveBody _interactive = new();
    private static string? _configStorePath;

    /// <summary>The sensor's time; a real-time clock unless the host plugs in its own.</summary>
    public static ISensorClock Clock
    {
        get => _clock ??= new StopwatchClock();
        set => _clock = value;
    }

    /// <summary>What drives the users; the interactive body unless set. A source set while the sensor runs takes over at the next tick, from its own start.</summary>
    public static IBodySource Source
    {
        get => _source ?? _interactive;
        set => _source = value;
    }

    /// <summary>The body the app fills from mouse and keys.</summary>
    public static InteractiveBody Interactive => _interactive;

    /// <summary>Height of the sensor above the floor, millimetres.</summary>
    public static float SensorHeightMm { get; set; } = 1100f;
    /// <summary>Tilt of the sensor, degrees, positive nose down.</summary>
    public static float SensorPitchDeg { get; set; } = 5f;
    /// <summary>Mirror mode at Init (off by default); <c>DepthSensor.SetMirror</c> changes it while running.</summary>
    public static bool Mirror { get; set; }

    /// <summary>What the Java start-up reports: 0 for success, otherwise the error id.</summary>
    public static int InitOutcome { get; set; }
    /// <summary>How long the Java start-up takes to answer.</summary>
    public static double InitDelayMs { get; set; } = DefaultInitDelayMs;
    /// <summary>The Java start-up never answers (to try time-outs).</summary>
    public static bool InitNeverAnswers { get; set; }

    /// <summary>Where configuration values are kept across runs.</summary>
    public static string ConfigStorePath
    {
        get => _configStorePath ??= DefaultConfigStorePath();
        set => _configStorePath = value;
    }

    /// <summary>
    /// The head-mounted camera the user wears, when set: its orientation in the world (y up, z from the sensor
    /// towards the user; its third column the camera's viewing direction). Every skeleton's <c>None</c> slot then
    /// carries it, in the sensor's tilted frame, with confidence 1, as middleware versions with a camera joint
    /// report it. Read on the thread that pumps the middleware, once per sensor tick.
    /// A body source's own camera joint takes precedence. Unset (the default), the slot stays empty.
    /// </summary>
    public static Func<Orientation>? HeadCamera { get; set; }

    /// <summary>The stand-in's own log lines; the app points it at the engine log.</summary>
    public static Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>The wireless controllers the natives report.</summary>
    public static SimulatedControllers Controllers { get; private set; } = new();

    /// <summary>Called with every tracking frame the sensor produces (the recorder listens here).</summary>
    public static event Action<TrackingFrame>? FrameProduced;

    /// <summary>The true bodies of the last simulated tick (sensor frame, mm, not mirrored); empty when not running.</summary>
    public static IReadOnlyList<BodySample> GroundTruth => Running?.GroundTruth ?? [];

    /// <summary>The last tracking frame produced, or null when not running.</summary>
    public static TrackingFrame? LastFrame => Running is { Current.Tick: >= 0 } rt ? rt.Expose() : null;

    /// <summary>The simulated sensor the middleware runs now, or null.</summary>
    internal static SimRuntime? Running => Corvix.Feed as SimRuntime;

    /// <summary>Makes the simulated sensor the middleware's backend (before <c>Corvix.Init</c>).</summary>
    public static void Install() => Corvix.Backend = SimulatedBackend.Instance;

    internal static bool HasFrameListeners => FrameProduced is not null;

    internal static void RaiseFrameProduced(TrackingFrame frame) => FrameProduced?.Invoke(frame);

    public static string DefaultConfigStorePath() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "EggCatch", "corvix-config.txt");

    /// <summary>Back to the defaults; releases a running middleware first.</summary>
    public static void Reset()
    {
        Corvix.ResetProcess();
        _clock = null;
        _source = null;
        _interactive = new InteractiveBody();
        _configStorePath = null;
        SensorHeightMm = 1100f;
        SensorPitchDeg = 5f;
        Mirror = false;
        HeadCamera = null;
        InitOutcome = 0;
        InitDelayMs = DefaultInitDelayMs;
        InitNeverAnswers = false;
        Log = Console.WriteLine;
        Controllers = new SimulatedControllers();
        FrameProduced = null;
        Install();
    }
}
