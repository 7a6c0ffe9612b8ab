/*
 * Runs the start menu in a simulated world and checks both ways out of it: starting the game and
 * quitting. Build assembles the menu, its two buttons and the objects it switches, and returns
 * them in a MenuRig. Each test then steps the world once, checks what the menu switched on or off,
 * puts a cursor on one button and steps through the dwell time. The initState of CorvixLoader is
 * shared static state, so a test that needs another value sets it before Build.
 */
using Engine;

namespace EggCatch.Tests.Game;

public sealed class StartMenuTests
{
    private sealed class MenuRig
    {
        public required StartMenu Menu { get; init; }
        public required StateGame State { get; init; }
        public required GenerationEgg Generation { get; init; }
        public required GameObject Play { get; init; }
        public required GameObject Music { get; init; }
        public required GameObject HeadCursor { get; init; }
        public required GameObject Splash { get; init; }
        public required GameObject Start { get; init; }
        public required GameObject Exit { get; init; }
    }

    /// <summary>
    /// Starts an object switched off, so that a later ActiveSelf of true can only come from the
    /// code under test.
    /// </summary>
    private static GameObject Off(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    private static MenuRig Build(TestWorld w)
    {
        var state = w.Add<StateGame>();
        var generation = w.Add<GenerationEgg>();
        var play = Off("play");
        var music = new GameObject("menu music");
        var head = Off("head cursor");
        var splash = Off("splash");
        var menuObject = new GameObject("StartMenu");
        // Kept inactive while the buttons and fields are filled in; switching it on at the end
        // lets the menu wake with its references set.
        menuObject.SetActive(false);
        CustomButton Button(string name, float x)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(menuObject.Transform, false);
            go.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            var box = go.AddComponent<BoxCollider>();
            // The buttons are 0.3 wide and centred at -0.5 and 0.5, so a cursor of radius 0.02 at
            // one centre cannot touch the other.
            box.Size = new Vector3(0.3f, 0.2f, 0.1f);
            box.IsTrigger = true;
            go.AddComponent<SpriteRenderer>();
            return go.AddComponent<CustomButton>();
        }
        var start = Button("start", -0.5f);
        var exit = Button("exit", 0.5f);
        var menu = menuObject.AddComponent<StartMenu>();
        menu.startButtom = start;
        menu.exitButtom = exit;
        menu.objActive = play;
        menu.headCursor = head;
        menu.AdvertisingTavro = splash;
        menu.StartBGSound = music;
        menuObject.SetActive(true);
        return new MenuRig
        {
            Menu = menu, State = state, Generation = generation, Play = play, Music = music,
            HeadCursor = head, Splash = splash, Start = start.GameObject, Exit = exit.GameObject,
        };
    }

    [Fact]
    public void Dwelling_on_the_start_button_starts_the_game_and_removes_the_menu()
    {
        using var w = new TestWorld();
        var rig = Build(w);
        w.Step();
        Assert.Equal(StateGame.StateEnum.Menu, rig.State.State);
        Assert.False(rig.HeadCursor.ActiveSelf);
        Assert.False(rig.Splash.ActiveSelf);

        Scenes.Cursor(rig.Start.Transform.Position);
        // The two steps bracket the dwell time: nothing has happened after 2.9 seconds, and the
        // game has started by 3.1.
        w.StepSeconds(2.9f);
        Assert.False(rig.Generation.isGameStart);
        w.StepSeconds(0.2f);
        Assert.True(rig.Generation.isGameStart);
        Assert.Equal(StateGame.StateEnum.Game, rig.State.State);
        Assert.True(rig.Play.ActiveSelf);
        Assert.False(rig.Music.ActiveSelf);
        Assert.True(rig.Menu.GameObject.IsDestroyed);
        // The button is a child of the menu object, so it goes when the menu does.
        Assert.True(rig.Start.IsDestroyed);
        Assert.False(Application.IsQuitRequested);
    }

    [Fact]
    public void Dwelling_on_the_exit_button_quits_and_without_the_manager_application_the_head_cursor_is_on()
    {
        using var w = new TestWorld();
        CorvixLoader.initState = CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED;
        var rig = Build(w);
        w.Step();
        Assert.True(rig.HeadCursor.ActiveSelf);
        Assert.True(rig.Splash.ActiveSelf);
        Scenes.Cursor(rig.Exit.Transform.Position);
        w.StepSeconds(3.2f);
        Assert.True(Application.IsQuitRequested);
        Assert.False(rig.Generation.isGameStart);
    }
}
