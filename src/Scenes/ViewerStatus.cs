using System.Globalization;
using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// What a Viewer says on screen about the game it shows: that it waits for a player, whom it watches (and that it
/// leaves another player's game alone), that the player calibrates or that the player's game is over, or that it
/// cannot listen at all. It speaks as a spectator: the Player's own instructions (the T-pose hint) read as what the
/// player is doing. While nobody plays it shows no game: the mirrored objects and the eggs are hidden; and
/// when the game it shows is another than before (the Player started again, or another Player is followed) the
/// view starts afresh: count, basket icons, eggs. Given a silence, it ends the run once no datagram has come for that
/// long after the first one (a Viewer that a script runs beside its Players ends when they have).
/// </summary>
public sealed class ViewerStatus : Behaviour
{
    public const string WaitingText = "Waiting for a player…";
    public const string WatchingText = "Watching the player's game";
    public const string IgnoringText = "Watching one player's game (another player is left out)";
    public const string CalibratingText = "The player is calibrating";
    public const string GameOverText = "The player's game is over";

    public SyncManager? sync;
    /// <summary>The small line at the top while a game is shown.</summary>
    public Text? watching;
    /// <summary>The panel in the middle of the screen while there is no game to show, and its text.</summary>
    public GameObject? waitingPanel;
    public Text? waiting;
    /// <summary>The mirrored calibration hint's text, which a spectator reads as what the player does.</summary>
    public Text? calibrationHint;
    /// <summary>
    /// The mirrored start menu: while it is up the Player has calibrated (its hint then reads "Calibration Done"), so
    /// the spectator's hint, which can only say that the player calibrates, is left out.
    /// </summary>
    public GameObject? startMenu;
    /// <summary>The mirrored game-over display and its score, which shows the count this Viewer kept.</summary>
    public GameObject? gameOver;
    public Text? finalScore;
    /// <summary>Seconds without any datagram after which the run ends; null: never.</summary>
    public float? quitAfterSilence;

    private bool _wasFollowing;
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
        if (calibrationHint is not null)
            calibrationHint.Content = CalibratingText;
        sync.FollowedGameChanged += StartAfresh;
        HideGame();
        Show();
    }

    protected override void OnDestroy()
    {
        if (sync is not null)
            sync.FollowedGameChanged -= StartAfresh;
    }

    protected override void LateUpdate()
    {
        bool following = sync!.IsFollowing;
        if (_wasFollowing && !following)
        {
            // The Player has gone quiet: its basket, count and eggs do not stay under "Waiting for a player…". The
            // count is kept for the same game going on (a Player paused while its window lost the focus); another
            // game starts it afresh.
            RemoveEggs();
            HideGame();
        }
        _wasFollowing = following;
        ShowHint(!(startMenu is not null && startMenu.ActiveSelf));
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
        bool over = gameOver is not null && gameOver.ActiveSelf;
        string top = !following ? "" : over ? GameOverText : s.IsIgnoringAnother ? IgnoringText : WatchingText;
        if (watching is not null && watching.Content != top)
            watching.Content = top;
        if (watching is not null && watching.GameObject.ActiveSelf != (top.Length > 0))
            watching.GameObject.SetActive(top.Length > 0);
        // The score on the mirrored game-over display is the one this Viewer counted.
        if (over && finalScore is not null)
        {
            var score = GenerationEgg.countCollected.ToString(CultureInfo.InvariantCulture);
            if (finalScore.Content != score)
                finalScore.Content = score;
        }
    }

    /// <summary>Shows or hides what the mirrored hint panel holds (the panel's own switch is the Player's).</summary>
    private void ShowHint(bool shown)
    {
        if (calibrationHint?.Transform.Parent is not { } panel)
            return;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i).GameObject;
            if (child.ActiveSelf != shown)
                child.SetActive(shown);
        }
    }

    /// <summary>The view of a game from its start: no catches, no broken eggs, no egg on its way or on the ground.</summary>
    private void StartAfresh()
    {
        GenerationEgg.countCollected = 0;
        GenerationEgg.countFail = 0;
        EggTally.Clear();
        GenerationEgg.timeBetweenCreateObj = 3.0f;
        FindFirstObjectByType<UIcontroller>(includeInactive: true)?.Clear();
        RemoveEggs();
    }

    /// <summary>Removes the eggs on their way and the broken ones on the ground.</summary>
    private static void RemoveEggs()
    {
        foreach (var egg in FindObjectsByType<EggTrigger>(includeInactive: true))
            Destroy(egg.GameObject);
        foreach (var t in FindObjectsByType<Transform>(includeInactive: true))
        {
            if (t.Parent is null && t.GameObject.Name == "EggCrash")
                Destroy(t.GameObject);
        }
    }

    /// <summary>Hides every mirrored object until a Player's datagrams show them again.</summary>
    private void HideGame()
    {
        foreach (var go in sync!.syncedGos)
        {
            if (go.IsAlive() && go!.ActiveSelf)
                go.SetActive(false);
        }
    }
}
