using EggCatch.Tracking;
using Engine.Core;
using Engine.Platform;

namespace EggCatch.Game.Menus;

/// <summary>
/// The mode screen: Player or Viewer. A Viewer, and a phone on which the middleware cannot run, goes on without
/// the tracking objects.
/// </summary>
public sealed class ModeSelectMenu : Behaviour
{
    public bool startAsPlayer = true;

    protected override void Start()
    {
        var state = CorvixLoader.initState;
        Debug.Log(state.ToString());
        if (state is CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED or CorvixInitState.INIT_CORVIX_NOT_SUPPORTED)
            RemoveTrackingObjects();
        if (startAsPlayer)
            GameMode.Mode = Mode.Player;
        else
            StartAsViewer();
    }

    public void StartAsPlayer() => GameMode.Mode = Mode.Player;

    public void StartAsViewer()
    {
        GameMode.Mode = Mode.Viewer;
        RemoveTrackingObjects();
        SceneManager.LoadScene(SceneManager.ActiveSceneIndex + 1);
    }

    // The session manager, the T-pose calibration and the arm-length measure, in this order.
    private static void RemoveTrackingObjects()
    {
        DestroyByName("CorvixManager");
        DestroyByName("TPoseCalibration");
        DestroyByName("DataAboutCurrentSkeleton");
    }

    private static void DestroyByName(string name)
    {
        var go = GameObject.Find(name);
        if (go is not null)
            Destroy(go);
    }
}
