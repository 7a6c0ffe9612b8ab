using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using corvix;

namespace EggCatch.Tracking;

/// <summary>
/// The visualisation scenes' owner of the middleware. Its six modules are switched on and off at run time; the
/// middleware may be initialised on one worker thread (<see cref="asyncInit"/>), during which the main thread
/// neither pumps it nor touches the module handles. It keeps the latest frame of every switched-on module for the
/// visualisations to poll (it raises no events), shows a processing-rate readout and puts every middleware error
/// into the on-screen log. A scene never runs it together with a <see cref="CorvixManager"/>.
/// </summary>
[UpdateOrder(FrameOrder.Middleware)]
public sealed class CorvixModules : Behaviour
{
    public ObjectTemplate? depthUserVisualizationTemplate;
    public ObjectTemplate? depthUserMeshVisualizationTemplate;
    public ObjectTemplate? skeletonsVisualizationTemplate;
    public ObjectTemplate? gesturesVisualizationTemplate;
    public ObjectTemplate? handTrackerVisualizationTemplate;
    public ObjectTemplate? issuesProcessorTemplate;
    public TextMesh? perfomanceInfoText;
    public bool asyncInit = false;

    /// <summary>
    /// Make the visualisation objects and switch every module on before the first frame, for a scene without the
    /// module toggles panel (which otherwise does both).
    /// </summary>
    public bool switchModulesOnAtStart = false;

    public GameObject? depthUserVisualization;
    public GameObject? skeletonsVisualization;
    public GameObject? gesturesVisualization;
    public GameObject? handTrackerVisualization;
    public GameObject? issuesProcessor;

    private corvix.DepthSensor? depthSensorInit;
    private corvix.ColorSensor? colorSensorInit;
    private corvix.UserTracker? userTrackerInit;
    private corvix.SkeletonTracker? skeletonTrackerInit;
    private corvix.HandTracker? handTrackerInit;
    private corvix.GestureRecognizer? gestureRecognizerInit;

    private corvix.DepthSensor? depthSensor;
    private corvix.ColorSensor? colorSensor;
    private corvix.UserTracker? userTracker;
    private corvix.SkeletonTracker? skeletonTracker;
    private corvix.HandTracker? handTracker;
    private corvix.GestureRecognizer? gestureRecognizer;

    private corvix.DepthFrame? depthFrame;
    private corvix.ColorFrame? colorFrame;
    private corvix.UserFrame? userFrame;
    private corvix.SkeletonData? skeletonData;
    private corvix.HandTrackerData? handTrackerData;
    private corvix.GestureData? gesturesData;

    private ExceptionsLogger? exceptionsLogger;
    private volatile bool _threadRunning;
    private Thread? _thread;

    /// <summary>The middleware has been initialised and started.</summary>
    public bool corvixInitialized;

    private bool prevDepth, prevColor, prevUser, prevSkel, prevHand, prevGesture;
    private bool currentDepth, currentColor, currentUser, currentSkeleton, currentHands, currentGestures;
    private readonly StringBuilder _readout = new();

    public corvix.DepthSensor? DepthSensor => depthSensor;
    public corvix.ColorSensor? ColorSensor => colorSensor;
    public corvix.UserTracker? UserTracker => userTracker;
    public corvix.SkeletonTracker? SkeletonTracker => skeletonTracker;
    public corvix.HandTracker? HandTracker => handTracker;
    public corvix.GestureRecognizer? GestureRecognizer => gestureRecognizer;
    public corvix.DepthFrame? DepthFrame => depthFrame;
    public corvix.ColorFrame? ColorFrame => colorFrame;
    public corvix.UserFrame? UserFrame => userFrame;
    public corvix.SkeletonData? SkeletonData => skeletonData;
    public corvix.HandTrackerData? HandTrackerData => handTrackerData;
    public corvix.GestureData? GesturesData => gesturesData;

    /// <summary>A worker is initialising the middleware.</summary>
    public bool IsThreadRunning => _threadRunning;

    /// <summary>The subscriptions in the order depth, colour, user, skeleton, hands, gestures.</summary>
    public (bool Depth, bool Color, bool User, bool Skeleton, bool Hands, bool Gestures) Subscriptions =>
        (prevDepth, prevColor, prevUser, prevSkel, prevHand, prevGesture);

    protected override void Awake()
    {
        CorvixManager.RequestPermissions();
        exceptionsLogger = FindFirstObjectByType<ExceptionsLogger>();
        var r = CorvixLoader.InitCorvixLibraries();
        if (r != CorvixInitState.INIT_OK)
            AddLogEntry("Corvix native libraries initialization error: " + r);
    }

    protected override void Start()
    {
        if (!switchModulesOnAtStart)
            return;
        InitModules();
        ChangeModules(true, true, true, true, true, true);
    }

    /// <summary>Makes the visualisation objects from the templates (a template left empty is skipped).</summary>
    public void InitModules()
    {
        try
        {
            issuesProcessor = Make(issuesProcessorTemplate);
            depthUserVisualization = Make(depthUserVisualizationTemplate);
            Make(depthUserMeshVisualizationTemplate);
            skeletonsVisualization = Make(skeletonsVisualizationTemplate);
            handTrackerVisualization = Make(handTrackerVisualizationTemplate);
            gesturesVisualization = Make(gesturesVisualizationTemplate);
        }
        catch (Exception ex)
        {
            AddLogEntry(ex.ToString());
        }
    }

    private static GameObject? Make(ObjectTemplate? template) => template is null ? null : Instantiate(template);

    /// <summary>Switches the modules (note the order: depth, colour, user, skeleton, hands, gestures).</summary>
    public void ChangeModules(bool depthOn, bool colorOn, bool userOn, bool skeletonOn, bool handsOn, bool gesturesOn)
    {
        try
        {
            if (!asyncInit || (corvixInitialized && !_threadRunning))
            {
                InitTrackers(depthOn, colorOn, userOn, skeletonOn, handsOn, gesturesOn);
                return;
            }
            currentDepth = depthOn;
            currentColor = colorOn;
            currentUser = userOn;
            currentSkeleton = skeletonOn;
            currentHands = handsOn;
            currentGestures = gesturesOn;
            if (_threadRunning)
                return; // flags recorded while a worker runs are not applied by it
            _threadRunning = true;
            // The worker takes the switches as they are now: switches recorded later, while it runs, can
            // neither reach nor race its pass.
            var flags = (depthOn, colorOn, userOn, skeletonOn, handsOn, gesturesOn);
            _thread = new Thread(() => Worker(flags)) { IsBackground = true, Name = "Corvix modules start-up" };
            _thread.Start();
        }
        catch (Exception ex)
        {
            AddLogEntry(ex.ToString());
        }
    }

    private void Worker((bool Depth, bool Color, bool User, bool Skeleton, bool Hands, bool Gestures) f)
    {
        try
        {
            InitTrackers(f.Depth, f.Color, f.User, f.Skeleton, f.Hands, f.Gestures);
            _threadRunning = false;
        }
        catch (Exception ex)
        {
            // The pass failed: the worker ends with the running flag still set, so later switches are only
            // recorded. The error goes to the log file, not to the on-screen log.
            Debug.LogException(ex);
        }
    }

    /// <summary>One pass: initialise the middleware when not yet done, then bring the subscriptions in line.</summary>
    public void InitTrackers(bool depthOn, bool colorOn, bool userOn, bool skeletonOn, bool handsOn, bool gesturesOn)
    {
        if (!corvixInitialized)
        {
            Corvix.Init("", CorvixMode.RELEASE);
            Debug.Log("init ok");
            depthSensorInit = corvix.DepthSensor.Create();
            colorSensorInit = corvix.ColorSensor.Create();
            userTrackerInit = corvix.UserTracker.Create();
            skeletonTrackerInit = corvix.SkeletonTracker.Create();
            handTrackerInit = corvix.HandTracker.Create();
            gestureRecognizerInit = corvix.GestureRecognizer.Create();
            Corvix.Run();
            Debug.Log("run ok");
            corvixInitialized = true;
        }
        depthFrame = null;
        colorFrame = null;
        userFrame = null;
        skeletonData = null;
        handTrackerData = null;
        gesturesData = null;
        if (depthOn != prevDepth)
        {
            prevDepth = depthOn;
            if (depthOn)
                (depthSensor = depthSensorInit!).OnUpdateEvent += OnDepth;
            else
                Off(ref depthSensor)?.OnUpdateEvent -= OnDepth;
        }
        if (colorOn != prevColor)
        {
            prevColor = colorOn;
            if (colorOn)
                (colorSensor = colorSensorInit!).OnUpdateEvent += OnColor;
            else
                Off(ref colorSensor)?.OnUpdateEvent -= OnColor;
        }
        if (userOn != prevUser)
        {
            prevUser = userOn;
            if (userOn)
                (userTracker = userTrackerInit!).OnUpdateEvent += OnUser;
            else
                Off(ref userTracker)?.OnUpdateEvent -= OnUser;
        }
        if (skeletonOn != prevSkel)
        {
            prevSkel = skeletonOn;
            if (skeletonOn)
                (skeletonTracker = skeletonTrackerInit!).OnSkeletonUpdateEvent += OnSkeleton;
            else
                Off(ref skeletonTracker)?.OnSkeletonUpdateEvent -= OnSkeleton;
        }
        if (handsOn != prevHand)
        {
            prevHand = handsOn;
            if (handsOn)
                (handTracker = handTrackerInit!).OnUpdateEvent += OnHands;
            else
                Off(ref handTracker)?.OnUpdateEvent -= OnHands;
        }
        if (gesturesOn != prevGesture)
        {
            prevGesture = gesturesOn;
            if (gesturesOn)
                (gestureRecognizer = gestureRecognizerInit!).OnNewGesturesEvent += OnGestures;
            else
                Off(ref gestureRecognizer)?.OnNewGesturesEvent -= OnGestures;
        }
    }

    /// <summary>Empties a switched-on handle and gives back what it held.</summary>
    private static T? Off<T>(ref T? handle) where T : class
    {
        var was = handle;
        handle = null;
        return was;
    }

    private void OnDepth(corvix.DepthFrame frame)
    {
        depthFrame?.Dispose();
        depthFrame = frame.Clone();
    }

    private void OnColor(corvix.ColorFrame frame)
    {
        colorFrame?.Dispose();
        colorFrame = frame.Clone();
    }

    private void OnUser(corvix.UserFrame frame)
    {
        userFrame?.Dispose();
        userFrame = frame.Clone();
    }

    private void OnSkeleton(corvix.SkeletonData frame)
    {
        skeletonData?.Dispose();
        skeletonData = frame.Clone();
    }

    private void OnHands(corvix.HandTrackerData frame)
    {
        handTrackerData?.Dispose();
        handTrackerData = frame.Clone();
    }

    private void OnGestures(corvix.GestureData frame)
    {
        gesturesData?.Dispose();
        gesturesData = frame.Clone();
    }

    protected override void Update()
    {
        if (_threadRunning)
            return;
        try
        {
            Corvix.Update();
            _readout.Clear();
            AppendReadout(_readout, userTracker?.GetProcessingTime(), skeletonTracker?.GetProcessingTime(), handTracker?.GetProcessingTime());
            if (perfomanceInfoText.IsAlive() && !_readout.Equals(perfomanceInfoText!.Text.AsSpan()))
                perfomanceInfoText.Text = _readout.ToString();
        }
        catch (Exception ex)
        {
            AddLogEntry(ex.ToString());
        }
    }

    /// <summary>The rate of each switched-on tracker that took more than 1 ms, as whole frames per second.</summary>
    internal static void AppendReadout(StringBuilder into, float? userMs, float? skeletonMs, float? handMs)
    {
        AppendRate(into, "User FPS: ", userMs);
        AppendRate(into, "Skeleton FPS: ", skeletonMs);
        AppendRate(into, "Hand FPS: ", handMs);
    }

    private static void AppendRate(StringBuilder into, string label, float? processingMs)
    {
        if (processingMs is not { } ms || !(ms > 1f))
            return;
        into.Append(label).Append((1000f / ms).ToString("0", CultureInfo.InvariantCulture)).Append('\n');
    }

    /// <summary>Waits for a running worker to finish its pass.</summary>
    public void StopThread()
    {
        if (!_threadRunning)
            return;
        _threadRunning = false;
        _thread?.Join();
    }

    protected override void OnDisable() => StopThread();

    protected override void OnDestroy() => ReleaseCorvix();

    /// <summary>Unsubscribes everything, destroys the visualisation objects and releases the middleware.</summary>
    public void ReleaseCorvix()
    {
        Debug.Log("on destroy");
        if (depthSensorInit is not null)
            depthSensorInit.OnUpdateEvent -= OnDepth;
        if (colorSensorInit is not null)
            colorSensorInit.OnUpdateEvent -= OnColor;
        if (userTrackerInit is not null)
            userTrackerInit.OnUpdateEvent -= OnUser;
        if (skeletonTrackerInit is not null)
            skeletonTrackerInit.OnSkeletonUpdateEvent -= OnSkeleton;
        if (handTrackerInit is not null)
            handTrackerInit.OnUpdateEvent -= OnHands;
        if (gestureRecognizerInit is not null)
            gestureRecognizerInit.OnNewGesturesEvent -= OnGestures;
        foreach (var go in new[] { issuesProcessor, depthUserVisualization, skeletonsVisualization, handTrackerVisualization, gesturesVisualization })
        {
            if (go.IsAlive())
                Destroy(go);
        }
        depthSensorInit = null;
        colorSensorInit = null;
        userTrackerInit = null;
        skeletonTrackerInit = null;
        handTrackerInit = null;
        gestureRecognizerInit = null;
        Corvix.Release();
    }

    private void AddLogEntry(string text)
    {
        if (exceptionsLogger.IsAlive())
            exceptionsLogger!.AddEntry(text);
        else
            Debug.LogError(text);
    }
}
