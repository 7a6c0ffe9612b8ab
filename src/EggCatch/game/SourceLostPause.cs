using EggCatch.Tracking;
using Engine.Core;
using Engine.Platform;
using Engine.Timing;

namespace EggCatch.Game;

/// <summary>
/// Holds the game's time still while the body source is lost during a game: from the connection watch's first
/// loss report until it sees the source again no egg spawns, rolls or breaks (the time scale is 0) and the panel
/// says why; then the game goes on where it stood. A player who loses the camera or the sensor for a while should
/// not lose the game. Outside a game (calibration, menu) nothing is held: nothing there runs against the clock.
/// The connection watch's own panels and events stay as they are.
/// </summary>
public sealed class SourceLostPause : Behaviour
{
    public const string LostLog = "The body source is lost: the game stands still until it is back.";
    public const string BackLog = "The body source is back: the game goes on.";

    /// <summary>What tells the player why the game stands still; shown while it does. Set by designers.</summary>
    public GameObject? panel;

    /// <summary>The game's state (found in the scene when not set).</summary>
    public StateGame? stateGame;

    /// <summary>The game's time stands still now.</summary>
    public bool holding;

    protected override void OnEnable()
    {
        SensorDisconnectChecker.SensorConnectionTimeOut += OnLost;
        SensorDisconnectChecker.SensorReconnected += OnBack;
    }

    protected override void Start()
    {
        stateGame ??= FindFirstObjectByType<StateGame>();
        if (panel.IsAlive())
            panel!.SetActive(false);
    }

    protected override void OnDisable()
    {
        SensorDisconnectChecker.SensorConnectionTimeOut -= OnLost;
        SensorDisconnectChecker.SensorReconnected -= OnBack;
        Release();
    }

    internal void OnLost()
    {
        if (holding || stateGame is not { State: StateGame.StateEnum.Game })
            return;
        holding = true;
        Time.TimeScale = 0f;
        if (panel.IsAlive())
            panel!.SetActive(true);
        Debug.Log(LostLog);
    }

    internal void OnBack()
    {
        if (!holding)
            return;
        Release();
        Debug.Log(BackLog);
    }

    private void Release()
    {
        if (!holding)
            return;
        holding = false;
        Time.TimeScale = 1f;
        if (panel.IsAlive())
            panel!.SetActive(false);
    }
}
