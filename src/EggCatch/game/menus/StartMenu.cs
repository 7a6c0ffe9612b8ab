/*
 * Puts the scene's StateGame into Menu and hooks both buttons to this class's methods; a start
 * then flags GenerationEgg, moves the state to Game and destroys the menu's object.
 */
using EggCatch.Tracking;
using Engine.Core;
using Engine.Platform;

namespace EggCatch.Game.Menus;

/// <summary>
/// The game scene's start menu: two hand-cursor buttons that start a game or quit. Without the middleware's manager
/// application it switches the head-steered cursor on.
/// </summary>
public sealed class StartMenu : Behaviour
{
    public CustomButton? startButtom;
    public CustomButton? exitButtom;
    public GameObject? objActive;
    public GameObject? headCursor;
    public GameObject? AdvertisingTavro;
    public GameObject? StartBGSound;

    protected override void Start()
    {
        var stateGame = FindFirstObjectByType<StateGame>();
        if (stateGame is not null)
            stateGame.State = StateGame.StateEnum.Menu;
        // Read only once, here: a status that takes this value after Start switches nothing on,
        // and with another value both objects stay as they are.
        if (CorvixLoader.initState == CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED)
        {
            headCursor?.SetActive(true);
            AdvertisingTavro?.SetActive(true);
        }
        if (startButtom is not null)
            startButtom.action = StartGameAction;
        if (exitButtom is not null)
            exitButtom.action = QuitGameAction;
    }

    public void StartGameAction()
    {
        objActive?.SetActive(true);
        // A scene without a spawner skips just this step; the state change and the menu's removal
        // still follow.
        var generationEgg = FindFirstObjectByType<GenerationEgg>();
        if (generationEgg is not null)
            generationEgg.isGameStart = true;
        StartBGSound?.SetActive(false);
        var stateGame = FindFirstObjectByType<StateGame>();
        if (stateGame is not null)
            stateGame.State = StateGame.StateEnum.Game;
        // Takes the whole object, not only this component, so showing the menu again needs a new
        // instance.
        Destroy(GameObject);
    }

    public void QuitGameAction() => Application.Quit();
}
