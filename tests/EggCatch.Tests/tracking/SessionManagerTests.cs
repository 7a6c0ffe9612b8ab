/*
 * Checks CorvixManager, which starts the middleware, pumps it as the world steps and republishes
 * its frames and gestures through static events and properties. A test sets up a TestWorld, adds
 * the manager with AddManager, or with AddTracking where the current user matters, and steps the
 * world so that simulated sensor data reaches the listeners. Switches, stops and pauses are made
 * through the manager or the host, and their effect is read from the static properties, the prev
 * fields and the log. Handlers that must hear the start-up or the first frames have to be attached
 * before those happen.
 */
using corvix;
using corvix.sim;
using Engine;

namespace EggCatch.Tests.tracking;

public sealed class SessionManagerTests
{
    [Fact]
    public void Creation_starts_the_middleware_and_republishes_every_kind_of_frame()
    {
        using var world = new TestWorld();
        int depth = 0, color = 0, user = 0, skel = 0, hands = 0;
        // Each handler checks that the static property already holds the very frame it was given,
        // so a listener may read either. This fails if the event is raised before the property is
        // set.
        CorvixManager.onDepthUpdate += f => { depth++; Assert.Same(CorvixManager.DepthFrame, f); };
        CorvixManager.onColorUpdate += f => { color++; Assert.Same(CorvixManager.ColorFrame, f); };
        CorvixManager.onUserTrackerUpdate += f => { user++; Assert.Same(CorvixManager.UserFrame, f); };
        CorvixManager.onSkeletonTrackerUpdate += f => { skel++; Assert.Same(CorvixManager.SkeletonData, f); };
        CorvixManager.onHandsTrackerUpdate += f => { hands++; Assert.Same(CorvixManager.HandTrackerData, f); };

        // Added after the listeners, which is possible because the events are static, so the first
        // frames are counted too.
        var manager = world.AddTracking();

        Assert.Equal(CorvixInitState.INIT_OK, manager.initState);
        Assert.Equal(CorvixInitState.INIT_OK, manager.InitState);
        var log = world.Log;
        int starts = IndexOf(log, "InitCorvixLibraries() starts."), ok = IndexOf(log, "Corvix callback: onInitSuccess");
        int init = IndexOf(log, "Init OK"), run = IndexOf(log, "Run OK");
        // The steps must follow one another: libraries, success callback, init, run. A missing
        // line has index -1 and breaks the chain; the whole log is then printed as the message.
        Assert.True(starts >= 0 && starts < ok && ok < init && init < run, string.Join("\n", log));
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(manager.prevSkel && manager.prevHand && manager.prevDepth && manager.prevColor && manager.prevGest && manager.prevUser);
        Assert.NotNull(CorvixManager.DepthSensor);

        Assert.True(world.StepSensorFrames(3));
        // One frame more than the three asked for is accepted; the point is that all five kinds
        // keep arriving.
        Assert.All(new[] { depth, color, user, skel, hands }, n => Assert.InRange(n, 3, 4));
        Assert.Equal(1, CurrentUserTracker.CurrentUser);
        Assert.Equal(640, CorvixManager.DepthFrame!.Cols);
    }

    [Theory]
    [InlineData(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED)]
    [InlineData(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED)]
    public void A_failed_start_up_tells_the_bound_listeners_and_never_starts_the_middleware(CorvixInitState outcome)
    {
        using var world = new TestWorld(outcome);
        var heard = new List<CorvixInitState>();
        var manager = world.AddManager(m =>
        {
            // Bound in the setup callback because the outcome is reported during start-up. The ten
            // steps afterwards show that it is heard once and not repeated.
            m.initEvent = new InitEvent();
            m.initEvent.AddListener(heard.Add);
        });
        world.Step(10);

        Assert.Equal([outcome], heard);
        Assert.Equal(outcome, manager.InitState);
        Assert.False(world.Logged("Init OK"));
        Assert.Null(CorvixManager.SkeletonTracker);
        Assert.False(Corvix.IsInitialised);

        // Flags change while not running; a pause and a resume do not start it either.
        manager.DepthModuleClose();
        Assert.False(manager.depthModuleOn);
        world.Host.Pause();
        world.Host.Resume();
        world.Step(3);
        Assert.False(Corvix.IsInitialised);
        Assert.False(manager.pauseState);
    }

    /// <summary>
    /// The first two rows are opposites, so each switch is seen both on and off; the third turns
    /// everything off.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, false, true)]
    [InlineData(false, true, true, false, true, false)]
    [InlineData(false, false, false, false, false, false)]
    public void ChangeModulsState_takes_skeleton_hand_depth_colour_gesture_user_in_that_order(
        bool skel, bool hand, bool depth, bool color, bool gest, bool user)
    {
        using var world = new TestWorld();
        var manager = world.AddManager();
        int depthFrames = 0, colorFrames = 0, userFrames = 0, skelFrames = 0, handFrames = 0;
        CorvixManager.onDepthUpdate += _ => depthFrames++;
        CorvixManager.onColorUpdate += _ => colorFrames++;
        CorvixManager.onUserTrackerUpdate += _ => userFrames++;
        CorvixManager.onSkeletonTrackerUpdate += _ => skelFrames++;
        CorvixManager.onHandsTrackerUpdate += _ => handFrames++;

        // The order is skeleton, hand, depth, colour, gesture, user, whereas ChangeModules of
        // CorvixModules begins with depth. Six booleans compile in any order, so take care when
        // moving a call from one to the other.
        manager.ChangeModulsState(skel, hand, depth, color, gest, user);
        world.StepSensorFrames(2);

        // The prev fields hold the switches as last applied to the middleware, while the counters
        // below show which frames really arrive. Gestures are missing from the second tuple
        // because no gesture counter is kept here.
        Assert.Equal((skel, hand, depth, color, gest, user),
            (manager.prevSkel, manager.prevHand, manager.prevDepth, manager.prevColor, manager.prevGest, manager.prevUser));
        Assert.Equal((skel, hand, depth, color, user),
            (skelFrames > 0, handFrames > 0, depthFrames > 0, colorFrames > 0, userFrames > 0));
        Assert.Equal(depth, CorvixManager.DepthFrame is not null);
        Assert.Equal(user, CorvixManager.UserFrame is not null);
    }

    [Fact]
    public void Each_new_frame_disposes_the_previous_copy_before_listeners_get_the_new_one()
    {
        using var world = new TestWorld();
        world.AddManager();
        var received = new List<DepthFrame>();
        CorvixManager.onDepthUpdate += f =>
        {
            // The previous frame is already disposed when the next one is announced, so a listener
            // that needs the data for longer has to copy it out.
            if (received.Count > 0)
                Assert.True(received[^1].IsDisposed);
            Assert.False(f.IsDisposed);
            Assert.Same(CorvixManager.DepthFrame, f);
            received.Add(f);
        };
        world.StepSensorFrames(3);
        Assert.True(received.Count >= 3);
        // Equal counts mean that each update brought a new object and not a reused one.
        Assert.Equal(received.Count, received.Distinct().Count());
        Assert.False(received[^1].IsDisposed);
    }

    [Fact]
    public void Gestures_are_fanned_out_one_by_one_in_array_order()
    {
        using var world = new TestWorld();
        var manager = world.AddManager();
        var heard = new List<Gesture>();
        // An empty gesture list is sent before anyone listens, which must pass without an
        // exception, and again with a listener, which must hear nothing.
        manager.OnNewGestures(new corvix.GestureData(0, []));
        CorvixManager.onNewGesture += heard.Add;
        manager.OnNewGestures(new corvix.GestureData(0, []));
        Assert.Empty(heard);

        // User 2 appears on both sides of user 1, so grouping or sorting the gestures by user
        // would change the order and fail the test.
        Gesture[] three = [new(2, GestureType.GesturePush), new(1, GestureType.GestureWaving), new(2, GestureType.GestureSwipeLeft)];
        manager.OnNewGestures(new corvix.GestureData(0, three));
        Assert.Equal(three, heard);
    }

    [Fact]
    public void A_gesture_made_in_front_of_the_sensor_reaches_the_listeners()
    {
        using var world = new TestWorld();
        world.AddTracking();
        var heard = new List<Gesture>();
        CorvixManager.onNewGesture += heard.Add;
        world.Step(2);
        world.Interactive.TriggerGesture(GestureType.GestureWaving);
        // The gesture may take some frames to be recognised, so the test steps until it is heard
        // and gives up after 300 steps.
        Assert.True(world.StepUntil(() => heard.Contains(new Gesture(1, GestureType.GestureWaving)), 300));
    }

    [Fact]
    public void The_current_users_hands_follow_each_hand_frame_and_are_empty_without_a_current_user()
    {
        using var world = new TestWorld();
        // User 1 is in view from the start; the entry at 0.5 s lists nobody and empties the view.
        world.Script().At(0, 1).At(0.5);
        world.AddTracking();
        UserHands? seenByListener = null;
        bool first = true;
        CorvixManager.onHandsTrackerUpdate += _ =>
        {
            // Records the first hand frame alone. The current hands are still null then, because
            // they are worked out after the listeners have run.
            if (first)
                seenByListener = CorvixManager.СurrentHands;
            first = false;
        };
        world.StepSeconds(0.3f);
        Assert.Null(seenByListener); // listeners see the previous frame's hands
        Assert.Equal(1, CorvixManager.СurrentHands!.UserId);
        // Runs past 0.5 s, so the user is gone and the hands must be cleared with them.
        world.StepSeconds(0.4f);
        Assert.Equal(0, CurrentUserTracker.CurrentUser);
        Assert.Null(CorvixManager.СurrentHands);
    }

    [Fact]
    public void With_the_hand_tracker_off_the_current_hands_stay_empty()
    {
        using var world = new TestWorld();
        world.AddTracking(m => m.handsTrackerModuleOn = false);
        world.StepSensorFrames(4);
        // A current user exists, so the missing hands come from the switched-off tracker and not
        // from an empty view.
        Assert.Equal(1, CurrentUserTracker.CurrentUser);
        Assert.Null(CorvixManager.СurrentHands);
        Assert.Null(CorvixManager.HandTrackerData);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_takes_the_middleware_down_and_the_resume_starts_it_with_the_current_switches(bool depthClosedFirst)
    {
        using var world = new TestWorld();
        // Gestures are off from the start, so the resume has to restore the chosen switches;
        // turning everything on would fail the test.
        var manager = world.AddTracking(m => m.gesturesRecognizerModuleOn = false);
        world.StepSensorFrames(2);
        if (depthClosedFirst)
            manager.DepthModuleClose();

        world.Host.Pause();
        Assert.True(manager.pauseState);
        Assert.False(Corvix.IsInitialised);
        Assert.Null(CorvixManager.SkeletonTracker);
        Assert.Null(CorvixManager.SkeletonData);
        Assert.True(world.Logged("CloseUserGen"));
        // The pause clears the prev fields, which describe what is running. The module switches
        // themselves are kept, and the resume starts from them.
        Assert.False(manager.prevSkel || manager.prevDepth);
        world.Step(5); // paused: nothing is pumped, nothing throws
        Assert.Null(CorvixManager.SkeletonData);

        // The creation already logged this line, so the resume is measured against the count taken
        // here.
        int inits = world.LogCount("Init OK");
        world.Host.Resume();
        Assert.False(manager.pauseState);
        Assert.Equal(inits + 1, world.LogCount("Init OK"));
        Assert.True(Corvix.IsRunning);
        // Closing depth also switches off colour and user, so one value stands for all three;
        // skeleton and hands come back in both cases.
        bool on = !depthClosedFirst;
        Assert.Equal((true, true, false, on, on, on),
            (manager.prevSkel, manager.prevHand, manager.prevGest, manager.prevDepth, manager.prevColor, manager.prevUser));
        world.StepSensorFrames(2);
        Assert.NotNull(CorvixManager.SkeletonData);
        Assert.Equal(on, CorvixManager.DepthFrame is not null);

        world.Host.Resume(); // a resume without a pause changes nothing
        Assert.Equal(inits + 1, world.LogCount("Init OK"));
    }

    [Fact]
    public void DepthModuleStart_switches_depth_colour_and_user_back_on()
    {
        using var world = new TestWorld();
        var manager = world.AddManager();
        manager.DepthModuleClose();
        world.StepSensorFrames(2);
        // Depth frames stop while the middleware keeps running, as the skeleton data shows.
        Assert.Null(CorvixManager.DepthFrame);
        Assert.NotNull(CorvixManager.SkeletonData);

        // Takes effect on the running middleware, without a stop and a new start.
        manager.DepthModuleStart();
        Assert.True(world.Logged("DepthModuleStart"));
        world.StepSensorFrames(2);
        Assert.NotNull(CorvixManager.DepthFrame);
        Assert.NotNull(CorvixManager.ColorFrame);
        Assert.NotNull(CorvixManager.UserFrame);
    }

    [Fact]
    public void StopCorvix_keeps_pumping_a_released_middleware_and_StartCorvix_brings_it_back()
    {
        using var world = new TestWorld();
        var manager = world.AddManager();
        manager.StopCorvix();
        // Unlike a pause, StopCorvix leaves pauseState false, so the steps below still pump
        // although the middleware is released; they must pass without an exception.
        Assert.False(manager.pauseState);
        world.Step(4);
        Assert.Null(CorvixManager.SkeletonData);
        manager.StartCorvix();
        world.StepSensorFrames(2);
        Assert.NotNull(CorvixManager.SkeletonData);
    }

    /// <summary>
    /// The address is set in the rows that combine a Windows platform with a chosen WiFi, and those
    /// rows also run in DEBUG mode. Choosing none, or another platform, keeps RELEASE.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, WifiConnect.Halvyn, CorvixMode.RELEASE, "")]
    [InlineData(RuntimePlatform.Android, WifiConnect.Velmo, CorvixMode.RELEASE, "")]
    [InlineData(RuntimePlatform.LinuxPlayer, WifiConnect.Halvyn, CorvixMode.RELEASE, "")]
    [InlineData(RuntimePlatform.WindowsPlayer, WifiConnect.none, CorvixMode.RELEASE, "")]
    [InlineData(RuntimePlatform.WindowsPlayer, WifiConnect.Halvyn, CorvixMode.DEBUG, "192.168.1.1")]
    [InlineData(RuntimePlatform.WindowsEditor, WifiConnect.Velmo, CorvixMode.DEBUG, "192.168.43.1")]
    public void The_WiFi_address_is_set_only_by_desktop_debug_builds(RuntimePlatform platform, WifiConnect wifi, CorvixMode mode, string address)
    {
        using var world = new TestWorld();
        // Set before the manager is added, because mode and address are settled as it starts.
        Application.Platform = platform;
        world.AddManager(m => m.wifiConnect = wifi);
        Assert.Equal(mode, Corvix.Mode);
        Assert.Equal(address, Corvix.GetConfigValue("Settings.IPAddress"));
    }

    [Fact]
    public void Permissions_not_granted_are_requested_in_order_without_waiting()
    {
        using var world = new TestWorld();
        // Two permissions are withdrawn before the manager is added. No step is taken afterwards,
        // so the requests must already have been made when AddManager returns.
        Permission.SetGranted("android.permission.WRITE_EXTERNAL_STORAGE", false);
        Permission.SetGranted("android.permission.ACCESS_COARSE_LOCATION", false);
        world.AddManager();
        Assert.Equal(["android.permission.WRITE_EXTERNAL_STORAGE", "android.permission.ACCESS_COARSE_LOCATION"], Permission.Requests);
    }

    [Fact]
    public void Instance_finds_the_scene_manager_or_makes_one_and_keeps_it_across_scene_loads()
    {
        using var world = new TestWorld(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED);
        // The scene has no manager yet, so this first read creates one; the second must return the
        // same object. The failing start-up outcome keeps the middleware out of this test.
        var made = CorvixManager.Instance;
        Assert.Equal("CorvixManager", made.GameObject.Name);
        Assert.Same(made, CorvixManager.Instance);
        // Neither scene creates anything, so a manager found after the load must be the one that
        // was kept.
        SceneManager.SetSceneList([new SceneDefinition("a", () => { }), new SceneDefinition("b", () => { })]);
        world.Host.LoadScene(1);
        Assert.True(made.IsAlive());
        Assert.Same(made, CorvixManager.Instance);
    }

    [Fact]
    public void Escape_quits_the_application()
    {
        using var world = new TestWorld();
        world.AddManager();
        world.Input.SetKey(Key.Escape, true);
        world.Step(1);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void Destruction_releases_the_middleware()
    {
        using var world = new TestWorld();
        var manager = world.AddManager();
        world.Step(2);
        EngineObject.Destroy(manager.GameObject);
        // The release happens when the destruction is carried out, so a step is needed before
        // checking.
        world.Step(1);
        Assert.False(Corvix.IsInitialised);
        Assert.Null(CorvixManager.DepthSensor);
    }

    /// <summary>
    /// Returns the index of the first entry equal to the whole line, or -1 if there is none. The
    /// comparison is case-sensitive and does not accept a longer line that merely contains the
    /// text.
    /// </summary>
    private static int IndexOf(IReadOnlyList<string> log, string line)
    {
        for (int i = 0; i < log.Count; i++)
        {
            if (log[i] == line)
                return i;
        }
        return -1;
    }
}
