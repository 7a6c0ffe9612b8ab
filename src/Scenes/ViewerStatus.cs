using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// What a Viewer says on screen about the game it shows: that it waits for a player, whom it watches (and that it
/// leaves another player's game alone), or that it cannot listen at all. Until it follows a Player it hides the
/// mirrored objects that would otherwise speak for a game nobody plays (the calibration hint). Given a silence, it
/// ends the run once no datagram has come for that long after the first one (a Viewer that a script runs beside its
/// Players ends when they have).
/// </summary>
public sealed class ViewerStatus : Behaviour
{
    public const string WaitingText = "Waiting for a player…";
    public const string WatchingText = "Watching the player's game";
    public const string IgnoringText = "Watching one player's game (another player is left out)";

    public SyncManager? sync;
    /// <summary>The small line at the top while a game is shown.</summary>
    public Text? watching;
    /// <summary>The panel in the middle of the screen while there is no game to show, and its text.</summary>
    public GameObject? waitingPanel;
    public Text? waiting;
    public GameObject?[] hiddenUntilFollowing = [];
    /// <summary>Seconds without any datagram after which the run ends; null: never.</summary>
    public float? quitAfterSilence;

    private long _heard;
    private float _lastHeard;

    protected override void Start()
    {
        sync ??= FindFirstObjectByType<SyncManager>();
        if (GameMode.Mode != Mode.Viewer || sync is null)
        {
            waitingPanel?.SetActive(false);
            watching?.GameObject.SetActive(false);
            Enabled = false;
            return;
        }
        // A spectator's display: it keeps following the game while another window (the Player's beside it, say)
        // has the focus, instead of pausing as the game does.
        Application.RunInBackground = true;
        foreach (var go in hiddenUntilFollowing)
            go?.SetActive(false);
        Show();
    }

    protected override void LateUpdate()
    {
        Show();
        if (quitAfterSilence is { } silence)
            QuitAfter(silence);
    }

    private void QuitAfter(float silence)
    {
        var s = sync!;
        long heard = s.DatagramsAccepted + s.DatagramsStale + s.DatagramsMalformed + s.DatagramsOutOfScene + s.DatagramsFromOtherSenders;
        if (heard != _heard)
        {
            _heard = heard;
            _lastHeard = Time.UnscaledTime;
        }
        else if (heard > 0 && Time.UnscaledTime - _lastHeard >= silence && !Application.IsQuitRequested)
        {
            Debug.Log($"No player has sent for {silence:0.#} s: the viewer quits.");
            Application.Quit();
        }
    }

    private void Show()
    {
        var s = sync!;
        bool following = s.IsFollowing;
        string middle = s.ListenFailure is { } failure ? $"Cannot watch a game: {failure}." : following ? "" : WaitingText;
        if (waiting is not null && waiting.Content != middle)
            waiting.Content = middle;
        if (waitingPanel is not null && waitingPanel.ActiveSelf != (middle.Length > 0))
            waitingPanel.SetActive(middle.Length > 0);
        string top = following ? (s.IsIgnoringAnother ? IgnoringText : WatchingText) : "";
        if (watching is not null && watching.Content != top)
            watching.Content = top;
        if (watching is not null && watching.GameObject.ActiveSelf != (top.Length > 0))
            watching.GameObject.SetActive(top.Length > 0);
    }
}
