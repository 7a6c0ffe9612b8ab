/*
 * Runs the middleware's whole life cycle from one component: Awake loads the native libraries,
 * Start initialises and runs it, Update drives it each frame and OnDestroy releases it. Skeleton
 * data arrives through the tracker's event and goes to the static ProcessSkeletons of
 * SkeletonsVisualization, with this component's own dictionary of joint objects. Exceptions in
 * Start, Update and OnDestroy are caught and logged.
 */
using EggCatch.Tracking;
using Engine.Core;
using Engine.Platform;
using corvix;

namespace EggCatch.Visualisation;

/// <summary>
/// A sample on its own: it starts the middleware itself with only a skeleton tracker and draws every user's
/// joints as <see cref="SkeletonsVisualization"/> does, on each skeleton update. Middleware errors go to the
/// on-screen log and the sample carries on.
/// </summary>
public sealed class SkeletonExample : Behaviour
{
    public const string ConfigPath = "../../data/corvix.config";

    public ObjectTemplate? jointTemplate;
    public corvix.SkeletonTracker? skeletonTracker;
    public Dictionary<int, GameObject[]>? skeletonParts;
    public ExceptionsLogger? exceptionsLogger;

    protected override void Awake()
    {
        // Looked up first, so that a library loading error just below can already reach the
        // on-screen log.
        exceptionsLogger = FindFirstObjectByType<ExceptionsLogger>();
        var state = CorvixLoader.InitCorvixLibraries();
        // A failed load is only reported; Start still runs and attempts Corvix.Init.
        if (state != CorvixInitState.INIT_OK)
            AddEntry("Corvix native libraries iniialization error: " + state);
    }

    protected override void Start()
    {
        try
        {
            skeletonParts = [];
            Corvix.Init(ConfigPath, CorvixMode.RELEASE);
            skeletonTracker = corvix.SkeletonTracker.Create();
            // Subscribed before Corvix.Run. If Init or Create throws, the remaining steps are
            // skipped and skeletonTracker stays null.
            skeletonTracker.OnSkeletonUpdateEvent += OnSkeletonUpdate;
            Corvix.Run();
        }
        catch (Exception ex)
        {
            AddEntry(ex.ToString());
        }
    }

    protected override void Update()
    {
        try
        {
            // The catch sits inside the frame call, so a lasting error adds one entry per frame.
            Corvix.Update();
        }
        catch (Exception ex)
        {
            AddEntry(ex.ToString());
        }
    }

    internal void OnSkeletonUpdate(SkeletonData skeletonData)
    {
        if (skeletonData is null)
            return;
        Debug.Log("NumUsers: " + skeletonData.NumUsers);
        SkeletonsVisualization.ProcessSkeletons(skeletonData, skeletonParts ??= [], jointTemplate);
    }

    protected override void OnDestroy()
    {
        try
        {
            // The tracker is null when Start failed before creating it; Release is still called
            // then. The handler is detached before the middleware goes.
            if (skeletonTracker is not null)
                skeletonTracker.OnSkeletonUpdateEvent -= OnSkeletonUpdate;
            skeletonTracker = null;
            Corvix.Release();
        }
        catch (Exception ex)
        {
            AddEntry(ex.ToString());
        }
    }

    private void AddEntry(string text)
    {
        if (exceptionsLogger.IsAlive())
            exceptionsLogger!.AddEntry(text);
        else
            Debug.LogError(text);
    }
}
