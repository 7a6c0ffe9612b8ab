using corvix.sim;
using Engine;

namespace EggCatch.Tests.Feedback;

/// <summary>The calibration phase end to end on the simulated sensor, sampled after every frame.</summary>
public sealed class CalibrationPhaseTests
{
    private readonly record struct Sample(float Time, bool Shown, bool Hidden, bool ModulesOn, bool Lost, bool Backdrop, bool Items, string Status);

    private readonly record struct Event(string Kind, float Time, float Progress);

    /// <summary>Records the panels' state after all frame updates.</summary>
    private sealed class Probe : Behaviour
    {
        public FeedbackRig? Rig;
        public readonly List<Sample> Samples = [];

        protected override void LateUpdate()
        {
            var r = Rig!;
            Samples.Add(new Sample(Engine.Timing.Time.UnscaledTime, r.PictureShown, r.PictureHidden, r.PictureModulesOn,
                r.ConnectionLost.ActiveSelf, r.BackGround.ActiveSelf, r.Items.ActiveSelf, r.StatusText.Content));
        }
    }

    private static (FeedbackRig Rig, Probe Probe, List<Event> Events) Run(string scenario, float seconds)
    {
        var rig = new FeedbackRig(ScriptedSource.Parse(scenario));
        var events = new List<Event>();
        rig.Calibration.onStart += () => events.Add(new Event("start", Time.UnscaledTime, 0f));
        rig.Calibration.onProgress += p => events.Add(new Event("progress", Time.UnscaledTime, p));
        rig.Calibration.onFail += () => events.Add(new Event("fail", Time.UnscaledTime, 0f));
        rig.Calibration.onSuccess += _ => events.Add(new Event("success", Time.UnscaledTime, 1f));
        var probe = rig.World.Add<Probe>(p => p.Rig = rig);
        rig.World.StepSeconds(seconds);
        return (rig, probe, events);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void The_picture_stays_through_a_failed_first_hold_closes_at_the_success_and_after_a_later_stall_and_the_sensor_loss_shows_its_panel()
    {
        var (rig, probe, events) = Run("""
            user 1 enter 0 at 0 2.2
            user 1 hold 0.3
            user 1 pose tpose 0.4
            user 1 hold 0.8
            user 1 pose down 0.4
            user 1 pose tpose 0.4
            user 1 hold 2.6
            user 1 pose down 0.4
            user 1 hold 1.1
            user 1 pose tpose 0.4
            user 1 hold 0.8
            user 1 pose down 0.4
            user 1 hold 2
            at 8.6 sensor lost 1 s
            """, 10.5f);
        using var _ = rig;
        var samples = probe.Samples;
        float success = Assert.Single(events, e => e.Kind == "success").Time;
        float firstFail = events.First(e => e.Kind == "fail").Time;
        // The later hold: the last one that progressed past one percent before the sensor was lost.
        float lastProgress = events.Last(e => e.Kind == "progress" && e.Time < 8.5f && e.Progress > 0.01f).Time;
        var laterFail = events.First(e => e.Kind == "fail" && e.Time > lastProgress);
        Assert.True(firstFail < success);
        Assert.True(laterFail.Time < 8.5f, $"the later hold failed at {laterFail.Time}");

        // On a tenth of a second after the start, and kept through the failed first hold.
        Assert.All(samples.Where(s => s.Time >= 0.12f && s.Time < success), s => Assert.True(s.Shown && s.ModulesOn, $"picture off at {s.Time}"));
        Assert.Contains(samples, s => s.Time < firstFail && s.Status.StartsWith("Calibration\n", StringComparison.Ordinal) && s.Status.EndsWith('%'));
        Assert.NotNull(rig.Visualizer.sprt!.Material.MainTexture);

        var atSuccess = samples.First(s => s.Time >= success);
        Assert.True(atSuccess.Hidden && !atSuccess.ModulesOn);
        Assert.Equal("Calibration\nDone", atSuccess.Status);
        Assert.True(rig.World.Logged("closeStream: start") && rig.World.Logged("closeStream: end"));

        // The later hold brings the picture back while it progresses; its stall closes it half a second later.
        Assert.Contains(samples, s => s.Time > success + 1f && s.Time <= lastProgress && s.Shown && s.ModulesOn);
        var closed = samples.First(s => s.Time > lastProgress && s.Hidden);
        // The frame of the last progress counts towards the half second.
        Assert.InRange(closed.Time - lastProgress, 0.47f, 0.52f);
        Assert.False(closed.ModulesOn);
        Assert.True(laterFail.Time < closed.Time);

        // Sensor lost: the connection-lost items on their backdrop; back again: all hidden, as the picture is off.
        Assert.Contains(samples, s => s.Time > 8.6f && s.Time < 9.6f && s.Lost && s.Backdrop && !s.Items);
        Assert.All(samples.Where(s => s.Time > 9.8f), s => Assert.True(!s.Lost && !s.Backdrop && !s.Items, $"still shown at {s.Time}"));
    }

    [Fact]
    public void A_sensor_that_never_comes_back_leaves_the_connection_lost_panel_up_and_the_frames_going()
    {
        var (rig, probe, _) = Run("""
            user 1 enter 0 at 0 2.2
            at 0.5 sensor lost 600 s
            """, 6f);
        using var _ = rig;
        var late = probe.Samples.Where(s => s.Time > 1f).ToList();
        Assert.True(late.Count >= 290, $"{late.Count} frames");
        Assert.All(late, s => Assert.True(s.Lost && s.Backdrop && !s.Items, $"panel down at {s.Time}"));
        Assert.Equal(CorvixInitState.INIT_OK, CorvixLoader.initState);
        Assert.Equal(0, CurrentUserTracker.CurrentUser);
    }
}
