/*
 * Checks what moves the game from screen to screen: the consent window, the timed splash, the
 * choice of player or viewer, Escape, and the switches that turn objects on or off at start. Most
 * tests register scene builders with Scenes.Use, load one through the host, step the world and
 * then read the active scene index, the objects and the log. The consent tests also carry a
 * preferences file from one world to the next, each world standing for one run of the game. Static
 * settings such as CorvixLoader.initState are set after the TestWorld is made and before the
 * component that reads them is added or loaded.
 */
using Engine;

namespace EggCatch.Tests.Game;

public sealed class SceneFlowTests
{
    /// <summary>
    /// Set by the scene 0 builder each time it runs, so it refers to the controller of the latest
    /// consent scene and is read only after LoadScene(0). xUnit runs the tests of one class one
    /// after another, so they do not overwrite each other's value.
    /// </summary>
    private static PrivacyPolicyController? consent;

    /// <summary>Scene 0 the consent screen (window hidden as built, accept button off), scene 1 what follows.</summary>
    private static void UseConsentScenes(string url = "https://example.org/privacy", int textVersion = 0) =>
        Scenes.Use(
            () =>
            {
                var window = new GameObject("privacyWindow");
                window.SetActive(false);
                var toggle = Scenes.Add<Toggle>();
                var accept = Scenes.Add<Button>(b => b.Interactable = false);
                consent = Scenes.Add<PrivacyPolicyController>(c =>
                {
                    c.privacyWindow = window;
                    c.toggleAccept = toggle;
                    c.acceptBtn = accept;
                    c.privacyPolicyURL = url;
                    c.consentTextVersion = textVersion;
                });
            },
            Scenes.Empty);

    /// <summary>
    /// One run of the game: a fresh world over the given preferences file. The file outlives the
    /// world, so a later Run with the same path sees what an earlier one stored.
    /// </summary>
    private static void Run(string prefs, Action<TestWorld> test)
    {
        using var world = new TestWorld();
        PlayerPrefs.FilePath = prefs;
        test(world);
    }

    [Fact]
    public void Consent_is_asked_until_accepted_and_remembered_across_restarts_until_withdrawn()
    {
        using var temp = new TempPrefs();
        var prefs = temp.Path;
        Run(prefs, w =>
        {
            UseConsentScenes();
            w.Host.LoadScene(0);
            w.Step();
            Assert.Equal(0, SceneManager.ActiveSceneIndex);
            // The window was built hidden, so being active shows that the controller opened it.
            Assert.True(consent!.privacyWindow!.ActiveSelf);
            Assert.False(XRSettings.Enabled);
            Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);

            // The toggle flips whatever it is told; the accept button works only while it is on.
            bool[] expected = [true, false, true];
            foreach (var on in expected)
            {
                // The argument is false each time, yet the toggle goes on, off, on. The odd number
                // of calls leaves it on, as Apply needs below.
                consent.SwitchToogleAccept(false);
                Assert.Equal(on, consent.toggleAccept!.IsOn);
                Assert.Equal(on, consent.acceptBtn!.Interactable);
            }

            // XR, orientation and window change within the call itself; the move to scene 1 is
            // seen only after the next step.
            consent.Apply();
            Assert.True(XRSettings.Enabled);
            Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
            Assert.False(consent.privacyWindow.ActiveSelf);
            w.Step();
            Assert.Equal(1, SceneManager.ActiveSceneIndex);
        });
        // Read after the run has ended, so this checks what really reached the disk.
        Assert.Contains("acceptedprivacy=1", File.ReadAllLines(prefs));

        // The next run goes straight on, in landscape, without showing the window.
        Run(prefs, w =>
        {
            UseConsentScenes();
            // Portrait is set first so that landscape afterwards must come from the controller.
            Screen.Orientation = ScreenOrientation.Portrait;
            w.Host.LoadScene(0);
            // Keeps a direct reference before the step, since that step replaces scene 0.
            var window = consent!.privacyWindow!;
            w.Step();
            Assert.Equal(1, SceneManager.ActiveSceneIndex);
            Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
            Assert.False(window.ActiveSelf);
        });

        Run(prefs, w =>
        {
            var window = new GameObject("privacyWindow");
            window.SetActive(false);
            // No scene is loaded in this run, so the index of -1 below shows that withdrawing
            // opens the window without loading one.
            var c = w.Add<PrivacyPolicyController>(c => c.privacyWindow = window);
            c.WithdrawConsent();
            Assert.True(window.ActiveSelf);
            Assert.Equal(-1, SceneManager.ActiveSceneIndex);
        });
        Assert.Contains("acceptedprivacy=0", File.ReadAllLines(prefs));

        Run(prefs, w =>
        {
            UseConsentScenes();
            w.Host.LoadScene(0);
            w.Step(3);
            // Three steps give a wrong skip time to show itself; with 0 stored the game stays on
            // the consent scene.
            Assert.Equal(0, SceneManager.ActiveSceneIndex);
            Assert.True(consent!.privacyWindow!.ActiveSelf);
        });
    }

    /// <summary>
    /// Only the stored value 1 counts as consent. A 7 is a readable number and asks again silently,
    /// while "one" cannot be read as a number and is also reported in the log.
    /// </summary>
    [Theory]
    [InlineData("acceptedprivacy=7\n", false)]
    [InlineData("this is not a preference\nacceptedprivacy=one\n", true)]
    [InlineData("acceptedprivacy=one\n", true)]
    public void A_stored_value_other_than_1_or_a_corrupt_file_asks_again(string contents, bool corrupt)
    {
        using var temp = new TempPrefs();
        var prefs = temp.Path;
        File.WriteAllText(prefs, contents);
        Run(prefs, w =>
        {
            UseConsentScenes();
            w.Host.LoadScene(0);
            w.Step(2);
            Assert.Equal(0, SceneManager.ActiveSceneIndex);
            Assert.True(consent!.privacyWindow!.ActiveSelf);
            // The reason must be logged exactly once for a corrupt value, and not at all for a
            // readable one.
            var why = w.LogStartingWith("Consent is asked again: ");
            if (corrupt)
                Assert.Contains("corrupt", Assert.Single(why));
            else
                Assert.Empty(why);
        });
    }

    /// <summary>
    /// With text version 2 on show, both acceptedprivacy=1 and acceptedprivacytext=2 are needed. A
    /// missing or older text version asks again, and so does a refusal of the current text; the
    /// unreadable volume line does not spoil a valid consent.
    /// </summary>
    [Theory]
    [InlineData("acceptedprivacy=1\n", false)]
    [InlineData("acceptedprivacy=1\nacceptedprivacytext=1\n", false)]
    [InlineData("acceptedprivacy=0\nacceptedprivacytext=2\n", false)]
    [InlineData("acceptedprivacy=1\nacceptedprivacytext=2\n", true)]
    [InlineData("acceptedprivacy=1\nvolume=loud\nacceptedprivacytext=2\n", true)]
    public void Consent_counts_only_for_the_text_shown_now(string contents, bool skipped)
    {
        using var temp = new TempPrefs();
        File.WriteAllText(temp.Path, contents);
        Run(temp.Path, w =>
        {
            UseConsentScenes(textVersion: 2);
            w.Host.LoadScene(0);
            w.Step(2);
            Assert.Equal(skipped ? 1 : 0, SceneManager.ActiveSceneIndex);
            // Consent already held: scene 1 is active and there is nothing to accept.
            if (skipped)
                return;
            Assert.True(consent!.privacyWindow!.ActiveSelf);
            // A single call turns the toggle from off to on, after which Apply stores the version
            // of the text just accepted.
            consent.SwitchToogleAccept(true);
            consent.Apply();
        });
        if (!skipped)
            Assert.Contains("acceptedprivacytext=2", File.ReadAllLines(temp.Path));
    }

    /// <summary>
    /// Only absolute http and https addresses open. Other schemes, an address without a scheme and
    /// an empty one are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/privacy.html", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("", false)]
    public void The_privacy_policy_opens_only_web_addresses(string url, bool opened)
    {
        using var w = new TestWorld();
        var c = w.Add<PrivacyPolicyController>(c => c.privacyPolicyURL = url);
        // Limits the log search to lines written by the call itself. Each address must either be
        // opened or be named in a refusal, never both.
        int mark = w.Mark();
        c.ShowPrivacyPolicy();
        Assert.Equal(opened, Application.OpenedUrls.Contains(url));
        Assert.Equal(!opened, w.LogSince(mark).Any(l => l.Contains("Refused to open", StringComparison.Ordinal) && l.Contains(url, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_splash_keeps_the_screen_awake_and_loads_the_next_scene_after_three_seconds()
    {
        using var w = new TestWorld();
        // The splash sits at index 1 between two empty scenes, so arriving at 2 shows that it
        // loads the scene after its own.
        Scenes.Use(Scenes.Empty, () => Scenes.Add<LoadNextSceneTimed>(), Scenes.Empty);
        w.Host.LoadScene(1);
        w.Step();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(-1, Screen.SleepTimeout);
        w.StepSeconds(2.9f);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        // The total is now 2.9 + 0.15 = 3.05 s plus the first step, just past the 3 s limit.
        w.StepSeconds(0.15f);
        Assert.Equal(2, SceneManager.ActiveSceneIndex);
    }

    /// <summary>
    /// For a player, only a missing manager or an unsupported device removes the tracking objects;
    /// the resource and service errors leave them in place. A viewer moves on to scene 1 even when
    /// the middleware is fine.
    /// </summary>
    [Theory]
    [InlineData(CorvixInitState.INIT_OK, true, false, Mode.Player, 0)]
    [InlineData(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED, true, true, Mode.Player, 0)]
    [InlineData(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED, true, true, Mode.Player, 0)]
    [InlineData(CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED, true, false, Mode.Player, 0)]
    [InlineData(CorvixInitState.INIT_CORVIX_SERVICE_ERROR, true, false, Mode.Player, 0)]
    [InlineData(CorvixInitState.INIT_OK, false, true, Mode.Viewer, 1)]
    public void The_mode_choice_removes_the_tracking_objects_for_a_viewer_and_without_a_usable_middleware(
        CorvixInitState state, bool startAsPlayer, bool removed, Mode mode, int scene)
    {
        using var w = new TestWorld();
        string[] tracking = ["CorvixManager", "TPoseCalibration", "DataAboutCurrentSkeleton"];
        Scenes.Use(
            () =>
            {
                foreach (var name in tracking)
                    _ = new GameObject(name);
                _ = new GameObject("Other");
                Scenes.Add<ModeSelectMenu>(m => m.startAsPlayer = startAsPlayer);
            },
            Scenes.Empty);
        // Starts from the opposite mode, so the right mode afterwards must have been written by
        // the menu.
        GameMode.Mode = mode == Mode.Player ? Mode.Viewer : Mode.Player;
        CorvixLoader.initState = state;
        w.Host.LoadScene(0);
        // Holds the objects before the step so that IsDestroyed can still be read from them
        // afterwards.
        var objects = tracking.Select(GameObject.Find).ToArray();
        w.Step();
        Assert.Equal(mode, GameMode.Mode);
        Assert.Equal(scene, SceneManager.ActiveSceneIndex);
        Assert.True(w.Logged(state.ToString()));
        if (scene == 0)
        {
            Assert.All(objects, o => Assert.Equal(removed, o!.IsDestroyed));
            // The removal must go by name and leave the scene's unrelated objects alone.
            Assert.NotNull(GameObject.Find("Other"));
        }
        else
        {
            // Scene 0 has been left, so its objects are gone along with it.
            Assert.All(objects, o => Assert.True(o!.IsDestroyed));
        }
    }

    public enum EscapeOutcome
    {
        Nothing,
        Quit,
        Reload,
    }

    [Theory]
    [InlineData(StateGame.StateEnum.Calibration, false, false, EscapeOutcome.Quit)]
    [InlineData(StateGame.StateEnum.Menu, false, false, EscapeOutcome.Quit)]
    [InlineData(StateGame.StateEnum.Game, false, false, EscapeOutcome.Reload)]
    [InlineData(null, false, false, EscapeOutcome.Nothing)]
    // Where the session manager runs, its quit on the key going down comes first, also during play.
    [InlineData(StateGame.StateEnum.Game, true, false, EscapeOutcome.Quit)]
    [InlineData(StateGame.StateEnum.Game, false, true, EscapeOutcome.Quit)]
    public void Escape_by_game_state(StateGame.StateEnum? state, bool sessionManager, bool emergencyExit, EscapeOutcome outcome)
    {
        using var w = new TestWorld();
        Scenes.Use(() =>
        {
            // A null state builds a scene without a StateGame, and Escape must then do nothing.
            if (state is { } s)
                Scenes.Add<StateGame>(g => g.state = s);
        });
        w.Host.LoadScene(0);
        if (sessionManager)
            w.AddManager(m => m.depthModuleOn = m.colorModuleOn = m.userTrackerModuleOn = false);
        var buttons = w.Add<ButtonEvent>();
        if (emergencyExit)
            w.Add<EmergencyExit>();
        w.Step(2);
        // An object of scene 0; a reload destroys it and builds another, so this reference tells a
        // reload from no action.
        var marker = GameObject.Find("scene 0");
        int loads = 0;
        // Subscribed after the first load, so only loads caused by Escape are counted.
        SceneManager.SceneLoaded += _ => loads++;

        // The key is down for one frame and up for the next, so a handler acting on either edge,
        // or while the key is held, gets its chance.
        w.Input.SetKey(Key.Escape, true);
        w.Step();
        w.Input.SetKey(Key.Escape, false);
        w.Step();

        Assert.Equal(outcome == EscapeOutcome.Quit, Application.IsQuitRequested);
        // A quit ends the run after that frame: whatever else the frame did no longer matters.
        if (outcome != EscapeOutcome.Quit)
        {
            Assert.Equal(outcome == EscapeOutcome.Reload ? 1 : 0, loads);
            Assert.Equal(outcome == EscapeOutcome.Reload, marker!.IsDestroyed);
        }
        // ButtonEvent was added through the world and not by the scene builder, and it has to
        // outlive a reload.
        Assert.False(buttons.IsDestroyed);
    }

    [Fact]
    public void After_a_reload_Escape_goes_by_the_new_scene_state()
    {
        using var w = new TestWorld();
        // The builder sets Game on each load, so the reloaded scene starts in Game as well until
        // the test changes it.
        Scenes.Use(() => Scenes.Add<StateGame>(g => g.state = StateGame.StateEnum.Game));
        w.Host.LoadScene(0);
        w.Add<ButtonEvent>();
        w.Step();
        w.Input.SetKey(Key.Escape, true);
        w.Step();
        w.Input.SetKey(Key.Escape, false);
        w.Step();
        Assert.False(Application.IsQuitRequested);

        // The reloaded scene's state says menu: Escape now quits.
        FindState().State = StateGame.StateEnum.Menu;
        // The old StateGame said Game. If ButtonEvent still went by it, this press would reload
        // again instead of quitting.
        w.Input.SetKey(Key.Escape, true);
        w.Step();
        Assert.True(Application.IsQuitRequested);
    }

    /// <summary>
    /// Looks the state up afresh, as a reload replaces the StateGame object.
    /// </summary>
    private static StateGame FindState() => EngineObject.FindFirstObjectByType<StateGame>()!;

    [Fact]
    public void Without_the_manager_application_play_is_switched_on_before_the_first_frame()
    {
        using var w = new TestWorld();
        CorvixLoader.initState = CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED;
        // Starts in Game so that the change to Calibration below is visible.
        var state = w.Add<StateGame>(s => s.state = StateGame.StateEnum.Game);
        var play = new GameObject("play");
        play.SetActive(false);
        var hint = new GameObject("hint");
        var op = w.Add<StartSceneOperation>(o =>
        {
            // The null entries must be skipped without stopping the work on the others.
            o.active = [play, null];
            o.delete = [hint, null];
        });
        // Nothing has run yet: errmsg goes from "none" to "complete" during the first step.
        Assert.Equal("none", op.errmsg);
        w.Step();
        Assert.Equal(StateGame.StateEnum.Calibration, state.State);
        Assert.True(play.ActiveSelf);
        Assert.True(hint.IsDestroyed);
        Assert.Equal("complete", op.errmsg);
        // StartSceneOperation logs this line of 60 letters once per operation, which makes it a
        // counter: one here, two after the second call below.
        Assert.True(w.Logged(new string('A', 60)));
        // No TPoseCalibration was added to this world, so the lookup is logged as "none".
        Assert.True(w.Logged("tPoseCalibration: none"));

        // Running it again finds nothing left to remove.
        op.OperationBeforeStart(Quaternion.Identity);
        w.Step();
        Assert.Equal(2, w.LogCount(new string('A', 60)));
    }

    [Fact]
    public void A_successful_T_pose_switches_play_on_and_the_hint_follows_the_calibration()
    {
        using var w = new TestWorld();
        w.AddTracking(m => m.depthModuleOn = m.colorModuleOn = m.userTrackerModuleOn = false);
        // The pose must be held for 1 s to succeed, which leaves time to drop it halfway.
        var calibration = w.Add<TPoseCalibration>(c => c.calibrationTime = 1f);
        var hint = new GameObject("hint");
        hint.SetActive(false);
        var play = new GameObject("play");
        play.SetActive(false);
        var splash = new GameObject("calibration only");
        w.Add<StartSceneOperation>(o =>
        {
            o.calibrationVisual = hint;
            o.active = [play];
            o.delete = [splash];
        });
        w.Step();
        Assert.True(w.Logged("tPoseCalibration: " + calibration));

        // A pose held and then dropped: the hint comes and goes, nothing else changes.
        w.Interactive.TPose = true;
        // The hint shows while the pose is being held, well before the calibration completes.
        Assert.True(w.StepUntil(() => hint.ActiveSelf, 120));
        w.Interactive.TPose = false;
        Assert.True(w.StepUntil(() => !hint.ActiveSelf, 120));
        // An abandoned pose must take the hint away without switching play on.
        Assert.False(play.ActiveSelf);

        w.Interactive.TPose = true;
        // This time the pose is held to the end, with up to 300 steps allowed for the full
        // calibration.
        Assert.True(w.StepUntil(() => play.ActiveSelf, 300));
        // The calibration-only object is checked one step after play comes on, leaving a frame for
        // its removal to take effect.
        w.Step();
        Assert.True(splash.IsDestroyed);
    }

    [Theory]
    [InlineData(Platform.IOS, Platform.IOS, true)]
    [InlineData(Platform.IOS, Platform.GearVR, false)]
    [InlineData(null, Platform.Default, false)]
    public void The_platform_switch_acts_only_on_its_own_platform(Platform? current, Platform target, bool switched)
    {
        using var w = new TestWorld();
        // In the null row no resource is registered, so the current platform stays null and
        // matches no target, not even Platform.Default.
        if (current is { } p)
            Resources.Register("PlatformChangerData", new PlatformSetsData { currentPlatform = p });
        var show = new GameObject("show");
        show.SetActive(false);
        var hide = new GameObject("hide");
        w.Add<EnviromentSwitcher>(s =>
        {
            s.targetPlatform = target;
            s.showGO = [show];
            s.hideGO = [hide];
        });
        // Checked straight after Add with no step between, so the switch must happen while the
        // component is being added.
        Assert.Equal(current, GameVersion.currentPlatform);
        Assert.Equal(switched, show.ActiveSelf);
        Assert.Equal(!switched, hide.ActiveSelf);
        // The platform is logged once when it was found, and not at all when there was no
        // resource.
        Assert.Equal(current is null ? 0 : 1, w.LogStartingWith("Current Platform ").Count);
        if (current is { } c)
            Assert.True(w.Logged("Current Platform " + c));

        // Loaded once per run: a later change of the resource is not seen.
        Resources.Register("PlatformChangerData", new PlatformSetsData { currentPlatform = Platform.GearVR });
        GameVersion.GetData();
        // Only a successful load is kept. A platform found earlier stays, but after a null result
        // GetData looks again and now finds GearVR.
        Assert.Equal(current ?? Platform.GearVR, GameVersion.currentPlatform);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.Android, true)]
    public void The_development_switch_does_nothing_in_the_editor(RuntimePlatform platform, bool switched)
    {
        using var w = new TestWorld();
        // Must be set before the component is added, because the objects are checked right after
        // Add without a step.
        Application.Platform = platform;
        var on = new GameObject("on");
        on.SetActive(false);
        var off = new GameObject("off");
        w.Add<DebugTmp>(d =>
        {
            d.active = [on];
            d.deactive = [off];
        });
        // In the editor both objects keep their starting state; on a player or a device the two
        // lists swap, one going on and the other off.
        Assert.Equal(switched, on.ActiveSelf);
        Assert.Equal(!switched, off.ActiveSelf);
    }
}
