/*
 * Checks two measures taken from a tracked user: the speeds GestureData derives from short
 * histories of joint positions, and the smoothed grip HandPressure turns into bone angles. No
 * sensor data arrives by itself here, so Pose makes a hand-built skeleton the current user and
 * Grip passes hand data straight to the manager's handler. Both use user id 1, and the pressure
 * tests call Pose before Grip. At 50 frames a second a frame lasts 0.02 s, from which the expected
 * numbers follow.
 */
using GestureData = EggCatch.Controllers.GestureData;
using corvix;
using Engine;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Controllers;

/// <summary>Wrist and body speeds and the grip that bends finger bones, on a middleware that does not run.</summary>
public sealed class HandMeasuresTests : IDisposable
{
    private readonly TestWorld _world = new(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED, framesPerSecond: 50);
    private readonly CorvixManager _manager;

    public HandMeasuresTests()
    {
        // The manager is kept because Grip calls its update handler directly; the step lets it
        // start first.
        _manager = _world.AddTracking();
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The current user with the listed joints at the given places (metres), all others at the origin.</summary>
    private static void Pose(params (JointType Joint, Vector3 Metres)[] joints)
    {
        var skeleton = TestFrames.Skeleton(1);
        // Joint positions are in millimetres, so 0.3 m is stored as 300. The type is spelled out
        // because Vector3 alone means the engine's here.
        foreach (var (joint, m) in joints)
            skeleton.Joints[(int)joint].Real = new corvix.Vector3(m.X * 1000f, m.Y * 1000f, m.Z * 1000f);
        CurrentUserTracker.Choose(new SkeletonData(0, [skeleton]));
    }

    /// <summary>Runs frames of one physics step each (50 a second), with the pose of step k before it.</summary>
    private void FixedSteps(int count, Action<int> pose)
    {
        for (int k = 0; k < count; k++)
        {
            // The pose comes before the step, so the sample taken in step k sees pose k.
            pose(k);
            _world.Step();
        }
    }

    [Fact]
    public void A_wrist_moving_a_centimetre_a_step_reads_0_008_and_collar_and_torso_rising_read_0_018_once_the_history_is_full()
    {
        var gesture = _world.Add<GestureData>();
        _world.Step();
        // Both histories have their full length from the start, filled with zeros: 5 samples for
        // the wrists, 10 for the body.
        Assert.Equal(5, gesture.dataGestureHand.Count);
        Assert.Equal(10, gesture.dataBody.Count);

        // Twelve steps push the zeroed samples out of the longer history of 10 too; the last pose
        // has k = 11.
        FixedSteps(12, k => Pose(
            (JointType.RightWrist, new Vector3(0.3f + 0.01f * k, 1f, 2f)),
            (JointType.LeftWrist, new Vector3(-0.3f, 1f, 2f)),
            (JointType.LeftCollar, new Vector3(0f, 1.4f + 0.01f * k, 2f)),
            (JointType.Torso, new Vector3(0f, 1.1f + 0.01f * k, 2f))));

        // Five samples have four gaps of 0.01 m, and the sum is divided by the samples, not the
        // gaps: 0.04 / 5 = 0.008.
        Assert.Equal(0.008f, gesture.rightWristSpeed, 5);
        Assert.Equal(0f, gesture.leftWristSpeed, 5);
        // Collar and torso are added up: two joints with nine gaps of 0.01 m give 0.18, over 10
        // samples 0.018.
        Assert.Equal(0.018f, gesture.speedBody, 5);
        // Index 0 is the newest sample, from k = 11: 0.3 + 11 · 0.01.
        Assert.Equal(0.3f + 0.11f, gesture.dataGestureHand[0][GestureData.RIGHT_WRIST].X, 5);
        Assert.Equal(1.1f + 0.11f, gesture.dataBody[0][GestureData.TORSO].Y, 5);
    }

    [Fact]
    public void Before_the_history_is_full_the_zeroed_samples_count_as_positions_at_the_origin()
    {
        var gesture = _world.Add<GestureData>();
        _world.Step();
        FixedSteps(1, _ => Pose((JointType.RightWrist, new Vector3(0.3f, 0.4f, 0f))));
        // One jump of 0.5 m from the origin, over five samples.
        Assert.Equal(0.1f, gesture.rightWristSpeed, 5);
    }

    private HandPressure AddPressure(out Transform finger, Action<HandPressure>? configure = null)
    {
        var bone = new GameObject("Finger").Transform;
        // A lambda cannot capture an out parameter, so the bone is held in a local as well.
        finger = bone;
        return _world.Add<HandPressure>(h =>
        {
            h.bones = [new PressureBone { bone = bone, minAngle = new Vector3(0f, 0f, 10f), maxAngle = new Vector3(0f, 0f, 80f) }];
            // Runs last, so a test can override the bones set above.
            configure?.Invoke(h);
        });
    }

    /// <summary>
    /// A null argument leaves that hand out of the update. Pressures are percentages: 100 is read
    /// as 1.
    /// </summary>
    private void Grip(int? right, int? left = null) =>
        _manager.HandleOnHandsUpdateEvent(new HandTrackerData(0,
        [
            new UserHands(1,
                left is { } l ? new HandContent { X = 0.4f, Y = 0.5f, Pressure = l } : null,
                right is { } r ? new HandContent { X = 0.6f, Y = 0.5f, Pressure = r } : null),
        ]));

    [Fact]
    public void Full_pressure_bends_to_the_largest_angle_and_thirty_widens_the_range_down_to_the_smallest()
    {
        // Even without joints this call matters: it makes user 1 current, whose hands Grip sends.
        Pose();
        var pressure = AddPressure(out var finger);
        Grip(100);
        // The pressure approaches its target gradually; 120 frames, or 2.4 s, let it settle to
        // three decimals.
        _world.Step(120);
        Assert.Equal(1f, pressure.pressure, 3);
        Assert.Equal(80f, finger.LocalEulerAngles.Z, 1);

        Grip(30);
        _world.Step(120);
        Assert.Equal(0.3f, pressure.pressure, 3);
        // The lower bound follows the pressure down to 0.3 while the upper stays at 1, so the
        // pressure lies at the bottom of its range and the bone at minAngle, 10 degrees.
        Assert.Equal(pressure.pressure, pressure.minPressure);
        Assert.Equal(1f, pressure.maxPressure, 3);
        Assert.Equal(10f, finger.LocalEulerAngles.Z, 1);
        Assert.Same(CorvixManager.СurrentHands!.RightHand, pressure.hand);
    }

    [Fact]
    public void Without_hands_data_the_bones_keep_following_the_last_pressure_and_the_other_hand_is_not_read()
    {
        Pose();
        var pressure = AddPressure(out var finger, h => h.rightHand = false);
        // The right hand gets another value, so reading the wrong one would end at 1 instead of
        // 0.75.
        Grip(right: 100, left: 75);
        _world.Step(120);
        Assert.Equal(0.75f, pressure.pressure, 3);

        Grip(right: null, left: null);
        float before = pressure.pressure;
        // Moving the bound while no hand data comes shows that the angle is still worked out: half
        // way is 10 + 0.5 · 70 = 45 degrees. The upper bound is 1 although the pressure only
        // reached 0.75.
        pressure.minPressure = 0.5f;
        _world.Step(10);
        Assert.Equal(before, pressure.pressure);
        // 0.75 in the range 0.5 … 1 is half way.
        Assert.Equal(45f, finger.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void One_step_moves_the_pressure_by_the_frame_time_times_the_rate_at_most_all_the_way()
    {
        Pose();
        var slow = AddPressure(out _, h => h.pressSpeed = 5f);
        var fast = AddPressure(out _, h => h.pressSpeed = 1000f);
        Grip(100);
        _world.Step();
        // 0.02 s · 5 = 0.1 of the way from 0 to 1. For the fast one 0.02 · 1000 = 20 is cut to 1,
        // so it lands on the target without overshooting.
        Assert.Equal(0.1f, slow.pressure, 4);
        Assert.Equal(1f, fast.pressure, 4);
    }

    [Fact]
    public void An_entry_without_a_bone_is_skipped_with_one_warning()
    {
        Pose();
        var finger = new GameObject("Finger").Transform;
        var mark = _world.Mark();
        // The entry without a bone comes first, so the second one bending to 90 shows that the
        // loop goes on past it. The mark is set before, so a warning at start-up counts too.
        _world.Add<HandPressure>(h => h.bones = [new PressureBone(), new PressureBone { bone = finger, maxAngle = new Vector3(0f, 0f, 90f) }]);
        Grip(100);
        _world.Step(60);
        Assert.Single(_world.LogSince(mark), l => l.StartsWith("HandPressure", StringComparison.Ordinal));
        Assert.Equal(90f, finger.LocalEulerAngles.Z, 1);
    }
}
