/*
 * Checks CorvixModules, which initialises the middleware and switches its trackers on and off,
 * together with ExceptionsLogger, which shows errors on screen for a limited time. A typical test
 * adds the component to a TestWorld, calls ChangeModules and steps the world so that frames are
 * pumped. The first switch initialises the middleware, on the calling thread or, with asyncInit,
 * on a worker. Results are read from the component's properties, the world's log and the logger's
 * entries. Where a logger is used it is added before the modules, so that an error raised while
 * they are being added is caught too.
 */
using System.Collections.Concurrent;
using System.Text;
using corvix;
using Engine;

namespace EggCatch.Tests.tracking;

public sealed class ModulesManagerTests
{
    /// <summary>
    /// Makes a logger that writes to a Text of its own and returns both, so a test can compare the
    /// stored entries with what is displayed. The lifetime is in seconds, and both values are set
    /// in the setup callback.
    /// </summary>
    private static (ExceptionsLogger Logger, Text Field) AddLogger(TestWorld world, float lifetime = 5f)
    {
        var field = new GameObject("log text").AddComponent<Text>();
        var logger = world.Add<ExceptionsLogger>(l =>
        {
            l.textField = field;
            l.entryLifetime = lifetime;
        });
        return (logger, field);
    }

    [Fact]
    public void Without_async_init_the_first_switch_initialises_on_the_main_thread_and_frames_follow_the_toggles()
    {
        using var world = new TestWorld();
        var modules = world.Add<CorvixModules>();
        modules.ChangeModules(true, true, true, true, true, true);
        // No step has run yet: the switch itself has initialised and started the middleware and
        // made the subscriptions by the time it returns.
        Assert.True(modules.corvixInitialized);
        Assert.Equal(1, world.LogCount("init ok"));
        Assert.Equal(1, world.LogCount("run ok"));
        Assert.Equal((true, true, true, true, true, true), modules.Subscriptions);

        world.StepSensorFrames(2);
        Assert.NotNull(modules.DepthFrame);
        Assert.NotNull(modules.ColorFrame);
        Assert.NotNull(modules.SkeletonData);
        Assert.NotNull(modules.HandTrackerData);
        Assert.NotNull(modules.GesturesData);
        // Kept to show later that switching the user tracker off and on brings a new frame and not
        // this one.
        var userFrame = modules.UserFrame;
        Assert.NotNull(userFrame);

        // The third argument is the user tracker. Switching it off clears both the tracker and its
        // last frame at once, before any step, while depth goes on.
        modules.ChangeModules(true, true, false, true, true, true);
        Assert.Null(modules.UserTracker);
        Assert.Null(modules.UserFrame);
        world.StepSensorFrames(2);
        Assert.Null(modules.UserFrame);
        Assert.NotNull(modules.DepthFrame);

        modules.ChangeModules(true, true, true, true, true, true);
        Assert.NotNull(modules.UserTracker);
        world.StepSensorFrames(1);
        Assert.NotNull(modules.UserFrame);
        Assert.NotSame(userFrame, modules.UserFrame);
        // Three switches were made by now, yet the middleware was initialised a single time.
        Assert.Equal(1, world.LogCount("init ok"));
    }

    [Fact]
    public void ChangeModules_takes_depth_colour_user_skeleton_hands_gestures_in_that_order()
    {
        using var world = new TestWorld();
        var modules = world.Add<CorvixModules>();
        // Depth, skeleton and gestures are on and the other three off, so mixing up an on position
        // with an off one shows in the tuple. The null checks then tie the positions to the
        // trackers that were really created.
        modules.ChangeModules(true, false, false, true, false, true);
        Assert.Equal((true, false, false, true, false, true), modules.Subscriptions);
        Assert.NotNull(modules.DepthSensor);
        Assert.Null(modules.ColorSensor);
        Assert.NotNull(modules.SkeletonTracker);
        Assert.Null(modules.HandTracker);
        Assert.NotNull(modules.GestureRecognizer);
    }

    [Fact]
    public void With_async_init_two_quick_switches_start_one_worker_that_initialises_off_the_main_thread()
    {
        using var world = new TestWorld();
        // Filled by the log handler on the worker and read by the test's thread, hence a
        // concurrent collection.
        var initThreads = new ConcurrentBag<int>();
        // The worker is held inside its "init ok" line until the second switch was made, so the second switch
        // always meets a running worker, however the threads are scheduled.
        using var hold = new ManualResetEventSlim(false);
        Debug.LineLogged += l =>
        {
            if (l.Text == "init ok")
            {
                initThreads.Add(Environment.CurrentManagedThreadId);
                // The wait is limited to 5 s, so a test that fails before calling Set does not
                // block the worker for good.
                hold.Wait(5000);
            }
        };
        var modules = world.Add<CorvixModules>(m => m.asyncInit = true);
        int main = Environment.CurrentManagedThreadId;

        modules.ChangeModules(true, true, true, true, true, true);
        modules.ChangeModules(false, false, false, true, false, false); // recorded while the worker runs: never applied
        hold.Set();
        Assert.True(SpinWait.SpinUntil(() => !modules.IsThreadRunning, 5000));

        // One entry means one initialisation, although two switches were made. The subscriptions
        // checked below are still those of the first switch.
        Assert.Single(initThreads);
        Assert.NotEqual(main, initThreads.Single());
        Assert.Equal(1, world.LogCount("run ok"));
        Assert.True(modules.corvixInitialized);
        Assert.Equal((true, true, true, true, true, true), modules.Subscriptions);

        // Once initialised, a switch runs on the main thread at once.
        modules.ChangeModules(false, true, true, true, true, true);
        // asyncInit is still set, but it no longer matters once the middleware is initialised: no
        // worker is started and the new subscription is in force on return.
        Assert.False(modules.IsThreadRunning);
        Assert.False(modules.Subscriptions.Depth);
        world.StepSensorFrames(2);
        Assert.NotNull(modules.SkeletonData);
    }

    [Fact]
    public void While_the_worker_runs_the_frame_step_does_nothing_and_StopThread_waits_for_it()
    {
        using var world = new TestWorld();
        var (logger, _) = AddLogger(world);
        var modules = world.Add<CorvixModules>(m => m.asyncInit = true);
        modules.ChangeModules(true, true, true, true, true, true);
        world.Step(3); // may or may not overlap the worker; nothing throws, nothing is logged on screen
        // StopThread returns after the worker has finished its pass, so the flags below can be
        // checked without polling.
        modules.StopThread();
        Assert.False(modules.IsThreadRunning);
        Assert.True(modules.corvixInitialized);
        world.StepSensorFrames(2);
        Assert.NotNull(modules.DepthFrame);
        // The early steps left no error behind. Without a running worker, the same steps before
        // initialisation do log one, as the test of the early pump shows.
        Assert.Empty(logger.stringsList);
    }

    [Fact]
    public void A_worker_whose_pass_fails_stays_marked_running_so_later_switches_are_only_recorded()
    {
        using var world = new TestWorld();
        var (logger, _) = AddLogger(world);
        // Set before the switch, because the value must be in place when the worker initialises
        // the middleware.
        corvix.sim.CorvixSimulation.SensorHeightMm = 50f; // the middleware refuses to initialise
        var modules = world.Add<CorvixModules>(m => m.asyncInit = true);
        modules.ChangeModules(true, true, true, true, true, true);
        // The end of the pass is detected by the exception's log line. IsThreadRunning cannot
        // serve for that here, since it stays true after a failure.
        Assert.True(SpinWait.SpinUntil(() => world.Log.Any(l => l.StartsWith("corvix.CorvixException")), 5000));
        Assert.True(modules.IsThreadRunning);
        Assert.False(modules.corvixInitialized);
        // Starts no second worker, and the frame step stays idle as long as the first counts as
        // running. The exception therefore appears in the world's log but not among the entries
        // shown on screen.
        modules.ChangeModules(true, true, true, true, true, true);
        world.Step(3);
        Assert.DoesNotContain(logger.stringsList, e => e.text.Contains("CorvixException"));
        Assert.False(world.Logged("init ok"));
    }

    [Fact]
    public void A_failed_start_up_is_shown_and_the_middleware_is_still_initialised_by_the_first_switch()
    {
        // The argument is the outcome that the start-up of the native libraries will report.
        using var world = new TestWorld(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED);
        var (logger, field) = AddLogger(world);
        var modules = world.Add<CorvixModules>();
        // The entry is there as soon as the component is added; the Text is filled by the logger's
        // next step, hence the step before the field is checked.
        Assert.Equal("Corvix native libraries initialization error: INIT_CORVIX_NOT_SUPPORTED", logger.stringsList.Single().text);
        world.Step(1);
        Assert.StartsWith("Corvix native libraries initialization error: INIT_CORVIX_NOT_SUPPORTED", field.Content);

        modules.ChangeModules(true, true, true, true, true, true);
        Assert.True(modules.corvixInitialized);
        Assert.True(Corvix.IsRunning);
    }

    [Fact]
    public void A_pump_before_the_middleware_was_initialised_shows_the_error_and_the_loop_goes_on()
    {
        using var world = new TestWorld();
        var (logger, field) = AddLogger(world);
        world.Add<CorvixModules>();
        // ChangeModules was not called, so nothing has initialised the middleware and the pump
        // throws. Taking two steps shows that the error does not end the loop.
        world.Step(2);
        Assert.NotEmpty(logger.stringsList);
        Assert.Contains("corvix.CorvixException", logger.stringsList[0].text);
        Assert.Contains("Corvix.Update called before Corvix.Init", field.Content);
    }

    [Fact]
    public void Starting_with_every_module_on_makes_the_visualisations_and_destruction_takes_them_down()
    {
        using var world = new TestWorld();
        // Counts the templates that were really instantiated; the object names let the test find
        // them again after the destruction.
        int built = 0;
        var issues = new ObjectTemplate("issues", () => { built++; return new GameObject("issues"); });
        var mesh = new ObjectTemplate("mesh", () => { built++; return new GameObject("mesh"); });
        var skeletons = new ObjectTemplate("skeletons", () => { built++; return new GameObject("skeletons"); });
        var modules = world.Add<CorvixModules>(m =>
        {
            // Set together with the templates in the setup callback, so they are in place when the
            // component starts. No ChangeModules call is needed here: the start switches the
            // modules on and initialises the middleware.
            m.switchModulesOnAtStart = true;
            m.issuesProcessorTemplate = issues;
            m.depthUserMeshVisualizationTemplate = mesh;
            m.skeletonsVisualizationTemplate = skeletons;
        });
        world.Step(1);
        Assert.Equal(3, built);
        Assert.Equal("issues", modules.issuesProcessor!.Name);
        Assert.Equal("skeletons", modules.skeletonsVisualization!.Name);
        Assert.True(modules.corvixInitialized);

        EngineObject.Destroy(modules.GameObject);
        // The destruction is carried out during this step, so its effects are checked after it.
        world.Step(1);
        Assert.True(world.Logged("on destroy"));
        Assert.Null(GameObject.Find("issues"));
        Assert.Null(GameObject.Find("skeletons"));
        Assert.NotNull(GameObject.Find("mesh")); // the mesh visualisation is not kept
        Assert.False(Corvix.IsInitialised);
    }

    [Fact]
    public void A_template_that_fails_is_shown_with_its_type_message_and_stack_and_stops_the_rest()
    {
        using var world = new TestWorld();
        var (logger, _) = AddLogger(world);
        int built = 0;
        var modules = world.Add<CorvixModules>(m =>
        {
            // The issues template is built before the skeletons one, so its exception must keep
            // the second from being reached and leave the counter at 0.
            m.issuesProcessorTemplate = new ObjectTemplate("broken", () => throw new InvalidOperationException("no issues here"));
            m.skeletonsVisualizationTemplate = new ObjectTemplate("skeletons", () => { built++; return new GameObject(); });
        });
        modules.InitModules();
        var entry = logger.stringsList.Single().text;
        Assert.StartsWith("System.InvalidOperationException: no issues here", entry);
        // The text " at " comes from the lines of the stack trace, which shows that more than the
        // type and message is logged.
        Assert.Contains(" at ", entry);
        Assert.Equal(0, built);
    }

    /// <summary>
    /// The arguments are processing times in milliseconds, and the rate is 1000 divided by the
    /// time, rounded: 40 gives 25 and 3 gives 333. A time of 1 or less is left out, so 1.0001 is
    /// listed but 1, 0.5 and 0 are not; null stands for a tracker that is off.
    /// </summary>
    [Theory]
    [InlineData(40f, 20f, 5f, "User FPS: 25\nSkeleton FPS: 50\nHand FPS: 200\n")]
    [InlineData(1f, 40f, 0.5f, "Skeleton FPS: 25\n")]
    [InlineData(1.0001f, null, null, "User FPS: 1000\n")]
    [InlineData(null, null, 3f, "Hand FPS: 333\n")]
    [InlineData(0f, 1f, null, "")]
    public void The_readout_shows_the_rate_of_each_switched_on_tracker_slower_than_1_ms(float? user, float? skeleton, float? hand, string expected)
    {
        var sb = new StringBuilder();
        CorvixModules.AppendReadout(sb, user, skeleton, hand);
        Assert.Equal(expected, sb.ToString());
    }

    [Fact]
    public void The_readout_follows_the_running_trackers()
    {
        using var world = new TestWorld();
        var text = new GameObject("perf").AddComponent<TextMesh>();
        var modules = world.Add<CorvixModules>(m => m.perfomanceInfoText = text);
        // User and skeleton tracking are on and hands are off, so the readout must have two lines,
        // the user line first.
        modules.ChangeModules(false, false, true, true, false, false);
        world.StepSensorFrames(2);
        var lines = text.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("User FPS: ", lines[0]);
        Assert.StartsWith("Skeleton FPS: ", lines[1]);
        // Recomputed from the tracker's current processing time, which may differ slightly from
        // the one the readout was written with; one unit either way is accepted.
        int expected = (int)MathF.Round(1000f / modules.UserTracker!.GetProcessingTime());
        Assert.InRange(int.Parse(lines[0]["User FPS: ".Length..]), expected - 1, expected + 1);
    }

    [Fact]
    public void A_log_entry_is_shown_for_its_life_time_oldest_first()
    {
        using var world = new TestWorld();
        var (logger, field) = AddLogger(world, lifetime: 5f);
        world.Step(1);
        Assert.Equal("", field.Content);
        logger.AddEntry("first");
        world.StepSeconds(1f);
        logger.AddEntry("second");
        world.Step(1);
        Assert.Equal("first\nsecond", field.Content);
        // The first entry is now a little over 4.9 s old and still shown; the next 0.2 s takes it
        // past its 5 s. The second was added about 1 s later and goes about 1 s after it.
        world.StepSeconds(3.9f);
        Assert.Equal("first\nsecond", field.Content);
        world.StepSeconds(0.2f);
        Assert.Equal("second", field.Content);
        world.StepSeconds(1f);
        Assert.Equal("", field.Content);
        Assert.Empty(logger.stringsList);
    }

    [Fact]
    public void The_log_text_is_cut_at_5000_characters_and_the_newer_entries_wait()
    {
        using var world = new TestWorld();
        // The lifetime is so short that a single step uses it up for the entries that are shown.
        var (logger, field) = AddLogger(world, lifetime: 0.01f);
        world.Step(1);
        logger.AddEntry(new string('a', 4990));
        logger.AddEntry(new string('b', 20));
        logger.AddEntry("c");
        world.Step(1);
        // The 4990 characters and the line break make 4991, which leaves room for 9 of the 20 b's.
        Assert.Equal(5000, field.Content.Length);
        Assert.EndsWith("\nbbbbbbbbb", field.Content);
        // The oldest and the cut one expired; the newest was not reached and kept its time.
        Assert.Equal(["c"], logger.stringsList.Select(e => e.text));
        // Time is taken off an entry when it is displayed, not when it is added, so the waiting
        // one still has its full lifetime and is shown by the next step.
        Assert.Equal(0.01f, logger.stringsList[0].remainingTime);
        world.Step(1);
        Assert.Equal("c", field.Content);
    }
}
