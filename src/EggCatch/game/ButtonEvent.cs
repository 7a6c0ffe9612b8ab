using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace EggCatch.Game;

/// <summary>
/// The Escape key (the phone's back button) by game state: it quits from the calibration and the menu, and
/// restarts the scene during a game. It lives for the rest of the run once created.
/// </summary>
public sealed class ButtonEvent : Behaviour
{
    public StateGame? stateGame;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => stateGame = FindFirstObjectByType<StateGame>();

    protected override void Update()
    {
        if (!Input.GetKey(Key.Escape))
            return;
        // This object outlives scene loads and the game scene's state does not: after a reload, look again.
        if (!stateGame.IsAlive())
            stateGame = FindFirstObjectByType<StateGame>();
        if (stateGame is null)
            return;
        switch (stateGame.State)
        {
            case StateGame.StateEnum.Calibration:
            case StateGame.StateEnum.Menu:
                Application.Quit();
                break;
            case StateGame.StateEnum.Game:
                SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
                break;
        }
    }
}
