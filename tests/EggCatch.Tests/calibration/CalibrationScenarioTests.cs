/*
 * Plays scripted movements through a calibration rig and checks when holds start, break and
 * complete. A script is parsed into a body source and run past its end, after which the assertions
 * read the recorded events. The NaN case builds its rig by hand instead, wrapping the script in a
 * source that spoils one joint, and steps in two parts to look at the state in between. Expected
 * times follow from the script's durations plus the 2 s hold.
 */
using corvix;
using corvix.sim;
using EggCatch;
using static EggCatch.Tests.Calibration.CalibrationEventKind;

namespace EggCatch.Tests.Calibration;

/// <summary>Scripted people in front of the simulated sensor, calibrated with a 2 s hold.</summary>
public sealed class CalibrationScenarioTests
{
    /// <summary>
    /// Steps half a second beyond the script's length, so events due at its very end are recorded
    /// before the rig is returned. The caller must dispose the rig.
    /// </summary>
    private static CalibrationRig Play(string scenario, out ScriptedSource script,
        TPoseCalibration.CalibrationType type = TPoseCalibration.CalibrationType.TPose)
    {
        script = ScriptedSource.Parse(scenario);
        var rig = new CalibrationRig(script, type: type);
        rig.StepSeconds((float)script.Duration + 0.5f);
        return rig;
    }

    [Fact]
    public void A_t_pose_held_for_three_seconds_calibrates_once()
    {
        using var rig = Play("""
            user 1 enter 0 at 0 2.2
            user 1 hold 0.5
            user 1 pose tpose 0.6
            user 1 hold 3
            user 1 pose down 0.6
            user 1 hold 2
            """, out _);

        var success = Assert.Single(rig.Of(Success));
        // Takes the last start before the success, since an earlier start may have failed while
        // the arms were still moving.
        var start = rig.Of(Start).Last(e => e.Frame < success.Frame);
        // The arms move from 0.5 s to 1.1 s, so the pose must be recognised by 0.1 s after they
        // arrive at the latest.
        Assert.InRange(start.Time, 0.5f, 1.2f);
        Assert.InRange(success.Time - start.Time, 2f, 2.1f);
        // The pose is held until 4.1 s while success comes by 3.3 s at the latest (1.2 + 2.1), so
        // the user stands in a T-pose for some time afterwards without starting another hold.
        Assert.DoesNotContain(rig.Of(Start), e => e.Frame > success.Frame);
        Assert.All(rig.Of(Progress), e => Assert.InRange(e.Progress, 0f, 1f));
    }

    [Fact]
    public void Arms_swept_through_horizontal_never_calibrate()
    {
        using var rig = Play("""
            user 1 enter 0 at 0 2.2
            user 1 pose up 0.8
            user 1 pose down 0.8
            user 1 pose up 0.8
            user 1 pose down 0.8
            user 1 pose up 0.8
            user 1 pose down 0.8
            """, out _);

        // A sweep lasts 0.8 s, well short of the 2 s a hold needs.
        Assert.Equal(0, rig.Count(Success));
        // Passing through horizontal may be recognised, but the moving arms always break the hold.
        Assert.Equal(rig.Count(Start), rig.Count(Fail));
    }

    [Fact]
    public void A_joint_losing_confidence_mid_hold_fails_it_and_the_hold_starts_again_once_it_is_back()
    {
        // The pose is reached at 0.3 s, so an unbroken hold would end near 2.3 s. The elbow drops
        // out from 1.5 s to 2 s, the new hold starts near 2 s and ends near 4 s, before the
        // script's pose ends at 5.3 s.
        using var rig = Play("""
            user 1 enter 0 at 0 2.2
            user 1 pose tpose 0.3
            user 1 hold 5
            at 1.5 joint confidence 0.2 for LeftElbow 0.5 s
            """, out _);

        // The elbow stays below the limit for about 30 frames, yet the failure is raised once and
        // not per frame.
        var fail = Assert.Single(rig.Of(Fail));
        Assert.InRange(fail.Time, 1.45f, 1.6f);
        var restart = rig.Of(Start).First(e => e.Frame > fail.Frame);
        Assert.InRange(restart.Time, 1.95f, 2.1f);
        var success = Assert.Single(rig.Of(Success));
        Assert.True(success.Frame > restart.Frame);
    }

    [Theory]
    [InlineData("0.3", false)] // the simulated sensor's confidence for an occluded joint
    [InlineData("0.49", false)]
    [InlineData("0.5", true)] // a joint counts from confidence 0.5 upwards
    public void A_joint_below_half_confidence_breaks_the_hold_and_one_at_half_does_not(string confidence, bool holds)
    {
        using var rig = Play($"""
            user 1 enter 0 at 0 2.2
            user 1 pose tpose 0.3
            user 1 hold 5
            at 1.5 joint confidence {confidence} for LeftElbow 0.5 s
            """, out _);

        Assert.Equal(holds ? 0 : 1, rig.Count(Fail));
        var success = Assert.Single(rig.Of(Success));
        // A hold the joint did not break ends two seconds after the first start, one it broke later.
        float held = success.Time - rig.Of(Start).First().Time;
        // Unbroken, the wait is about 2 s. Broken, it runs from about 0.3 s to about 4 s, some 3.7
        // s, so the limits 2.1 and 2.5 separate the cases clearly.
        Assert.True(holds ? held < 2.1f : held > 2.5f, $"calibrated {held} s after the first start");
    }

    [Fact]
    public void The_right_arm_pose_calibrates_and_the_t_pose_does_not_start_it()
    {
        const string tpose = """
            user 1 enter 0 at 0 2.2
            user 1 pose tpose 0.3
            user 1 hold 3
            """;
        const string rightArm = """
            user 1 enter 0 at 0 2.2
            user 1 pose rightarm90 0.3
            user 1 hold 3
            """;
        // The three runs have their own using scopes, so one world is disposed before the next is
        // built. They cover the matching pose, then a mismatch in either direction.
        using (var rig = Play(rightArm, out _, TPoseCalibration.CalibrationType.RightHand90DegreesUTurn))
            Assert.Single(rig.Of(Success));
        using (var rig = Play(tpose, out _, TPoseCalibration.CalibrationType.RightHand90DegreesUTurn))
            Assert.Equal(0, rig.Count(Start));
        using (var rig = Play(rightArm, out _))
            Assert.Equal(0, rig.Count(Start));
    }

    [Fact]
    public void A_non_finite_joint_from_a_broken_recording_neither_starts_nor_completes_a_hold()
    {
        // The left elbow turns to NaN from 1 s to 4 s of a held T-pose.
        var script = ScriptedSource.Parse("""
            user 1 enter 0 at 0 2.2
            user 1 pose tpose 0.3
            user 1 hold 6
            """);
        // The first 3.9 s end inside the NaN window. The next 2.5 s reach 6.4 s, enough for a hold
        // that restarts at 4 s and completes near 6 s, just before the pose ends at 6.3 s.
        using var rig = new CalibrationRig(new BrokenJoint(script, JointType.LeftElbow, from: 1, to: 4));
        rig.StepSeconds(3.9f);

        var fail = Assert.Single(rig.Of(Fail));
        Assert.InRange(fail.Time, 0.95f, 1.1f);
        // The one start is the hold that broke at 1 s; another would mean that a NaN joint had
        // passed for a pose.
        Assert.Single(rig.Of(Start));
        Assert.Equal(0, rig.Count(Success));

        // Once the joint is sound again, the held pose calibrates.
        rig.StepSeconds(2.5f);
        Assert.Single(rig.Of(Success));
    }

    /// <summary>Wraps a source and writes NaN into one joint's position for a while, as a broken recording does.</summary>
    private sealed class BrokenJoint(IBodySource inner, JointType joint, double from, double to) : IBodySource
    {
        public void Sample(double t, SensorModel sensor, List<BodySample> bodies)
        {
            // The inner source has to fill the list first, otherwise it would overwrite the NaN.
            // The window is half open: with 1 and 4, a sample at 1 s is broken and one at 4 s is
            // sound.
            inner.Sample(t, sensor, bodies);
            if (t < from || t >= to)
                return;
            foreach (var body in bodies)
                body[joint] = new System.Numerics.Vector3(float.NaN, float.NaN, float.NaN);
        }

        public SensorFaults GetFaults(double t) => inner.GetFaults(t);

        public void Restart() => inner.Restart();
    }
}
