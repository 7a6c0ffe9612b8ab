/*
 * Pins down the order in which the engine calls a behaviour's callbacks, and what happens when
 * objects are made, disabled or destroyed between them. Probe components write each callback as
 * "name.Callback" into the static Probe.Journal. Make creates a probe on its own object, the host
 * steps frames, and Take empties the journal, so an assertion sees only what happened since the
 * last Take. A test can also set OnCall to act from inside a callback.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// At 50 frames a second a frame is as long as a fixed step, 0.02 s, so the expected lists hold
    /// one FixedUpdate per frame.
    /// </summary>
    private readonly HeadlessHost _host = new(50);

    /// <summary>
    /// The journal is static and outlives a test, so entries left by the one before have to go.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The active flag is set before the component is added, because adding it to an active object
    /// runs Awake and OnEnable at once.
    /// </summary>
    private static Probe Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go.AddComponent<Probe>();
    }

    private static string[] Take()
    {
        // Copied before the clearing, or the caller would get an emptied list.
        var copy = Probe.Journal.ToArray();
        Probe.Journal.Clear();
        return copy;
    }

    [Fact]
    public void First_frame_runs_start_then_fixed_then_update_then_late_in_creation_order()
    {
        Make("a");
        Make("b");
        // Awake and OnEnable come in pairs per object, inside AddComponent and before any frame.
        // The frame's own callbacks go phase by phase across all objects.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Take());
        _host.Step(); // 1/50 s: exactly one fixed step
        Assert.Equal(new[]
        {
            "a.Start", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate",
            "a.Update", "b.Update",
            "a.LateUpdate", "b.LateUpdate",
        }, Take());
    }

    public static TheoryData<string, string[]> MidPhaseCases => new()
    {
        // A behaviour created in Update starts next frame and does not update in the frame it was made.
        { "create-in-update", new[] { "a.FixedUpdate", "a.Update", "n.Awake", "n.OnEnable", "a.LateUpdate",
            "n.Start", "a.FixedUpdate", "n.FixedUpdate", "a.Update", "n.Update", "a.LateUpdate", "n.LateUpdate" } },
        // Created in a fixed step: started before Update of the same frame, joins the fixed steps next frame.
        { "create-in-fixed", new[] { "a.FixedUpdate", "n.Awake", "n.OnEnable", "n.Start", "a.Update", "n.Update",
            "a.LateUpdate", "n.LateUpdate", "a.FixedUpdate", "n.FixedUpdate", "a.Update", "n.Update", "a.LateUpdate",
            "n.LateUpdate" } },
        // Destroyed in Update: no LateUpdate, then OnDisable and OnDestroy at the end of the frame.
        { "destroy-in-update", new[] { "a.FixedUpdate", "a.Update", "a.OnDisable", "a.OnDestroy" } },
        // Disabled in Update: OnDisable at once, no LateUpdate; nothing next frame.
        { "disable-in-update", new[] { "a.FixedUpdate", "a.Update", "a.OnDisable" } },
    };

    [Theory]
    [MemberData(nameof(MidPhaseCases))]
    public void Objects_made_disabled_or_destroyed_mid_phase(string scenario, string[] expected)
    {
        var a = Make("a");
        // Uses up the frame that runs Start, so that the expected lists begin with a plain frame.
        _host.Step();
        Take();
        // The scenario acts once; without this flag the second frame would create another "n".
        bool done = false;
        // The hook runs after the callback is journalled, which is why "a.Update" stands before
        // "n.Awake" in the expected lists.
        a.OnCall = (p, what) =>
        {
            if (done)
                return;
            switch (scenario)
            {
                case "create-in-update" when what == "Update":
                case "create-in-fixed" when what == "FixedUpdate":
                    done = true;
                    Make("n");
                    break;
                case "destroy-in-update" when what == "Update":
                    done = true;
                    EngineObject.Destroy(p.GameObject);
                    break;
                case "disable-in-update" when what == "Update":
                    done = true;
                    p.Enabled = false;
                    break;
            }
        };
        // One frame for the act and one for its after-effects.
        _host.Step(2);
        Assert.Equal(expected, Take());
    }

    [Fact]
    public void Inactive_object_awakes_when_first_activated_and_disable_enable_cycle()
    {
        var p = Make("a", active: false);
        Assert.Empty(Take());
        p.GameObject.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        // Awake belongs to the first activation and isn't repeated.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, Take());
        _host.Step();
        Assert.Contains("a.Start", Take());
    }

    [Fact]
    public void Parent_deactivation_reaches_children_and_destroy_runs_children_first()
    {
        var parent = Make("p");
        var child = Make("c");
        child.Transform.SetParent(parent.Transform);
        Take();
        parent.GameObject.SetActive(false);
        // Deactivation goes from parent to child, the reverse of the destroy order checked below.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Take());
        Assert.False(child.GameObject.ActiveInHierarchy);
        parent.GameObject.SetActive(true);
        Take();
        EngineObject.Destroy(parent.GameObject);
        Assert.False(parent.IsDestroyed); // deferred to the end of the frame
        _host.Step();
        var log = Take();
        // Only the tail is compared, because the frame still runs its ordinary callbacks before
        // the deferred destroy.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, log[^4..]);
        Assert.True(parent.GameObject.IsDestroyed && child.GameObject.IsDestroyed);
        Assert.False(parent.IsAlive());
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void A_single_component_can_be_destroyed_or_disabled_alone()
    {
        var go = new GameObject("x");
        var first = go.AddComponent<Probe>();
        var second = go.AddComponent<Probe>();
        // Both probes sit on one object, so they need names of their own to be told apart in the
        // journal.
        first.Name = "first";
        second.Name = "second";
        Take();
        EngineObject.Destroy(first);
        second.Enabled = false;
        _host.Step();
        var log = Take();
        Assert.Contains("first.OnDestroy", log);
        Assert.DoesNotContain("second.Update", log);
        Assert.False(go.IsDestroyed);
        // The lookup passes over the destroyed first probe and still finds the second, although it
        // is disabled.
        Assert.Same(second, go.GetComponent<Probe>());
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var a = Make("a");
        EngineObject.Destroy(a.GameObject, 0.1f);
        _host.Step(4); // 0.08 s
        Assert.False(a.IsDestroyed);
        // Six frames make 0.12 s. The spare frame past 0.1 s keeps float rounding from deciding
        // the result.
        _host.Step(2);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void Exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        var a = Make("a");
        Make("b");
        a.OnCall = (_, what) =>
        {
            if (what == "Update")
                throw new InvalidOperationException("boom");
        };
        _host.Step();
        var log = Take();
        Assert.Contains("b.Update", log);
        // The behaviour that threw isn't switched off: it still gets its LateUpdate in the same
        // frame.
        Assert.Contains("a.LateUpdate", log);
        Assert.Contains(Debug.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("System.InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_and_resume_reach_every_behaviour()
    {
        Make("a");
        Make("b", active: false);
        Take();
        _host.Pause();
        _host.Resume();
        // The inactive "b" gets neither call, so it leaves nothing in the journal.
        Assert.Equal(new[] { "a.Pause(True)", "a.Pause(False)" }, Take());
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_are_capped()
    {
        var a = Make("a");
        _host.FrameDelta = 0.05f; // 2.5 fixed steps per frame
        // Two frames add 0.1 s, five steps of 0.02 s: two in the first frame with 0.01 s carried
        // over, then three.
        _host.Step(2);
        Assert.Equal(5, Take().Count(s => s == "a.FixedUpdate"));
        _host.FrameDelta = 2f; // capped at MaximumDeltaTime and MaxFixedStepsPerFrame
        _host.Step();
        // Uncapped, 2 s would ask for 100 steps.
        Assert.Equal(EngineRuntime.MaxFixedStepsPerFrame, Take().Count(s => s == "a.FixedUpdate"));
        Time.TimeScale = 0f;
        _host.Step();
        // A time scale of 0 adds no time, and the steps cut off by the cap aren't caught up here
        // either.
        Assert.DoesNotContain("a.FixedUpdate", Take());
    }
}
