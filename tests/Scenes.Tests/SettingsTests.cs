/*
 * Drives the mode choice's settings panel and sample list with simulated clicks, then checks
 * engine statics, captions, stored preferences and the active scene. A test builds a SceneWorld on
 * the instance's preference path, boots a scene and steps it before looking objects up. Worlds
 * opened one after another on that path act as successive runs of the app, which is how
 * persistence is tested. Mouse.Click steps three frames itself, so a click has been through
 * updates before the next assertion.
 */
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>The mode choice's settings and samples: each choice takes effect at once and is kept across runs.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID keeps one case's preferences out
    /// of another's. The file has a folder to itself, which lets Dispose delete the whole folder.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "eggcatch-settings-tests", Guid.NewGuid().ToString("N"), "prefs.txt");

    /// <summary>
    /// Finds the button even while its panel is closed, since SceneWorld.Object includes inactive
    /// objects and throws when the name is missing.
    /// </summary>
    private static string Caption(string button) => SceneWorld.Object(button).Transform.Find("Caption")!.GetComponent<Text>()!.Content;

    [Fact]
    public void Sharing_volume_mute_and_full_screen_take_effect_and_are_kept_across_runs()
    {
        using (var w = new SceneWorld(prefsFile: _prefs))
        {
            w.Boot(SceneList.ModeChoice);
            w.Step();
            Assert.True(SyncManager.Sharing);
            Assert.Equal(PlayerSettings.DefaultVolume / 100f, AudioListener.Volume, 3);
            Mouse.Click(w, MenuPanels.SettingsButtonName);
            Assert.True(SceneWorld.Object(MenuPanels.SettingsPanelName).ActiveInHierarchy);
            Assert.Equal("Share my game with viewers: On", Caption(MenuPanels.SharingButtonName));
            Mouse.Click(w, MenuPanels.SharingButtonName);
            Mouse.Click(w, MenuPanels.VolumeDownName);
            Mouse.Click(w, MenuPanels.VolumeDownName);
            Mouse.Click(w, MenuPanels.FullScreenButtonName);
            Assert.False(SyncManager.Sharing);
            // The setting is a percentage and the listener takes a fraction: two presses down from
            // the default must land on 60, and 60 / 100 = 0.6.
            Assert.Equal(0.6f, AudioListener.Volume, 3);
            Assert.True(Screen.FullScreen);
            Assert.Equal("Share my game with viewers: Off", Caption(MenuPanels.SharingButtonName));
            // An on/off button looks as it is set: sharing off, full screen on.
            Assert.Equal(MenuPanels.OffColor, SceneWorld.Object(MenuPanels.SharingButtonName).GetComponent<Image>()!.Color);
            Assert.Equal(MenuPanels.OnColor, SceneWorld.Object(MenuPanels.FullScreenButtonName).GetComponent<Image>()!.Color);
            Mouse.Click(w, MenuPanels.MuteButtonName);
            Assert.Equal(0f, AudioListener.Volume);
            Assert.Equal("Sound: muted", Caption(MenuPanels.MuteButtonName));
        }
        // Nothing is clicked in this run before the checks, so the values must have outlasted the
        // first world.
        using (var w = new SceneWorld(prefsFile: _prefs))
        {
            w.Boot(SceneList.ModeChoice);
            w.Step();
            Assert.False(SyncManager.Sharing);
            Assert.Equal(0f, AudioListener.Volume);
            Assert.True(Screen.FullScreen);
            // F11 too, in any scene.
            w.Input.TapKey(Key.F11);
            w.Step();
            Assert.False(Screen.FullScreen);
            // Muting silences the listener without overwriting the chosen level, so the 60 from
            // the first run is still there.
            Assert.Equal(60, PlayerSettings.Volume);
        }
        // Starting at the splash shows that the F11 change was kept too, and that it applies
        // without opening the mode choice.
        using (var w = new SceneWorld(prefsFile: _prefs))
        {
            w.Boot(SceneList.Splash);
            w.Step();
            Assert.False(Screen.FullScreen);
        }
    }

    [Fact]
    public void Sharing_set_for_the_run_cannot_be_changed_on_the_screen()
    {
        using var w = new SceneWorld(prefsFile: _prefs);
        SyncManager.Sharing = false;
        // Boots directly rather than through w.Boot, which would pass the world's own settings
        // without SharingSetBy.
        SceneList.Boot(w.Settings with { SharingSetBy = "the command line" }, SceneList.ModeChoice);
        w.Step();
        Mouse.Click(w, MenuPanels.SettingsButtonName);
        Mouse.Click(w, MenuPanels.SharingButtonName);
        // Sharing was already false, so a click that still toggled it would show up here as true.
        Assert.False(SyncManager.Sharing);
        Assert.Equal("Share my game with viewers: Off (set by the command line)", Caption(MenuPanels.SharingButtonName));
    }

    [Fact]
    public void Withdrawing_consent_goes_back_to_the_consent_screen_which_asks_again()
    {
        using var w = new SceneWorld(prefsFile: _prefs);
        w.Boot(SceneList.ModeChoice);
        w.Step();
        Mouse.Click(w, MenuPanels.SettingsButtonName);
        // A first press asks; left unanswered, or with the panel closed, it asks again.
        Mouse.Click(w, MenuPanels.WithdrawButtonName);
        Assert.Equal(MenuPanels.WithdrawConfirmText, Caption(MenuPanels.WithdrawButtonName));
        // Half a second past the confirmation time, so the first press has lapsed and the caption
        // must be back to normal.
        w.StepSeconds(MenuPanels.ConfirmPress.ConfirmSeconds + 0.5f);
        Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);
        Assert.NotEqual(MenuPanels.WithdrawConfirmText, Caption(MenuPanels.WithdrawButtonName));
        // Arms the button again, then closes and reopens the panel. The press after that must
        // count as a first one, or consent would be withdrawn here.
        Mouse.Click(w, MenuPanels.WithdrawButtonName);
        Mouse.Click(w, "BackButton");
        Mouse.Click(w, MenuPanels.SettingsButtonName);
        Mouse.Click(w, MenuPanels.WithdrawButtonName);
        w.Step(2);
        Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);
        Assert.Equal(1, PlayerPrefs.GetInt(SceneSettings.ConsentPreference));
        // Asked and answered.
        Mouse.Click(w, MenuPanels.WithdrawButtonName);
        // This press follows the unanswered one within the confirmation time, so it confirms; the
        // extra frames let the scene change happen.
        w.Step(2);
        Assert.Equal(SceneList.Consent, SceneManager.ActiveSceneIndex);
        Assert.True(SceneWorld.Object("PrivacyWindow").ActiveInHierarchy);
        Assert.Equal(0, PlayerPrefs.GetInt(SceneSettings.ConsentPreference));
    }

    [Fact]
    public void The_samples_list_every_test_scene_and_one_opens_with_its_own_session_manager()
    {
        using var w = new SceneWorld(prefsFile: _prefs);
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        Mouse.Click(w, MenuPanels.SamplesButtonName);
        for (int i = SceneList.TestControl; i < SceneManager.SceneCount; i++)
            Assert.True(SceneWorld.Object("Sample" + i).ActiveInHierarchy);
        Assert.Equal("Tracking sample", Caption("Sample" + SceneList.TrackingSample));
        // Off in the run's own manager and on in the sample's, so this flag tells the two apart
        // after the switch.
        Assert.False(EngineObject.FindFirstObjectByType<CorvixManager>()!.depthModuleOn);
        Mouse.Click(w, "Sample" + SceneList.TrackingSample);
        w.Step(3);
        Assert.Equal(SceneList.TrackingSample, SceneManager.ActiveSceneIndex);
        // The run's session manager is gone; the sample's own one runs, with the images it shows.
        var manager = Assert.Single(EngineObject.FindObjectsByType<CorvixManager>());
        Assert.True(manager.depthModuleOn);
        Assert.Null(GameObject.Find("TPoseCalibration"));
    }

    public static TheoryData<int> SampleScenes()
    {
        var data = new TheoryData<int>();
        // Bounded by SceneList.Count because xUnit reads this data before the test body has built
        // a world.
        for (int i = SceneList.TestControl; i < SceneList.Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(SampleScenes))]
    public void Every_sample_opens_from_the_mode_choice_and_runs(int scene)
    {
        using var w = new SceneWorld(prefsFile: _prefs);
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        Mouse.Click(w, MenuPanels.SamplesButtonName);
        // Remembers the log length so that only lines written from the sample's opening onwards
        // are searched for exceptions.
        int mark = Debug.Texts.Count;
        Mouse.Click(w, "Sample" + scene);
        w.Step(30);
        Assert.Equal(scene, SceneManager.ActiveSceneIndex);
        // At most one, not exactly one: a sample may run without a session manager, but two must
        // never be alive together.
        Assert.True(EngineObject.FindObjectsByType<CorvixManager>().Count <= 1);
        Assert.DoesNotContain(Debug.Texts.Skip(mark), l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.False(Application.IsQuitRequested);
    }

    public void Dispose()
    {
        try
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so a missing or locked folder does not fail the test.
            Directory.Delete(Path.GetDirectoryName(_prefs)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
