using corvix.sim;
using EggCatch;
using Engine;
using static EggCatch.Tests.Calibration.CalibrationEventKind;
using Quaternion = Engine.Maths.Quaternion;

namespace EggCatch.Tests.Calibration;

/// <summary>The hold, its timing and its events, end to end on the simulated sensor.</summary>
public sealed class TPoseCalibrationTests
{
    // At 64 frames a second one frame is exactly 1/64 s, so the accumulated hold time has no rounding.
    private const int ExactFps = 64;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void A_held_pose_succeeds_in_the_first_frame_past_the_hold_time_then_pauses_for_as_long(float timeScale)
    {
        using var rig = new CalibrationRig(fps: ExactFps);
        rig.Body.TPose = true;
        Time.TimeScale = timeScale;
        rig.StepSeconds(7f);

        var start = rig.Of(Start).First();
        var success = rig.Of(Success).First();
        var progress = rig.Events.Where(e => e.Kind == Progress && e.Frame < success.Frame).ToList();

        Assert.Equal(0, rig.Count(Fail));
        // The first progress (0) one frame after the start; 2 s = 128 frames of progress reach exactly 1, which is
        // not past the hold time: the 129th progress frame takes it past, and the frame after it succeeds.
        Assert.Equal(start.Frame + 1, progress[0].Frame);
        Assert.Equal(0f, progress[0].Progress);
        Assert.Equal(129, progress.Count);
        Assert.Equal(1f, progress[^1].Progress);
        Assert.All(progress.Zip(progress.Skip(1)), p => Assert.True(p.Second.Progress > p.First.Progress));
        Assert.Equal(start.Frame + 130, success.Frame);

        // The pause lasts the hold time: nothing at all for 128 frames, then the next start at once.
        var next = rig.Of(Start).Skip(1).First();
        Assert.DoesNotContain(rig.Events, e => e.Frame > success.Frame && e.Frame < next.Frame);
        Assert.Equal(success.Frame + 129, next.Frame);
        Assert.True(next.Time - success.Time > 2f);
    }

    [Fact]
    public void A_hold_broken_by_moving_fails_and_starts_again_in_the_next_frame_while_the_pose_is_there()
    {
        using var rig = new CalibrationRig();
        rig.Body.TPose = true;
        rig.StepSeconds(1f);
        Assert.Equal(1, rig.Count(Start));

        // A step of 0.3 m (more than the 100 mm a joint may wander), still in the T-pose.
        var root = rig.Body.Root;
        rig.Body.Place(root with { X = root.X + 0.3f });
        rig.StepSeconds(0.5f);

        var fail = Assert.Single(rig.Of(Fail));
        var restart = rig.Of(Start).Skip(1).First();
        Assert.Equal(fail.Frame + 1, restart.Frame);
        Assert.Equal(0, rig.Count(Success));

        rig.StepSeconds(2.2f);
        Assert.Single(rig.Of(Success));
    }

    [Fact]
    public void Losing_the_user_freezes_the_hold_and_it_resumes_when_the_user_is_back()
    {
        using var rig = new CalibrationRig();
        rig.Body.TPose = true;
        rig.StepSeconds(1f);
        var start = Assert.Single(rig.Of(Start));
        int progressBefore = rig.Count(Progress);

        rig.Body.Present = false;
        rig.StepSeconds(1.5f);
        Assert.Equal(0, CurrentUserTracker.CurrentUser);
        // At most the frame before the user's absence reached the tracker adds progress; nothing fails.
        Assert.InRange(rig.Count(Progress) - progressBefore, 0, 2);
        Assert.Equal(0, rig.Count(Fail));

        rig.Body.Present = true;
        rig.StepSeconds(1.5f);
        Assert.Equal(0, rig.Count(Fail));
        Assert.Single(rig.Of(Start));
        var success = Assert.Single(rig.Of(Success));
        // 2 s of hold plus the time away.
        Assert.InRange(success.Time - start.Time, 3.4f, 3.6f);
    }

    [Fact]
    public void A_success_without_listeners_still_pauses_but_keeps_the_sensor_orientation_and_writes_no_line()
    {
        using var rig = new CalibrationRig(fps: ExactFps, listenToSuccess: false);
        rig.Body.TPose = true;
        rig.StepSeconds(5f);

        var starts = rig.Of(Start).ToList();
        Assert.Equal(2, starts.Count);
        var lastProgress = rig.Of(Progress).Where(e => e.Frame < starts[1].Frame).Max(e => e.Frame);
        // The silent success frame, then the 128-frame pause.
        Assert.Equal(lastProgress + 1 + 129, starts[1].Frame);
        Assert.Equal(Quaternion.Identity, TPoseCalibration.SensorOrientation);
        Assert.Empty(rig.World.LogStartingWith("Gravity vector"));
    }

    [Fact]
    public void A_success_logs_gravity_and_angles_and_stores_the_sensor_pitch_from_the_spine()
    {
        // The sensor is pitched 7 degrees nose down, so an upright spine leans back 7 degrees in its frame.
        using var rig = new CalibrationRig(configure: () => CorvixSimulation.SensorPitchDeg = 7f);
        rig.Body.TPose = true;
        rig.StepSeconds(2.5f);

        var success = Assert.Single(rig.Of(Success));
        AssertRotation(Quaternion.Euler(0f, 0f, 0f), success.Rotation);
        AssertRotation(Quaternion.Euler(-7f, 0f, 0f), TPoseCalibration.SensorOrientation);
        Assert.Contains("Gravity vector: (0.000, -1.000, 0.000); AngleX: 0; AngleY: 0", rig.World.Log);
    }

    [Fact]
    public void Body_yaw_and_phone_pitch_change_the_two_angles_independently()
    {
        using var rig = new CalibrationRig(configure: () => CorvixSimulation.SensorPitchDeg = 0f);
        rig.Body.TPose = true;
        var root = rig.Body.Root;

        (float X, float Y) Calibrate(float yawDegrees, float phonePitch)
        {
            rig.Body.Place(root, yawDegrees * Mathf.Deg2Rad);
            rig.Host.InputState.Phone.Orientation = Quaternion.Euler(phonePitch, 0f, 0f);
            int before = rig.Count(Success);
            Assert.True(rig.Host.StepUntil(() => rig.Count(Success) > before, 600));
            var e = rig.Of(Success).Last().Rotation.EulerAngles;
            return (Mathf.DeltaAngle(0f, e.X), Mathf.DeltaAngle(0f, e.Y));
        }

        var straight = Calibrate(0f, 0f);
        var turned = Calibrate(30f, 0f);
        var tilted = Calibrate(30f, 20f);

        Assert.Equal(0f, straight.X, 0.5f);
        Assert.Equal(0f, straight.Y, 0.5f);
        Assert.Equal(30f, MathF.Abs(turned.Y - straight.Y), 0.5f);
        Assert.Equal(straight.X, turned.X, 0.5f);
        // A phone pitched down gives a positive x angle, as on the phone platforms, and says so in the log line.
        Assert.Equal(20f, tilted.X - turned.X, 0.5f);
        Assert.Equal(turned.Y, tilted.Y, 0.5f);
        Assert.Contains(rig.World.Log, l => l.StartsWith("Gravity vector: (0.000, -0.940, -0.342); AngleX: 20;", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_calibration_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var rig = new CalibrationRig();
        SceneManager.SetSceneList([
            new SceneDefinition("first", () => { }),
            new SceneDefinition("second", () => new GameObject("Late").AddComponent<TPoseCalibration>()),
        ]);
        // The session manager survives loads once something asked for it, as the game's scenes do.
        Assert.Same(rig.Manager, CorvixManager.Instance);
        rig.Host.Step();
        Assert.Same(rig.Calibration, TPoseCalibration.Instance);

        rig.Host.LoadScene(1);
        rig.Host.Step();

        Assert.Contains("Destroy TPoseCalibration on Late", rig.World.Log);
        Assert.Same(rig.Calibration, TPoseCalibration.Instance);
        Assert.False(rig.Calibration.IsDestroyed);
        var late = GameObject.Find("Late");
        Assert.NotNull(late);
        Assert.Null(late.GetComponent<TPoseCalibration>());

        rig.Body.TPose = true;
        rig.StepSeconds(2.5f);
        Assert.Single(rig.Of(Success));
    }

    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Quaternion.Angle(expected, actual) < 0.5f, $"expected {expected}, got {actual}");
}
