using corvix.sim;
using Engine;

namespace EggCatch.Tests;

/// <summary>
/// A fresh engine for one test: a headless host on a fixed 60 Hz clock with every static of the system reset,
/// the simulated middleware wired to it by the tests' own <see cref="SimulatorUnderTest"/> (no desktop layer), the Java start-up
/// answering at once with the chosen outcome, and a body source (the interactive body unless a script is set).
/// Components are added with their designer fields set before they are created, as a scene would.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly string _configDir;
    private readonly List<string> _lines = [];
    private readonly object _gate = new();

    public TestWorld(CorvixInitState outcome = CorvixInitState.INIT_OK, IBodySource? source = null, int framesPerSecond = 60)
    {
        SimulatorUnderTest.RegisterStatics();
        Host = new HeadlessHost(framesPerSecond);
        SimulatorUnderTest.Install();
        Debug.LineLogged += OnLine;
        _configDir = Path.Combine(Path.GetTempPath(), "eggcatch-tests", Guid.NewGuid().ToString("N"));
        CorvixSimulation.ConfigStorePath = Path.Combine(_configDir, "corvix-config.txt");
        CorvixSimulation.InitDelayMs = 0;
        CorvixSimulation.InitOutcome = (int)outcome;
        if (source is not null)
            CorvixSimulation.Source = source;
    }

    public HeadlessHost Host { get; }

    /// <summary>The input of the coming frames.</summary>
    public InputState Input => Host.InputState;

    /// <summary>The body driven like the mouse and keys drive it (user id 1, standing 2.2 m in front of the sensor).</summary>
    public InteractiveBody Interactive => CorvixSimulation.Interactive;

    /// <summary>The body source of the next <c>Corvix.Run</c>.</summary>
    public IBodySource Source
    {
        get => CorvixSimulation.Source;
        set => CorvixSimulation.Source = value;
    }

    /// <summary>Makes a scripted cast of users the body source and returns it for setting up.</summary>
    public ScriptedBodies Script()
    {
        var script = new ScriptedBodies();
        Source = script;
        return script;
    }

    /// <summary>
    /// A new object with the component; <paramref name="configure"/> sets its designer fields before it is created
    /// (the object is built inactive and then activated).
    /// </summary>
    public T Add<T>(Action<T>? configure = null, string? name = null) where T : Behaviour, new()
    {
        var go = new GameObject(name ?? typeof(T).Name);
        go.SetActive(false);
        var component = go.AddComponent<T>();
        configure?.Invoke(component);
        go.SetActive(true);
        return component;
    }

    /// <summary>A <see cref="CorvixManager"/> on an object named "CorvixManager" (it starts the middleware when created).</summary>
    public CorvixManager AddManager(Action<CorvixManager>? configure = null) => Add(configure, "CorvixManager");

    /// <summary>The usual pair: the session manager and the current-user tracker.</summary>
    public CorvixManager AddTracking(Action<CorvixManager>? configure = null)
    {
        var manager = AddManager(configure);
        Add<CurrentUserTracker>();
        return manager;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames);

    /// <summary>The number of the sensor's latest frame (−1 before the first).</summary>
    public static long SensorTick => CorvixSimulation.LastFrame?.Tick ?? -1;

    /// <summary>Steps until the sensor has produced <paramref name="count"/> more frames; false if nothing pumps it.</summary>
    public bool StepSensorFrames(int count = 1)
    {
        long target = SensorTick + count;
        return StepUntil(() => SensorTick >= target, count * 4 + 8);
    }

    /// <summary>Every log line since the world was made, oldest first.</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
        }
    }

    public bool Logged(string line) => Log.Contains(line);

    public int LogCount(string line) => Log.Count(l => l == line);

    public IReadOnlyList<string> LogStartingWith(string prefix) =>
        Log.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Where the log stands now; <see cref="LogSince"/> gives the lines after it.</summary>
    public int Mark()
    {
        lock (_gate)
            return _lines.Count;
    }

    public IReadOnlyList<string> LogSince(int mark)
    {
        lock (_gate)
            return _lines.Skip(mark).ToArray();
    }

    private void OnLine(LogLine line)
    {
        lock (_gate)
            _lines.Add(line.Text);
    }

    public void Dispose()
    {
        Host.Dispose();
        Debug.LineLogged -= OnLine;
        try
        {
            if (Directory.Exists(_configDir))
                Directory.Delete(_configDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A scripted cast for the simulated sensor: from given sensor times on, which users stand in front of it and in
/// which order the tracker lists them, and when the sensor is lost. Each user stands at a place of its own
/// (by id), 2.4 m from the sensor, arms down, unless a pose is given.
/// </summary>
public sealed class ScriptedBodies : IBodySource
{
    private readonly List<(double From, int[] Ids)> _cast = [];
    private readonly List<(double From, double To)> _lost = [];
    private readonly Dictionary<int, BodySample> _samples = [];
    private readonly Dictionary<int, Action<double, BodyPose>> _poses = [];
    private readonly BodyPose _pose = new();

    /// <summary>From sensor time <paramref name="seconds"/> on, these users, in this order (none: nobody).</summary>
    public ScriptedBodies At(double seconds, params int[] userIds)
    {
        _cast.Add((seconds, userIds));
        _cast.Sort(static (a, b) => a.From.CompareTo(b.From));
        return this;
    }

    /// <summary>The sensor is lost from <paramref name="from"/> until before <paramref name="to"/> (sensor seconds).</summary>
    public ScriptedBodies SensorLost(double from, double to)
    {
        _lost.Add((from, to));
        return this;
    }

    /// <summary>Poses a user: the action gets the sensor time and the user's standing pose to change.</summary>
    public ScriptedBodies Pose(int userId, Action<double, BodyPose> pose)
    {
        _poses[userId] = pose;
        return this;
    }

    /// <summary>Where a user stands by default: world metres on the floor.</summary>
    public static System.Numerics.Vector3 PlaceOf(int userId) => new(((userId - 1) % 4 - 1.5f) * 0.7f, 0f, 2.4f);

    public int[] UsersAt(double t)
    {
        int[] ids = [];
        foreach (var (from, cast) in _cast)
        {
            if (from <= t + 1e-9)
                ids = cast;
        }
        return ids;
    }

    public void Sample(double t, SensorModel sensor, List<BodySample> bodies)
    {
        foreach (var id in UsersAt(t))
        {
            if (!_samples.TryGetValue(id, out var sample))
                _samples[id] = sample = new BodySample();
            var standing = new BodyPose { Root = PlaceOf(id) };
            standing.CopyTo(_pose);
            if (_poses.TryGetValue(id, out var pose))
                pose(t, _pose);
            BodyModel.Compute(_pose, BodyProportions.Default, sensor, id, withCamera: false, sample);
            bodies.Add(sample);
        }
    }

    public SensorFaults GetFaults(double t)
    {
        foreach (var (from, to) in _lost)
        {
            if (t >= from - 1e-9 && t < to - 1e-9)
                return new SensorFaults(SensorLost: true, DropFrame: false, SwapUserIds: false, JointConfidences: null);
        }
        return SensorFaults.None;
    }
}

/// <summary>Middleware frames and skeletons with chosen contents, for tests of what consumes them.</summary>
public static class TestFrames
{
    public static corvix.DepthFrame Depth(int rows, int cols, params ushort[] depths) =>
        new(rows, cols, Bytes<ushort>(rows * cols, depths), pooled: false);

    public static corvix.UserFrame Users(int rows, int cols, params ushort[] ids) =>
        new(rows, cols, Bytes<ushort>(rows * cols, ids), pooled: false);

    public static corvix.ColorFrame Color(int rows, int cols, params corvix.Color3[] pixels) =>
        new(rows, cols, Bytes<corvix.Color3>(rows * cols, pixels), pooled: false);

    /// <summary>A skeleton of that id whose joints all have <paramref name="confidence"/> and sit at <paramref name="real"/> (mm).</summary>
    public static corvix.Skeleton Skeleton(int id, float confidence = 1f, corvix.Vector3 real = default)
    {
        var joints = new corvix.Joint[corvix.Skeleton.JointCount];
        for (int j = 0; j < joints.Length; j++)
            joints[j] = new corvix.Joint { Type = (corvix.JointType)j, Confidence = confidence, Real = real, Orient = corvix.Orientation.Identity };
        return new corvix.Skeleton(id, joints);
    }

    /// <summary>A skeleton frame with one default skeleton per id, in this order.</summary>
    public static corvix.SkeletonData SkeletonFrame(params int[] ids) =>
        new(0, ids.Select(id => Skeleton(id)).ToArray());

    private static byte[] Bytes<T>(int count, T[] values) where T : unmanaged
    {
        if (values.Length != count)
            throw new ArgumentException($"{values.Length} values for {count} pixels");
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
    }
}
