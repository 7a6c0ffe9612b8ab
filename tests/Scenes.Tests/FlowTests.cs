/*
 * Walks the app from the consent screen through splash and mode choice to the game, and checks
 * what survives between scenes and runs. Tests boot a SceneWorld at a chosen scene, click buttons
 * by object name and read the active scene index after stepping. Consent lives in a preferences
 * file, so two worlds run one after the other on the same path stand for a restart.
 * EngineRuntimeObjects counts objects by name to show that reloads make no second copies.
 */
using corvix.sim;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>The way from the first screen to the game, on the simulated sensor, through the app's own scenes.</summary>
public sealed class FlowTests : IDisposable
{
    /// <summary>
    /// The file sits in a folder of its own with a random name, so tests do not see each other's
    /// consent and Dispose can delete the whole folder.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "eggcatch-scene-tests", Guid.NewGuid().ToString("N"), "prefs.txt");

    [Fact]
    public void Consent_is_given_with_the_mouse_once_and_remembered_across_a_restart()
    {
        using (var w = new SceneWorld(consentGiven: false, prefsFile: _prefs))
        {
            w.Boot(SceneList.Consent);
            w.Step();
            Assert.True(SceneWorld.Object("PrivacyWindow").ActiveInHierarchy);
            Assert.False(XRSettings.Enabled);
            Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
            var accept = SceneWorld.Object(FrontScenes.AcceptButtonName).GetComponent<Button>()!;
            Assert.False(accept.Interactable);
            // Clicking the button while it is not interactable must leave the consent scene in
            // place.
            Mouse.Click(w, FrontScenes.AcceptButtonName);
            Assert.Equal(SceneList.Consent, SceneManager.ActiveSceneIndex);
            // Two clicks tick and untick the box, which must lock the button again; the third
            // ticks it for good.
            Mouse.Click(w, FrontScenes.AcceptToggleName);
            Mouse.Click(w, FrontScenes.AcceptToggleName);
            Assert.False(accept.Interactable);
            Mouse.Click(w, FrontScenes.AcceptToggleName);
            Assert.True(accept.Interactable);
            Mouse.Click(w, FrontScenes.PolicyButtonName);
            Assert.Equal(["https://privacy.example/eggcatch"], Application.OpenedUrls);
            Mouse.Click(w, FrontScenes.AcceptButtonName);
            Assert.Equal(SceneList.Splash, SceneManager.ActiveSceneIndex);
            // XR was off on the consent screen and comes on only once consent is given.
            Assert.True(XRSettings.Enabled);
            // The splash hops on after three seconds.
            w.StepSeconds(2.9f);
            Assert.Equal(SceneList.Splash, SceneManager.ActiveSceneIndex);
            // 2.9 s + 0.2 s = 3.1 s, so the two checks sit on either side of the change of scene.
            w.StepSeconds(0.2f);
            Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);
        }
        // consentGiven is false again, so only the file written by the first world can carry this
        // one past the consent screen.
        using (var w = new SceneWorld(consentGiven: false, prefsFile: _prefs))
        {
            w.Boot(SceneList.Consent);
            w.Step();
            Assert.Equal(SceneList.Splash, SceneManager.ActiveSceneIndex);
            Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        }
    }

    [Fact]
    public void A_corrupt_preferences_file_asks_for_consent_again_and_says_why()
    {
        // The folder does not exist yet, and WriteAllBytes does not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(_prefs)!);
        File.WriteAllBytes(_prefs, [0xff, 0x00, 0x3d, 0xfe, 0x0a, 0x01]);
        using var w = new SceneWorld(consentGiven: false, prefsFile: _prefs);
        w.Boot(SceneList.Consent);
        w.Step(2);
        // An unreadable file counts as no consent: the app stays on this scene and logs the
        // reason, and does not crash or move on.
        Assert.Equal(SceneList.Consent, SceneManager.ActiveSceneIndex);
        Assert.True(SceneWorld.Object("PrivacyWindow").ActiveInHierarchy);
        Assert.Contains(Debug.Texts, l => l.StartsWith("Consent is asked again: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_player_button_sets_player_mode_and_the_tracking_objects_outlive_every_later_load()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        Mouse.Click(w, FrontScenes.PlayerButtonName);
        Assert.Equal(SceneList.Game, SceneManager.ActiveSceneIndex);
        Assert.Equal(Mode.Player, GameMode.Mode);
        // Reloads of the game (Escape during play, game over) never make second copies.
        SceneManager.LoadScene(SceneList.Game);
        w.Step(2);
        // Each name must occur exactly once, inactive objects included, so a hidden duplicate
        // fails the test too.
        foreach (var name in new[] { "CorvixManager", "TPoseCalibration", "DataAboutCurrentSkeleton", "CurrentUserTracker", "ButtonEvent", "EmergencyExit" })
            Assert.Single(EngineRuntimeObjects.Named(name));
        Assert.Single(EngineObject.FindObjectsByType<CorvixManager>());
        Assert.Single(EngineObject.FindObjectsByType<TPoseCalibration>());
    }

    [Fact]
    public void A_run_notice_stays_across_the_top_of_every_screen()
    {
        using var w = new SceneWorld();
        SceneList.Boot(w.Settings with { Notice = "nothing is saved in this run" }, SceneList.ModeChoice);
        w.Step(2);
        SceneManager.LoadScene(SceneList.Game);
        w.Step(2);
        // The notice was made for the mode choice screen. One copy after the load means that it
        // outlived the scene and was not made again.
        var notice = Assert.Single(EngineRuntimeObjects.Named(RunNotice.ObjectName));
        Assert.Equal("nothing is saved in this run", notice.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void The_viewer_button_removes_the_tracking_objects_and_goes_on_to_the_game_scene()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        Mouse.Click(w, FrontScenes.ViewerButtonName);
        Assert.Equal(Mode.Viewer, GameMode.Mode);
        Assert.Equal(SceneList.Game, SceneManager.ActiveSceneIndex);
        AssertTrackingObjectsGone();
    }

    /// <summary>
    /// Both outcomes lead to the same result, whether the middleware is not installed or the device
    /// is not supported.
    /// </summary>
    [Theory]
    [InlineData(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED)]
    [InlineData(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED)]
    public void Without_a_usable_middleware_the_mode_choice_drops_the_tracking_objects(CorvixInitState outcome)
    {
        using var w = new SceneWorld(outcome);
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        AssertTrackingObjectsGone();
        // The user tracker is not among the objects dropped, so it must still be found.
        Assert.NotNull(GameObject.Find("CurrentUserTracker"));
    }

    [Fact]
    public void Keys_pressed_during_loads_and_a_resize_leave_the_flow_intact()
    {
        using var w = new SceneWorld(autoplay: true);
        w.Boot(SceneList.Splash);
        // Stops as soon as the game scene is active. After 300 frames without it the loop ends
        // anyway, and the assert below reports the failure.
        for (int i = 0; i < 300 && SceneManager.ActiveSceneIndex != SceneList.Game; i++)
        {
            // Goes through 26 key values in a row starting at A, one a frame, and then starts
            // over.
            w.Input.TapKey((Key)((int)Key.A + i % 26));
            w.Input.TapKey(Key.F1);
            // The remainder is taken first, so widths run from 640 to 1240 and heights from 360 to
            // 720. At i = 8 the screen is 740 × 630.
            Screen.Width = 640 + i % 7 * 100;
            Screen.Height = 360 + i % 5 * 90;
            w.Step();
        }
        Assert.Equal(SceneList.Game, SceneManager.ActiveSceneIndex);
        // Reaching the scene is not enough: the calibration must still finish and the state become
        // Game within 30 s.
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 30f));
    }

    private static void AssertTrackingObjectsGone()
    {
        foreach (var name in new[] { "CorvixManager", "TPoseCalibration", "DataAboutCurrentSkeleton" })
            Assert.Null(GameObject.Find(name));
    }

    /// <summary>
    /// Tests that never write preferences have no folder to delete. The DirectoryNotFoundException
    /// this raises is an IOException, so the catch keeps it from failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(_prefs)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class EngineRuntimeObjects
{
    /// <summary>
    /// Searches by Transform, since each game object has one, and includes inactive objects.
    /// Returns a list, which lets callers tell one copy from several.
    /// </summary>
    public static IReadOnlyList<GameObject> Named(string name) =>
        EngineObject.FindObjectsByType<Transform>(includeInactive: true).Select(t => t.GameObject).Where(g => g.Name == name).ToList();
}
