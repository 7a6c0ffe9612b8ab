/*
 * Ties the middleware's life to the engine's callbacks: Awake starts the native side through
 * CorvixLoader, CorvixInit creates the module handles and runs the middleware, and Update pumps
 * it. Arriving frames go to the Handle methods, which replace the static copies and then raise the
 * static events. Two sets of flags steer the subscriptions: the ModuleOn switches say what is
 * wanted, the prev flags record what is attached, and ChangeModulsState closes the gap. To stop in
 * a way that allows a new start, ChangeModulsState must detach everything while the handles still
 * exist; only then may CloseUserGen drop them and release the middleware.
 */
using System.Collections;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using corvix;

namespace EggCatch.Tracking;

/// <summary>
/// Owns the running middleware in the game's scenes. On creation it asks for the permissions, has the native
/// side started and, when that succeeded, initialises and runs the middleware and subscribes to the modules the
/// designer enabled. Each frame it pumps the middleware; every frame a module delivers is kept as the manager's
/// own copy and republished through a static event and accessor. It takes the middleware down on a pause, builds
/// it up again on resume and releases it when destroyed. Middleware errors are not caught here: they end the step
/// they happen in and the engine logs them.
/// </summary>
[UpdateOrder(FrameOrder.Middleware)]
public sealed class CorvixManager : Behaviour
{
    public delegate void OnNewGestureHandler(Gesture gesture);

    internal static readonly string[] AndroidPermissions =
    [
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.ACCESS_COARSE_LOCATION",
    ];

    /// <summary>
    /// The wanted modules. CorvixInit reads these switches, so they carry a choice across a pause;
    /// writing one while the middleware runs changes nothing until ChangeModulsState is called with
    /// it.
    /// </summary>
    public bool depthModuleOn = true;
    public bool colorModuleOn = true;
    public bool userTrackerModuleOn = true;
    public bool skeletonTrackerModuleOn = true;
    public bool gesturesRecognizerModuleOn = true;
    public bool handsTrackerModuleOn = true;
    public WifiConnect wifiConnect = WifiConnect.none;
    /// <summary>
    /// Read once, in Awake; a later change does not reach the application setting.
    /// </summary>
    public bool runInBackground = false;
    /// <summary>
    /// A copy of the outcome taken in Awake. Update and RestartCorvix test CorvixLoader.initState
    /// instead.
    /// </summary>
    public CorvixInitState initState = CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED;
    public InitEvent? initEvent;
    /// <summary>
    /// What is subscribed now, per module. These must be false when CorvixInit runs, or
    /// ChangeModulsState sees no difference and leaves the new handles without handlers.
    /// </summary>
    public bool prevSkel, prevHand, prevDepth, prevColor, prevGest, prevUser;
    /// <summary>
    /// True from a pause until the restart has finished; it keeps Update from pumping a released
    /// middleware.
    /// </summary>
    public bool pauseState = false;

    /// <summary>
    /// Module handles, set in CorvixInit and null again after CloseUserGen, so callers of the
    /// accessors must expect null.
    /// </summary>
    private static corvix.DepthSensor? depthSensor;
    private static corvix.ColorSensor? colorSensor;
    private static corvix.UserTracker? userTracker;
    private static corvix.SkeletonTracker? skeletonTracker;
    private static corvix.GestureRecognizer? gestureRecognizer;
    private static corvix.HandTracker? handTracker;
    /// <summary>
    /// The latest copy per module, null until a first frame arrives and again after the module is
    /// switched. The next frame disposes the copy before it, so a reader that needs one for longer
    /// must clone it.
    /// </summary>
    private static corvix.DepthFrame? depthFrame;
    private static corvix.ColorFrame? colorFrame;
    private static corvix.UserFrame? userFrame;
    private static corvix.SkeletonData? skeletonData;
    private static corvix.HandTrackerData? handTrackerData;
    private static UserHands? currentHands;
    private static CorvixManager? instance;

    /// <summary>
    /// The events are static and hold their subscribers beyond the life of this component; a
    /// listener has to unsubscribe itself.
    /// </summary>
    public static event Action<corvix.DepthFrame>? onDepthUpdate;
    public static event Action<corvix.ColorFrame>? onColorUpdate;
    public static event Action<corvix.UserFrame>? onUserTrackerUpdate;
    public static event Action<corvix.SkeletonData>? onSkeletonTrackerUpdate;
    public static event Action<corvix.HandTrackerData>? onHandsTrackerUpdate;
    public static event OnNewGestureHandler? onNewGesture;

    /// <summary>The singleton: the stored one, else the first in the scenes, else a new object "CorvixManager".</summary>
    public static CorvixManager Instance => SceneSingleton.FindOrCreate(ref instance, "CorvixManager", survive: true);

    public static corvix.DepthSensor? DepthSensor => depthSensor;
    public static corvix.ColorSensor? ColorSensor => colorSensor;
    public static corvix.UserTracker? UserTracker => userTracker;
    public static corvix.SkeletonTracker? SkeletonTracker => skeletonTracker;
    public static corvix.GestureRecognizer? GestureRecognizer => gestureRecognizer;
    public static corvix.HandTracker? HandTracker => handTracker;
    public static corvix.DepthFrame? DepthFrame => depthFrame;
    public static corvix.ColorFrame? ColorFrame => colorFrame;
    public static corvix.UserFrame? UserFrame => userFrame;
    public static corvix.SkeletonData? SkeletonData => skeletonData;
    public static corvix.HandTrackerData? HandTrackerData => handTrackerData;

    /// <summary>The current user's hands in the latest hand frame (the first letter is the Cyrillic Es).</summary>
    public static UserHands? СurrentHands => currentHands;

    /// <summary>The loader's start-up outcome (not this component's stored copy).</summary>
    public CorvixInitState InitState => CorvixLoader.initState;

    protected override void Awake()
    {
        RequestPermissions();
        // Blocks the main thread until the SDK answers or the loader's time-out passes.
        initState = CorvixLoader.InitCorvixLibraries();
        // Raised on failure as well as success, and before CorvixInit, so on a first start
        // listeners still find the module handles null.
        initEvent?.Invoke(initState);
        Screen.SleepTimeout = Engine.Platform.SleepTimeout.NeverSleep;
        Application.TargetFrameRate = 60;
        Application.RunInBackground = runInBackground;
        if (initState == CorvixInitState.INIT_OK)
            CorvixInit();
    }

    /// <summary>Asks for each permission the middleware needs that is not granted yet; the answers are not awaited.</summary>
    internal static void RequestPermissions()
    {
        foreach (var permission in AndroidPermissions)
        {
            if (!Permission.HasUserAuthorizedPermission(permission))
                Permission.RequestUserPermission(permission);
        }
    }

    /// <summary>Initialises and starts the middleware and subscribes to the switched-on modules.</summary>
    public void CorvixInit()
    {
        bool desktopDebug = Application.IsEditor || Application.Platform == RuntimePlatform.WindowsPlayer;
        // Debug mode needs both a desktop run and a chosen connection; a device build takes the
        // release branch whatever wifiConnect says.
        if (desktopDebug && wifiConnect != WifiConnect.none)
        {
            Corvix.Init("", CorvixMode.DEBUG);
            // Set between Init and Run. A connection other than none and Halvyn gets the second
            // address.
            Corvix.SetConfigValue("Settings.IPAddress", wifiConnect == WifiConnect.Halvyn ? "192.168.1.1" : "192.168.43.1");
        }
        else
        {
            Corvix.Init("", CorvixMode.RELEASE);
        }
        Debug.Log("Init OK");
        depthSensor = corvix.DepthSensor.Create();
        colorSensor = corvix.ColorSensor.Create();
        userTracker = corvix.UserTracker.Create();
        skeletonTracker = corvix.SkeletonTracker.Create();
        gestureRecognizer = corvix.GestureRecognizer.Create();
        handTracker = corvix.HandTracker.Create();
        Corvix.Run();
        Debug.Log("Run OK");
        // Must follow the Create calls, because ChangeModulsState returns at once while
        // skeletonTracker is null. The six arguments are all bool, so the compiler will not notice
        // a swap: skeleton, hands, depth, colour, gestures, user. CorvixModules.ChangeModules
        // takes a different order.
        ChangeModulsState(skeletonTrackerModuleOn, handsTrackerModuleOn, depthModuleOn, colorModuleOn, gesturesRecognizerModuleOn, userTrackerModuleOn);
    }

    public void StartCorvix() => CorvixInit();

    public void StopCorvix()
    {
        // Goes first: it sets the prev flags to false, which lets a later StartCorvix subscribe
        // again. After CloseUserGen the same call would return early and leave them set.
        ChangeModulsState(false, false, false, false, false, false);
        CloseUserGen();
    }

    /// <summary>Brings the subscriptions in line with the flags (note the order); ignored while not running.</summary>
    public void ChangeModulsState(bool skel, bool hand, bool depth, bool color, bool gest, bool user)
    {
        // The skeleton handle stands for the whole set, since the handles are created and cleared
        // together.
        if (skeletonTracker is null)
            return;
        // Acting only on a difference keeps a handler from being added twice. With prevSkel true,
        // a call with skel true does nothing, while skel false removes the handler and records
        // false.
        if (skel != prevSkel)
        {
            // Cleared in both directions, so the accessor does not offer a frame from before the
            // switch.
            skeletonData = null;
            prevSkel = skel;
            if (skel)
                skeletonTracker.OnSkeletonUpdateEvent += HandleOnSkeletonUpdateEvent;
            else
                skeletonTracker.OnSkeletonUpdateEvent -= HandleOnSkeletonUpdateEvent;
        }
        if (hand != prevHand && handTracker is not null)
        {
            handTrackerData = null;
            prevHand = hand;
            if (hand)
                handTracker.OnUpdateEvent += HandleOnHandsUpdateEvent;
            else
                handTracker.OnUpdateEvent -= HandleOnHandsUpdateEvent;
        }
        // Gestures are passed on without being stored, so there is no kept frame to clear.
        if (gest != prevGest && gestureRecognizer is not null)
        {
            prevGest = gest;
            if (gest)
                gestureRecognizer.OnNewGesturesEvent += OnNewGestures;
            else
                gestureRecognizer.OnNewGesturesEvent -= OnNewGestures;
        }
        if (depth != prevDepth && depthSensor is not null)
        {
            depthFrame = null;
            prevDepth = depth;
            if (depth)
                depthSensor.OnUpdateEvent += HandleOnDepthSensorUpdateEvent;
            else
                depthSensor.OnUpdateEvent -= HandleOnDepthSensorUpdateEvent;
        }
        if (color != prevColor && colorSensor is not null)
        {
            colorFrame = null;
            prevColor = color;
            if (color)
                colorSensor.OnUpdateEvent += HandleOnColorSensorUpdateEvent;
            else
                colorSensor.OnUpdateEvent -= HandleOnColorSensorUpdateEvent;
        }
        if (user != prevUser && userTracker is not null)
        {
            userFrame = null;
            prevUser = user;
            if (user)
                userTracker.OnUpdateEvent += HandleOnUserTrackerUpdateEvent;
            else
                userTracker.OnUpdateEvent -= HandleOnUserTrackerUpdateEvent;
        }
    }

    /// <summary>Takes the modules down and releases the middleware; the subscription flags stay as they are.</summary>
    public void CloseUserGen()
    {
        // Handlers are removed without looking at the prev flags; removing one that is not
        // attached to an ordinary event has no effect. The null checks let this run when the
        // middleware was never started or is already closed.
        if (depthSensor is not null)
            depthSensor.OnUpdateEvent -= HandleOnDepthSensorUpdateEvent;
        if (colorSensor is not null)
            colorSensor.OnUpdateEvent -= HandleOnColorSensorUpdateEvent;
        if (userTracker is not null)
            userTracker.OnUpdateEvent -= HandleOnUserTrackerUpdateEvent;
        if (skeletonTracker is not null)
            skeletonTracker.OnSkeletonUpdateEvent -= HandleOnSkeletonUpdateEvent;
        if (gestureRecognizer is not null)
            gestureRecognizer.OnNewGesturesEvent -= OnNewGestures;
        if (handTracker is not null)
            handTracker.OnUpdateEvent -= HandleOnHandsUpdateEvent;
        // Done before Release, so the accessors no longer hand out modules of a middleware that is
        // being released.
        DropFramesAndHandles();
        Corvix.Release();
        Debug.Log("CloseUserGen");
    }

    private static void DropFramesAndHandles()
    {
        depthFrame = null;
        colorFrame = null;
        userFrame = null;
        skeletonData = null;
        handTrackerData = null;
        depthSensor = null;
        colorSensor = null;
        userTracker = null;
        skeletonTracker = null;
        gestureRecognizer = null;
        handTracker = null;
    }

    /// <summary>
    /// Writes the switches as well as the subscriptions, so the choice outlives a pause: after this
    /// call, a resume attaches at most skeleton, hands and gestures.
    /// </summary>
    public void DepthModuleClose()
    {
        userTrackerModuleOn = false;
        depthModuleOn = false;
        colorModuleOn = false;
        ChangeModulsState(skeletonTrackerModuleOn, handsTrackerModuleOn, false, false, gesturesRecognizerModuleOn, false);
    }

    /// <summary>
    /// Turns on all three modules, whichever of them were on before DepthModuleClose. While the
    /// middleware is not running only the switches change, and the next CorvixInit applies them.
    /// </summary>
    public void DepthModuleStart()
    {
        userTrackerModuleOn = true;
        depthModuleOn = true;
        colorModuleOn = true;
        Debug.Log("DepthModuleStart");
        ChangeModulsState(skeletonTrackerModuleOn, handsTrackerModuleOn, depthModuleOn, colorModuleOn, gesturesRecognizerModuleOn, userTrackerModuleOn);
    }

    /// <summary>
    /// The old copy is disposed before the new one takes its place, and the event comes last, so a
    /// listener that reads DepthFrame gets the same object it was passed. The colour, user,
    /// skeleton and hand handlers keep this order too.
    /// </summary>
    internal void HandleOnDepthSensorUpdateEvent(corvix.DepthFrame frame)
    {
        depthFrame?.Dispose();
        depthFrame = frame.Clone();
        onDepthUpdate?.Invoke(depthFrame);
    }

    internal void HandleOnColorSensorUpdateEvent(corvix.ColorFrame frame)
    {
        colorFrame?.Dispose();
        colorFrame = frame.Clone();
        onColorUpdate?.Invoke(colorFrame);
    }

    internal void HandleOnUserTrackerUpdateEvent(corvix.UserFrame frame)
    {
        userFrame?.Dispose();
        userFrame = frame.Clone();
        onUserTrackerUpdate?.Invoke(userFrame);
    }

    internal void HandleOnSkeletonUpdateEvent(corvix.SkeletonData frame)
    {
        skeletonData?.Dispose();
        skeletonData = frame.Clone();
        onSkeletonTrackerUpdate?.Invoke(skeletonData);
    }

    internal void HandleOnHandsUpdateEvent(corvix.HandTrackerData frame)
    {
        handTrackerData?.Dispose();
        handTrackerData = frame.Clone();
        onHandsTrackerUpdate?.Invoke(handTrackerData);
        // A listener may have switched the hands module during the event, which sets
        // handTrackerData to null.
        if (handTrackerData is not null)
        {
            // A current user of 0 counts as nobody, and then there are no current hands.
            int user = CurrentUserTracker.CurrentUser;
            currentHands = user != 0 ? handTrackerData.GetUserHandsByID(user) : null;
        }
    }

    internal void OnNewGestures(corvix.GestureData frame)
    {
        // One snapshot serves the whole batch: a listener added or removed during the loop counts
        // from the next batch. With three gestures, each listener is called three times, in array
        // order.
        var listeners = onNewGesture;
        if (frame.NumGestures <= 0 || listeners is null)
            return;
        var gestures = frame.Gestures;
        for (int i = 0; i < gestures.Length; i++)
            listeners(gestures[i]);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
            Application.Quit();
        // Both conditions are needed: a failed native start leaves nothing to pump, and during a
        // pause the middleware has been released.
        if (CorvixLoader.initState == CorvixInitState.INIT_OK && !pauseState)
            Corvix.Update();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // Detaching through the flags has to come before CloseUserGen, otherwise the restart
            // would find the prev flags still true and subscribe nothing.
            ChangeModulsState(false, false, false, false, false, false);
            CloseUserGen();
            pauseState = true;
        }
        else
        {
            StartCoroutine(RestartCorvix());
        }
    }

    /// <summary>Starts the middleware again after a pause; the first step runs inside the resume call.</summary>
    public IEnumerator RestartCorvix()
    {
        // A resume with no pause before it finds pauseState false, so the middleware is not
        // initialised a second time.
        while (pauseState)
        {
            // A middleware that never started (the native start-up failed) is not started by a resume either.
            if (CorvixLoader.initState == CorvixInitState.INIT_OK)
                CorvixInit();
            // Cleared only after CorvixInit has returned; if that throws, pauseState stays true
            // and Update keeps from pumping.
            pauseState = false;
            yield return null;
        }
        yield return null;
    }

    /// <summary>
    /// The prev flags can stay as they are here, since they belong to this component and go with
    /// it.
    /// </summary>
    protected override void OnDestroy() => CloseUserGen();

    internal static void ResetStatics()
    {
        // The copies are disposed first, because DropFramesAndHandles only clears the references
        // and they could not be reached afterwards.
        depthFrame?.Dispose();
        colorFrame?.Dispose();
        userFrame?.Dispose();
        skeletonData?.Dispose();
        handTrackerData?.Dispose();
        DropFramesAndHandles();
        currentHands = null;
        instance = null;
        // Setting the events to null drops all their subscribers at once, so listeners must
        // subscribe again after a reset.
        onDepthUpdate = null;
        onColorUpdate = null;
        onUserTrackerUpdate = null;
        onSkeletonTrackerUpdate = null;
        onHandsTrackerUpdate = null;
        onNewGesture = null;
    }
}
