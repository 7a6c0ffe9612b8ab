using corvix.sim;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>The mode choice with the hand cursors: a hand held on a button presses it, as on the start menu; the mouse still clicks.</summary>
public sealed class ModeChoiceHandsTests
{
    private static Vector2 Centre(string button) => Centre(SceneWorld.Object(button));

    private static Vector2 Centre(GameObject button) => button.GetComponent<RectTransform>()!.ScreenRect.Center;

    private static float Fill(string button) => SceneWorld.Object(button).Transform.Find("DwellFill")!.GetComponent<Image>()!.FillAmount;

    /// <summary>The mouse (the desktop's hands) rests on a button without a click.</summary>
    private static void Rest(SceneWorld w, string button) => Rest(w, SceneWorld.Object(button));

    private static void Rest(SceneWorld w, GameObject button)
    {
        w.Input.MousePosition = Centre(button);
        w.Step();
    }

    [Fact]
    public void Hands_resting_on_a_button_press_it_once_after_the_dwell_and_a_closed_hand_sooner()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        // (A hand that arrives on a button as the screen comes up does not press it: the hands come later here.)
        w.StepSeconds(1f);
        Rest(w, MenuPanels.SettingsButtonName);
        var settings = SceneWorld.Object(MenuPanels.SettingsPanelName);
        // The cursors show by the mouse and the bar fills; the panel opens only after the dwell.
        w.StepSeconds(0.8f);
        var left = SceneWorld.Object(HandMenu.LeftCursorName + "Disc");
        Assert.True(left.ActiveSelf);
        Assert.True(Vector2.Distance(left.GetComponent<RectTransform>()!.ScreenRect.Center, Centre(MenuPanels.SettingsButtonName)) < 60f);
        Assert.InRange(Fill(MenuPanels.SettingsButtonName), 0.1f, 0.8f);
        Assert.False(settings.ActiveSelf);
        Assert.True(w.StepUntil(() => settings.ActiveSelf, 3f));

        // The buttons under the open panel cannot be pressed: neither where Player shows beside the panel nor where
        // the panel covers it (no button of the panel there), by hand or by a click.
        var player = SceneWorld.Object(FrontScenes.PlayerButtonName).GetComponent<RectTransform>()!.ScreenRect;
        foreach (var spot in new[] { new Vector2(player.X + 20f, player.Center.Y), new Vector2(player.XMax - 20f, player.YMax - 20f) })
        {
            w.Input.MousePosition = spot;
            w.StepSeconds(0.2f);
            w.Input.SetMouseButton(0, true);
            w.Step();
            w.Input.SetMouseButton(0, false);
            w.StepSeconds(4f);
            Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);
            Assert.False(SceneManager.IsLoadPending);
            Assert.True(settings.ActiveSelf);
        }

        // A rest presses a toggle once, however long the hand stays on it.
        bool sharing = SyncManager.Sharing;
        Rest(w, MenuPanels.SharingButtonName);
        w.StepSeconds(8f);
        Assert.Equal(!sharing, SyncManager.Sharing);
        // So does a click: the hands resting where the mouse clicked do not press it a second time.
        Mouse.Click(w, MenuPanels.MuteButtonName);
        bool muted = PlayerSettings.Muted;
        w.StepSeconds(6f);
        Assert.Equal(muted, PlayerSettings.Muted);

        // Closed hands (G) press Back well before the dwell would.
        Rest(w, settings.Transform.Find("BackButton")!.GameObject);
        w.StepSeconds(0.4f);
        w.Input.SetKey(Key.G, true);
        Assert.True(w.StepUntil(() => !settings.ActiveSelf, 1.3f));
        w.Input.SetKey(Key.G, false);

        // Resting on Viewer then chooses it (moved there once the panel has gone: a button that comes up just as the
        // cursors arrive waits for them to leave).
        w.StepSeconds(1f);
        Rest(w, FrontScenes.ViewerButtonName);
        Assert.True(w.StepUntil(() => GameMode.Mode == Mode.Viewer, 4f));
        w.Step(2);
        Assert.Equal(SceneList.Game, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void A_pointer_left_where_the_window_opened_or_between_the_buttons_presses_nothing()
    {
        using var w = new SceneWorld();
        w.Input.MousePosition = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f - 20f);
        w.Boot(SceneList.ModeChoice);
        // Untouched, the hands hang.
        w.StepSeconds(5f);
        Assert.False(SceneWorld.Object(HandMenu.RightCursorName + "Disc").GetComponent<RectTransform>()!.ScreenRect.Center.Y > Screen.Height * 0.2f);
        // Moved away and back to the middle of the gap between Player and Viewer: the cursors by it touch neither.
        w.Input.MousePosition = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.9f);
        w.StepSeconds(0.5f);
        w.Input.MousePosition = (Centre(FrontScenes.PlayerButtonName) + Centre(FrontScenes.ViewerButtonName)) * 0.5f;
        w.StepSeconds(5f);
        Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);
        Assert.False(SceneManager.IsLoadPending);
        Assert.True(SceneWorld.Object(HandMenu.RightCursorName + "Disc").ActiveSelf);
    }

    [Fact]
    public void A_button_that_comes_up_under_a_resting_cursor_waits_until_every_cursor_has_left_it()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        w.Step();
        // Settings clicked near its right end, where its panel's Back comes up under the cursors by the mouse,
        // which rests on there (a hand is never quite still).
        var settings = SceneWorld.Object(MenuPanels.SettingsButtonName).GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(settings.XMax - 20f, settings.Center.Y);
        w.Input.MousePosition = at;
        w.StepSeconds(1.5f);
        w.Input.SetMouseButton(0, true);
        w.Step();
        w.Input.SetMouseButton(0, false);
        w.Step();
        var panel = SceneWorld.Object(MenuPanels.SettingsPanelName);
        Assert.True(panel.ActiveSelf);
        for (int i = 0; i < 50; i++)
        {
            w.Input.MousePosition = at + new Vector2(i % 2 == 0 ? 2f : -2f, 0f);
            w.StepSeconds(0.1f);
        }
        Assert.True(panel.ActiveSelf);
        // Moved on within it (to its middle) it still waits: the hands have never left it.
        var back = panel.Transform.Find("BackButton")!.GameObject;
        Rest(w, back);
        w.StepSeconds(5f);
        Assert.True(panel.ActiveSelf);
        // Off it (both cursors) and back on: now a rest presses it, after a dwell from nothing.
        w.Input.MousePosition = Centre(back) + new Vector2(-250f, 0f);
        w.StepSeconds(1f);
        Rest(w, back);
        w.StepSeconds(1f);
        Assert.True(panel.ActiveSelf);
        Assert.True(w.StepUntil(() => !panel.ActiveSelf, 3f));
    }

    /// <summary>
    /// A panel opened by a click where its buttons come up under the cursors (Back under Settings' right end, the
    /// last sample under Samples' top edge), the mouse left there: nothing on the panel is pressed by the resting
    /// hands, however long they rest and drift about the place.
    /// </summary>
    [Theory]
    [InlineData(MenuPanels.SettingsButtonName, MenuPanels.SettingsPanelName, 1f, 0f)]
    [InlineData(MenuPanels.SamplesButtonName, MenuPanels.SamplesPanelName, 0f, 1f)]
    public void A_panel_opened_under_resting_hands_presses_nothing(string opener, string panelName, float alongX, float alongY)
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        w.Step();
        var r = SceneWorld.Object(opener).GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(r.X + 20f + alongX * (r.Width - 40f), r.Y + 5f + alongY * (r.Height - 10f));
        w.Input.MousePosition = at;
        w.StepSeconds(1f);
        w.Input.SetMouseButton(0, true);
        w.Step();
        w.Input.SetMouseButton(0, false);
        w.Step();
        var panel = SceneWorld.Object(panelName);
        Assert.True(panel.ActiveSelf);
        for (int i = 0; i < 80; i++)
        {
            w.Input.MousePosition = at + new Vector2(MathF.Sin(i * 0.7f) * 4f, MathF.Cos(i * 0.5f) * 3f);
            w.StepSeconds(0.1f);
        }
        Assert.True(panel.ActiveSelf);
        Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);
        Assert.False(SceneManager.IsLoadPending);
    }

    [Fact]
    public void A_tracked_players_hand_held_on_Player_starts_the_game()
    {
        // Player sits left of the middle, a little below it: the right hand reaches there, 0.12 m left of the collar.
        const string script = """
            user 1 enter 0 at 0 2.2
            user 1 hold 0.5
            user 1 reach right -0.12 -0.01 0.4 0.5
            user 1 hold 600
            """;
        using var w = new SceneWorld(source: ScriptedSource.Parse(script, "reach-player"));
        w.Boot(SceneList.ModeChoice);
        Assert.True(w.StepUntil(() => SceneManager.ActiveSceneIndex == SceneList.Game, 6f));
        Assert.Equal(Mode.Player, GameMode.Mode);
    }

    [Fact]
    public void Without_the_middleware_the_cursors_stay_hidden_and_the_mouse_clicks()
    {
        using var w = new SceneWorld(outcome: CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED);
        w.Boot(SceneList.ModeChoice);
        Rest(w, MenuPanels.SamplesButtonName);
        w.StepSeconds(4f);
        Assert.False(SceneWorld.Object(HandMenu.LeftCursorName + "Disc").ActiveSelf);
        Assert.False(SceneWorld.Object(MenuPanels.SamplesPanelName).ActiveSelf);
        Mouse.Click(w, MenuPanels.SamplesButtonName);
        Assert.True(SceneWorld.Object(MenuPanels.SamplesPanelName).ActiveSelf);
    }
}
