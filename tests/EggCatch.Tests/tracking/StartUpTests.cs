/*
 * Runs the Corvix start-up against a simulated SDK and checks which init state comes out, then
 * checks the permission requests of PermissionsActivator. The start-up tests create a TestWorld,
 * adjust the CorvixSimulation and CorvixLoader settings or the registered Java class, and then
 * call InitCorvixLibraries or add a manager. Those settings and the resulting initState and
 * initComplete are static, so they must be set after the world exists and before start-up runs.
 * FakeSdk replaces the simulation where an answer has to arrive during the call itself.
 */
using System.Diagnostics;
using corvix.sim;
using Engine;

namespace EggCatch.Tests.tracking;

public sealed class StartUpTests
{
    [Theory]
    [InlineData(0, CorvixInitState.INIT_OK, "Corvix callback: onInitSuccess")]
    [InlineData(1, CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED, "Corvix callback: onInitFailure")]
    [InlineData(2, CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED, "Corvix callback: onInitFailure")]
    [InlineData(4, CorvixInitState.INIT_CORVIX_NOT_SUPPORTED, "Corvix callback: onInitFailure")]
    public void The_SDKs_answer_becomes_the_init_state(int outcome, CorvixInitState expected, string line)
    {
        // The outcome number is cast straight to the enum, so each row also pins that member's
        // numeric value; value 3 is met in the second start-up test.
        using var world = new TestWorld((CorvixInitState)outcome);
        CorvixSimulation.InitDelayMs = 60; // the answer comes after the first 50 ms sleep
        Assert.Equal(expected, CorvixLoader.InitCorvixLibraries());
        Assert.Equal(expected, CorvixLoader.initState);
        Assert.True(CorvixLoader.initComplete);
        // Filtering leaves the start line and the callback lines, so other logging may change
        // freely, but a second callback or a swapped order fails.
        Assert.Equal(["InitCorvixLibraries() starts.", line], world.Log.Where(l => l.StartsWith("Corvix callback") || l.StartsWith("InitCorvix")));
    }

    [Fact]
    public void Without_the_Java_class_the_exception_is_logged_and_the_earlier_state_returned_at_once()
    {
        using var world = new TestWorld();
        JavaBridge.Unregister(CorvixLoader.SdkClassName);
        var watch = Stopwatch.StartNew();
        Assert.Equal(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED, CorvixLoader.InitCorvixLibraries());
        // Two seconds is well under the 10 s default time-out, so a start-up that waited for an
        // answer nobody can give would fail here.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2));
        Assert.Single(world.LogStartingWith("Exception: "));
        Assert.False(CorvixLoader.initComplete);

        // After an answered start-up, a failing one keeps that answer.
        JavaBridge.Register(CorvixLoader.SdkClassName, FakeSdk.Answering(CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED));
        // The fake answers with a code other than the starting state, so the next assertion can
        // tell a kept answer from a reset one.
        Assert.Equal(CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED, CorvixLoader.InitCorvixLibraries());
        JavaBridge.Unregister(CorvixLoader.SdkClassName);
        Assert.Equal(CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED, CorvixLoader.InitCorvixLibraries());
    }

    [Fact]
    public void A_second_start_up_waits_for_its_own_answer()
    {
        using var world = new TestWorld();
        Assert.Equal(CorvixInitState.INIT_OK, CorvixLoader.InitCorvixLibraries());
        // The second outcome differs from the first, so returning the INIT_OK left by the first
        // start-up would be noticed.
        CorvixSimulation.InitOutcome = 3;
        Assert.Equal(CorvixInitState.INIT_CORVIX_SERVICE_ERROR, CorvixLoader.InitCorvixLibraries());
        Assert.Equal(2, world.LogCount("InitCorvixLibraries() starts."));
    }

    [Fact]
    public void An_SDK_that_never_answers_ends_the_wait_with_a_service_error()
    {
        using var world = new TestWorld();
        CorvixSimulation.InitNeverAnswers = true;
        // Must be set before AddManager, whose start-up uses this limit; the log line checked
        // below repeats it as 0.2 s.
        CorvixLoader.initTimeoutSeconds = 0.2f;
        var manager = world.AddManager();
        Assert.Equal(CorvixInitState.INIT_CORVIX_SERVICE_ERROR, manager.initState);
        Assert.False(CorvixLoader.initComplete);
        Assert.Contains(world.Log, l => l.Contains("did not answer within 0.2 s") && l.Contains("INIT_CORVIX_SERVICE_ERROR"));
        Assert.False(corvix.Corvix.IsInitialised);
        Assert.Equal(10f, CorvixLoader.DefaultInitTimeoutSeconds);
    }

    [Fact]
    public void An_answer_that_comes_after_the_time_out_is_ignored()
    {
        using var world = new TestWorld();
        // The wait ends at about 50 ms and the answer follows at about 250 ms, so it finds its
        // start-up already over.
        CorvixSimulation.InitDelayMs = 250;
        CorvixLoader.initTimeoutSeconds = 0.05f;
        Assert.Equal(CorvixInitState.INIT_CORVIX_SERVICE_ERROR, CorvixLoader.InitCorvixLibraries());
        // The state is compared only once the late callback has been logged; checked earlier, the
        // assertions below would pass before the answer had a chance to overwrite anything.
        Assert.True(SpinWait.SpinUntil(() => world.Log.Any(l => l.Contains("came after its start-up had ended")), 3000));
        Assert.Equal(CorvixInitState.INIT_CORVIX_SERVICE_ERROR, CorvixLoader.initState);
        Assert.False(CorvixLoader.initComplete);
    }

    [Fact]
    public void The_callback_is_reached_through_the_Java_interface_by_method_name()
    {
        using var world = new TestWorld();
        var activity = JavaBridge.FindClass(CorvixPlatform.PlayerClassName).GetStatic<object>("currentActivity");
        Assert.NotNull(activity);
        var callback = new CorvixCallback();
        Assert.Equal("com.tavro.corvix.sdk.Corvix$CorvixCallback", callback.InterfaceName);
        // Methods are dispatched by their name as a string, so an unknown name shows up only at
        // run time, as a JavaException.
        Assert.Throws<JavaException>(() => callback.Invoke("onSomethingElse", []));
    }

    [Fact]
    public void PermissionsActivator_spaces_its_requests_a_frame_apart_then_shows_the_finish_object()
    {
        using var world = new TestWorld();
        var finish = new GameObject("finish");
        finish.SetActive(false);
        world.Add<PermissionsActivator>(p => p.finishObject = finish);
        world.Step(1); // Start runs the first step: every permission is granted, so only the end-of-frame wait
        Assert.True(finish.ActiveSelf);
        Assert.Empty(Permission.Requests);
    }

    [Fact]
    public void PermissionsActivator_requests_each_missing_permission_in_its_own_frame()
    {
        using var world = new TestWorld();
        // Each permission is refused first, because granted ones cause no request, as the test
        // above shows.
        foreach (var p in CorvixManager.AndroidPermissions)
            Permission.SetGranted(p, false);
        var finish = new GameObject("finish");
        finish.SetActive(false);
        world.Add<PermissionsActivator>(p => p.finishObject = finish);
        world.Step(1); // the first request before the frame, the second at its end
        Assert.Equal(CorvixManager.AndroidPermissions.Take(2), Permission.Requests);
        world.Step(1);
        Assert.Equal(CorvixManager.AndroidPermissions, Permission.Requests);
        // The last request has its own end-of-frame wait too, so the finish object appears one
        // step after it.
        Assert.False(finish.ActiveSelf);
        world.Step(1);
        Assert.True(finish.ActiveSelf);
    }

    /// <summary>An SDK class that answers at once on the calling thread.</summary>
    private sealed class FakeSdk(CorvixInitState answer) : IJavaClass
    {
        public static FakeSdk Answering(CorvixInitState answer) => new(answer);

        public object? GetStatic(string field) => null;

        /// <summary>
        /// The answer is delivered before CallStatic returns, so the loader must cope with a
        /// callback that arrives before it begins to wait. The method name is ignored, and args[1]
        /// must be the callback proxy or the cast throws. Success hands args[0] back; failure
        /// passes the state as an int.
        /// </summary>
        public object? CallStatic(string method, object?[] args)
        {
            var callback = (JavaProxy)args[1]!;
            if (answer == CorvixInitState.INIT_OK)
                callback.Invoke("onInitSuccess", [args[0]]);
            else
                callback.Invoke("onInitFailure", [(int)answer]);
            return null;
        }
    }
}
