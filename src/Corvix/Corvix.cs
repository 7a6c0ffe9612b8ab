using corvix.sim;

namespace corvix;

/// <summary>
/// The middleware's operations. Lifecycle: <see cref="Init"/> → modules' <c>Create()</c> → <see cref="Run"/> →
/// <see cref="Update()"/> once per rendered frame → <see cref="Release"/>.
/// <list type="bullet">
/// <item><c>Update</c> before the first <c>Init</c> of the process throws <see cref="CorvixException"/> (a caller that
/// pumps too early sees it); after <c>Release</c> it does nothing (an owner that keeps pumping a released middleware
/// every frame floods nothing); between <c>Init</c> and <c>Run</c> it does nothing either (the sensor is not started).</item>
/// <item>A second <c>Init</c> while initialised keeps the running middleware and writes one log line.</item>
/// <item>Events are raised synchronously inside <c>Update</c>, on the caller's thread, only when the sensor's 30 Hz
/// clock has a frame the module has not delivered yet.</item>
/// </list>
/// </summary>
public static class Corvix
{
    private enum State { NeverInitialised, Initialised, Running, Released }

    private static readonly object Gate = new();
    private static readonly List<CorvixModule> Modules = [];
    private static State _state = State.NeverInitialised;
    private static IssuesData? _lentIssues;
    private static CorvixModule[]? _moduleArray;
    private static long _issuesSeq;

    internal static SimRuntime? Runtime { get; private set; }

    /// <summary>The issues of every sensor tick, raised inside <see cref="Update()"/>.</summary>
    public static event Action<IssuesData>? onIssueUpdateEvent;

    public static bool IsInitialised => _state is State.Initialised or State.Running;
    public static bool IsRunning => _state == State.Running;

    /// <summary>Starts the middleware. <paramref name="config"/> names a configuration file ("" for the defaults).</summary>
    public static void Init(string config, CorvixMode mode)
    {
        lock (Gate)
        {
            if (IsInitialised)
            {
                CorvixSimulation.Log("Corvix.Init: the middleware is already initialised; keeping the running instance");
                return;
            }
            if (config is null)
                throw new CorvixException("Corvix.Init: config must not be null (pass \"\" for the defaults)");
            if (CorvixSimulation.SensorHeightMm is not (> 100f and < 5000f))
                throw new CorvixException($"Corvix.Init: sensor height {CorvixSimulation.SensorHeightMm} mm is outside 100 to 5000 mm");
            if (CorvixSimulation.SensorPitchDeg is not (> -60f and < 60f))
                throw new CorvixException($"Corvix.Init: sensor pitch {CorvixSimulation.SensorPitchDeg}° is outside −60 to 60°");
            _state = State.Initialised;
            Mirror = CorvixSimulation.Mirror;
            Mode = mode;
            Config = config;
        }
    }

    public static CorvixMode Mode { get; private set; }

    /// <summary>Mirror mode of this run: taken from the simulation's setting at Init, changed by <c>DepthSensor.SetMirror</c>.</summary>
    internal static bool Mirror
    {
        get => Runtime?.Mirror ?? _mirror;
        set
        {
            _mirror = value;
            if (Runtime is { } rt)
                rt.Mirror = value;
        }
    }

    private static bool _mirror;
    public static string Config { get; private set; } = "";

    /// <summary>Starts the sensor: its clock counts from here.</summary>
    public static void Run()
    {
        lock (Gate)
        {
            if (_state == State.Running)
                return;
            if (_state != State.Initialised)
                throw new CorvixException("Corvix.Run called before Corvix.Init");
            var sensor = new SensorModel(CorvixSimulation.SensorHeightMm, CorvixSimulation.SensorPitchDeg);
            Runtime = new SimRuntime(CorvixSimulation.Clock, CorvixSimulation.Source, sensor, Mirror);
            _issuesSeq = 0;
            _state = State.Running;
        }
    }

    /// <summary>Pumps every module and raises their events and the issue event.</summary>
    public static void Update()
    {
        var rt = Pumpable("Corvix.Update");
        if (rt is null)
            return;
        rt.Advance();
        CorvixModule[] modules;
        lock (Gate)
            modules = _moduleArray ??= [.. Modules];
        foreach (var m in modules)
            m.Pump(rt);
        RaiseIssues(rt);
    }

    /// <summary>Pumps one module.</summary>
    public static void Update(CorvixModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var rt = Pumpable("Corvix.Update(module)");
        if (rt is null)
            return;
        rt.Advance();
        module.Pump(rt);
    }

    private static SimRuntime? Pumpable(string what) => _state switch
    {
        State.NeverInitialised => throw new CorvixException($"{what} called before Corvix.Init"),
        State.Running => Runtime,
        _ => null,
    };

    private static void RaiseIssues(SimRuntime rt)
    {
        if (_issuesSeq == rt.Seq || onIssueUpdateEvent is null)
        {
            _issuesSeq = rt.Seq;
            return;
        }
        _issuesSeq = rt.Seq;
        var f = rt.Current;
        var issues = _lentIssues ??= new IssuesData(0, [], []);
        issues.Set(f.Timestamp, f.Issues, f.UserIssues);
        issues.Lend();
        try
        {
            onIssueUpdateEvent(issues);
        }
        finally
        {
            issues.Expire();
        }
    }

    /// <summary>Takes the middleware down: module handles die and drop their listeners.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (!IsInitialised)
                return;
            foreach (var m in Modules)
            {
                m.Released = true;
                m.DropListeners();
            }
            Modules.Clear();
            _moduleArray = null;
            Runtime = null;
            _state = State.Released;
        }
    }

    public static void SetConfigValue(string key, string value) => ConfigStore.Set(key, value);

    /// <summary>The stored value of <paramref name="key"/>, or "" when it was never set.</summary>
    public static string GetConfigValue(string key) => ConfigStore.Get(key);

    internal static T CreateModule<T>(Func<T> make) where T : CorvixModule
    {
        lock (Gate)
        {
            if (!IsInitialised)
                throw new CorvixException($"{typeof(T).Name}.Create called before Corvix.Init");
            var m = make();
            Modules.Add(m);
            _moduleArray = null;
            return m;
        }
    }

    /// <summary>Forgets everything, as in a fresh process (tests only).</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Release();
            _state = State.NeverInitialised;
            onIssueUpdateEvent = null;
            _lentIssues = null;
        }
    }
}
