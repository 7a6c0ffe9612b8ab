/*
 * Enters the game from the mode choice by mouse click, as player or as viewer, presses the back
 * key and checks that the mode choice is usable again. Both tests end each return with
 * AssertModeChoiceWorks, which expects the key press to have happened already.
 */
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>The way back to the mode choice from the game by Backspace (the samples' button: <see cref="SamplesFromTheMenuTests"/>), and the mode choice works again after it.</summary>
public sealed class WayBackTests
{
    /// <summary>
    /// Down for one step and up for the next, so a later press of the same key registers as a new
    /// one.
    /// </summary>
    private static void Press(SceneWorld w, Key key)
    {
        w.Input.SetKey(key, true);
        w.Step();
        w.Input.SetKey(key, false);
        w.Step();
    }

    /// <summary>The mode choice after the way back: its own session manager alone, which sees the hands again.</summary>
    internal static void AssertModeChoiceWorks(SceneWorld w)
    {
        w.Step(2);
        Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);
        // Fails on a second manager left over from the game as well as on none.
        Assert.Single(EngineObject.FindObjectsByType<CorvixManager>());
        Assert.Empty(EngineObject.FindObjectsByType<CorvixModules>());
        Assert.Single(EngineObject.FindObjectsByType<EmergencyExit>());
        // Hand input counts as working once this mouse position activates the left cursor's disc
        // within 2 seconds.
        w.Input.MousePosition = new Vector2(Screen.Width * 0.3f, Screen.Height * 0.4f);
        Assert.True(w.StepUntil(() => SceneWorld.Object(HandMenu.LeftCursorName + "Disc").ActiveSelf, 2f));
        Assert.False(SceneWorld.Object(WayBack.ButtonName).ActiveInHierarchy);
    }

    [Fact]
    public void Backspace_leaves_a_calibrated_game_and_a_new_game_calibrates_again()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        // The second round starts from the mode choice the first one returned to, so calibration
        // state surviving the way back would fail the Calibration check.
        for (int round = 0; round < 2; round++)
        {
            Mouse.Click(w, FrontScenes.PlayerButtonName);
            Assert.True(w.StepUntil(() => SceneManager.ActiveSceneIndex == SceneList.Game, 1f));
            w.StepSeconds(0.5f);
            Assert.Equal(StateGame.StateEnum.Calibration, SceneWorld.GameState);
            // T stays held until calibration gives way to the menu, at most 6 seconds, and is
            // released before the back key.
            w.Input.SetKey(Key.T, true);
            Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Menu, 6f), $"round {round}");
            w.Input.SetKey(Key.T, false);
            w.Step();
            Press(w, WayBack.BackKey);
            AssertModeChoiceWorks(w);
        }
        Assert.DoesNotContain(Debug.Lines, l => l.Level is LogLevel.Error);
    }

    [Fact]
    public void A_viewer_goes_back_to_a_mode_choice_that_plays_again()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        Mouse.Click(w, FrontScenes.ViewerButtonName);
        Assert.True(w.StepUntil(() => SceneManager.ActiveSceneIndex == SceneList.Game, 1f));
        Assert.Equal(Mode.Viewer, GameMode.Mode);
        w.StepSeconds(0.5f);
        Press(w, WayBack.BackKey);
        AssertModeChoiceWorks(w);
        // Choosing player after viewer shows that the earlier mode does not stick.
        Mouse.Click(w, FrontScenes.PlayerButtonName);
        Assert.True(w.StepUntil(() => SceneManager.ActiveSceneIndex == SceneList.Game, 1f));
        Assert.Equal(Mode.Player, GameMode.Mode);
        w.StepSeconds(0.5f);
        Assert.Equal(StateGame.StateEnum.Calibration, SceneWorld.GameState);
    }
}
