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

    /// <summary>What the middleware runs on; the host installs it before <see cref="Init"/> (not while initialised).</summary>
    public static ISensorBackend? Backend
    {
        get => _backend;
        set
        {
            lock (Gate)
            {
                if (IsInitialised)
                    throw new CorvixException("Corvix.Backend cannot change while the middleware is initialised");
                _backend = value;
            }
        }
    }

    private static ISensorBackend? _backend;

    /// <summary>The running sensor, or null while the middleware does not run.</summary>
    public static ISensorFeed? Feed { get; private set; }

    /// <summary>The running sensor's images, drawn once per frame when a module asks for them.</summary>
    internal static SensorImages? Images { get; private set; }

    /// <summary>The middleware's own log: the backend's, or the console before one is installed.</summary>
    internal static void Log(string line)
    {
        if (_backend is { } b)
            b.Log(line);
        else
            Console.WriteLine(line);
    }

    /// <summary>Where the configuration values are kept (the backend's file).</summary>
    /// <summary>Why configuration values are not written to disk (another instance owns the folder); null: they are.</summary>
    public static string? ConfigWritesRefused { get; set; }

    internal static string ConfigStorePath => RequireBackend("Corvix configuration").ConfigStorePath;

    internal static ISensorBackend RequireBackend(string what) =>
        _backend ?? throw new CorvixException($"{what}: no sensor backend is installed (Corvix.Backend)");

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
                Log("Corvix.Init: the middleware is already initialised; keeping the running instance");
                return;
            }
            if (config is null)
                throw new CorvixException("Corvix.Init: config must not be null (pass \"\" for the defaults)");
            var backend = RequireBackend("Corvix.Init");
            backend.CheckSetUp();
            _state = State.Initialised;
            Mirror = backend.MirrorAtInit;
            Mode = mode;
            Config = config;
        }
    }

    public static CorvixMode Mode { get; private set; }

    /// <summary>Mirror mode of this run: taken from the simulation's setting at Init, changed by <c>DepthSensor.SetMirror</c>.</summary>
    internal static bool Mirror
    {
        get => Feed?.Mirror ?? _mirror;
        set
        {
            _mirror = value;
            if (Feed is { } rt)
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
            var backend = RequireBackend("Corvix.Run");
            Feed = backend.Start(Mirror);
            Images = new SensorImages(backend.OutputMode);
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

    private static ISensorFeed? Pumpable(string what) => _state switch
    {
        State.NeverInitialised => throw new CorvixException($"{what} called before Corvix.Init"),
        State.Running => Feed,
        _ => null,
    };

    private static void RaiseIssues(ISensorFeed rt)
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
            Feed = null;
            Images = null;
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

    /// <summary>
    /// Forgets everything, as in a fresh process: releases a running middleware, forgets the backend, the issue
    /// listeners, the controller callbacks and the configuration values read (the next read loads the file again),
    /// and lets configuration writes through. For a host that runs the middleware several times in one process
    /// (tests, tools); a backend's own settings are the backend's to reset.
    /// </summary>
    public static void ResetProcess()
    {
        lock (Gate)
        {
            Release();
            _state = State.NeverInitialised;
            onIssueUpdateEvent = null;
            _lentIssues = null;
            _backend = null;
        }
        PublicNativeImporter.ResetProcess();
        ConfigStore.ResetCache();
        ConfigWritesRefused = null;
    }
}
