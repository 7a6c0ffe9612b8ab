using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// A Player's game where the body tracking could not start (its resources missing, its service failed, not
/// supported here): the calibration cannot begin, so in place of the T-pose hint and the stick figure that would
/// wait for a body forever, a notice says what is wrong. A missing manager application is no failure: the game is
/// then played with the head.
/// </summary>
public sealed class TrackingFailureNotice : Behaviour
{
    /// <summary>What only the calibration shows (the hint panel, the stick figure): hidden while the tracking has failed.</summary>
    public GameObject?[] calibrationObjects = [];

    private bool _shown;

    /// <summary>What the player reads for a start-up that failed; null for one that did not.</summary>
    public static string? MessageFor(CorvixInitState state) => state switch
    {
        CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED =>
            "Body tracking cannot start: the tracking middleware's resources are not installed. Install them, then start EggCatch again.",
        CorvixInitState.INIT_CORVIX_SERVICE_ERROR =>
            "Body tracking cannot start: the tracking middleware's service failed. Start EggCatch again; if it fails again, reinstall the middleware.",
        CorvixInitState.INIT_CORVIX_NOT_SUPPORTED =>
            "Body tracking is not supported on this device: EggCatch cannot follow your body here.",
        _ => null,
    };

    /// <summary>Whether this game is a Player's whose body tracking failed to start.</summary>
    public static bool Failed => GameMode.Mode == Mode.Player && MessageFor(CorvixLoader.initState) is not null;

    protected override void LateUpdate()
    {
        if (!Failed)
            return;
        foreach (var go in calibrationObjects)
        {
            if (go.IsAlive() && go!.ActiveSelf)
                go.SetActive(false);
        }
        if (_shown)
            return;
        _shown = true;
        ScreenNotice.Show(MessageFor(CorvixLoader.initState)!);
    }
}
