using corvix;
using corvix.sim;
using Engine;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Game;

public sealed class BasketControlTests
{
    private static readonly Vector3 Collar = new(0f, 0.35f, 0f);

    private sealed class Rig
    {
        public required ControlPlayer Control { get; init; }
        public Transform Indicator => Control.indicateHand!.Transform;
        public Transform Basket => Control.basket!.Transform;
    }

    private static Rig Build(TestWorld w, Vector3[] targets, Vector3? head = null)
    {
        var anchor = new GameObject("collar");
        anchor.Transform.Position = Collar;
        var headPoint = new GameObject("head point");
        headPoint.Transform.Position = head ?? Vector3.Zero;
        var control = w.Add<ControlPlayer>(c =>
        {
            c.positionCollar = anchor.Transform;
            c.basket = new GameObject("basket");
            c.indicateHand = new GameObject("indicateHand");
            c.indicateHandWithControlHead = headPoint;
            c.target = targets.Select((t, i) =>
            {
                var go = new GameObject("catch point " + i);
                go.Transform.Position = t;
                return go;
            }).ToArray();
        });
        return new Rig { Control = control };
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Collar and wrists in sensor millimetres, an arm length, and the indicator's expected offset from the anchor.</summary>
    public static TheoryData<float, float[], float[], float[], float[]> Offsets => new()
    {
        // Both wrists 600 mm in front of the collar with 0.6 m arms: half a unit forward.
        { 0.6f, [0, 1400, 2000], [0, 1400, 1400], [0, 1400, 1400], [0, 0, 0.5f] },
        // The midpoint 300 mm to the sensor's +x: 600 / (4300 · 0.6) units to −x.
        { 0.6f, [0, 1400, 2000], [200, 1400, 2000], [400, 1400, 2000], [-600f / 2580f, 0, 0] },
        // 200 mm above the collar: up by 400 / (4000 · 0.6).
        { 0.6f, [0, 1400, 2000], [-100, 1600, 2000], [100, 1600, 2000], [0, 400f / 2400f, 0] },
        // Longer arms move the indicator less for the same reach.
        { 0.8f, [50, 1300, 2500], [50, 1300, 1700], [50, 1300, 1700], [0, 0, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void The_wrists_midpoint_from_the_collar_scaled_by_the_arm_length_places_the_indicator(
        float armLength, float[] collar, float[] leftWrist, float[] rightWrist, float[] offset)
    {
        using var w = new TestWorld();
        var rig = Build(w, []);
        DataAboutCurrentSkeleton.isFirstCalibrationComplete = true;
        DataAboutCurrentSkeleton.lenghtHand = armLength;
        var s = TestFrames.Skeleton(1);
        s.Joints[(int)JointType.LeftCollar].Real = new(collar[0], collar[1], collar[2]);
        s.Joints[(int)JointType.LeftWrist].Real = new(leftWrist[0], leftWrist[1], leftWrist[2]);
        s.Joints[(int)JointType.RightWrist].Real = new(rightWrist[0], rightWrist[1], rightWrist[2]);
        CurrentUserTracker.Choose(new SkeletonData(0, [s]));
        w.Step();
        var expected = new Vector3(offset[0], offset[1], offset[2]);
        Assert.False(rig.Control.isHeadControl);
        Assert.Equal(armLength, rig.Control.lenghtHand);
        AssertNear(expected, rig.Control.offsetIndicateHand);
        AssertNear(Collar + expected, rig.Indicator.Position);
        AssertNear(Collar + expected, rig.Basket.Position);
        Assert.True(w.Logged("isHeadControl: False"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_user_or_before_a_calibration_the_indicator_stays(bool user, bool calibrated)
    {
        using var w = new TestWorld();
        var rig = Build(w, []);
        DataAboutCurrentSkeleton.isFirstCalibrationComplete = calibrated;
        DataAboutCurrentSkeleton.lenghtHand = 0.6f;
        if (user)
            CurrentUserTracker.Choose(new SkeletonData(0, [TestFrames.Skeleton(1, real: new(300, 1000, 1500))]));
        rig.Indicator.Position = new Vector3(0.1f, 0.2f, 0.3f);
        w.Step(3);
        AssertNear(new Vector3(0.1f, 0.2f, 0.3f), rig.Indicator.Position);
        AssertNear(new Vector3(0.1f, 0.2f, 0.3f), rig.Basket.Position);
        Assert.Equal(calibrated ? 0.6f : 0f, rig.Control.lenghtHand);
    }

    private static float Pull(float d) => MathF.Sqrt((0.3f - d) / 0.3f);

    /// <summary>Head point, catch points, expected basket position (head mode, the indicator on the head point).</summary>
    public static TheoryData<float[], float[][], float[]> HeadMode => new()
    {
        // Far outside the box: the basket stops at its faces.
        { [5, 5, 5], [], [0.2f, 0.6f, 0.5f] },
        { [-5, -5, -5], [], [-0.2f, 0.1f, 0.2f] },
        { [0.1f, 0.3f, 0.3f], [], [0.1f, 0.3f, 0.3f] },
        // Exactly the radius away: no pull (the test is strict).
        { [0, 0.35f, 0.35f], [[0.3f, 0.35f, 0.35f]], [0, 0.35f, 0.35f] },
        // At the centre of a point the basket lands on it.
        { [0.1f, 0.35f, 0.35f], [[0.1f, 0.35f, 0.35f]], [0.1f, 0.35f, 0.35f] },
        { [0, 0.35f, 0.35f], [[0.1f, 0.35f, 0.35f]], [0.1f * Pull(0.1f), 0.35f, 0.35f] },
        // Two points within the radius: both pull, the lower index first.
        { [0, 0.35f, 0.35f], [[0.1f, 0.35f, 0.35f], [-0.1f, 0.35f, 0.35f]],
            [0.1f * Pull(0.1f) + (-0.1f - 0.1f * Pull(0.1f)) * Pull(0.1f), 0.35f, 0.35f] },
        { [0, 0.35f, 0.35f], [[-0.1f, 0.35f, 0.35f], [0.1f, 0.35f, 0.35f]],
            [-0.1f * Pull(0.1f) + (0.1f + 0.1f * Pull(0.1f)) * Pull(0.1f), 0.35f, 0.35f] },
        // A point near the indicator pulls the clamped basket out of the box; only the first four points count.
        { [0.3f, 0.35f, 0.35f], [[9, 9, 9], [9, 9, 9], [9, 9, 9], [0.35f, 0.35f, 0.35f], [0.3f, 0.35f, 0.35f]],
            [0.2f + 0.15f * Pull(0.05f), 0.35f, 0.35f] },
    };

    [Theory]
    [MemberData(nameof(HeadMode))]
    public void Head_mode_keeps_the_basket_in_its_box_and_the_catch_points_pull_it(float[] head, float[][] targets, float[] basket)
    {
        // At 10 frames a second the indicator's chase (15 per second) reaches the head point in one frame.
        using var w = new TestWorld(framesPerSecond: 10);
        CorvixLoader.initState = CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED;
        var rig = Build(w, targets.Select(t => new Vector3(t[0], t[1], t[2])).ToArray(), new Vector3(head[0], head[1], head[2]));
        w.Step(2);
        Assert.True(rig.Control.isHeadControl);
        Assert.True(w.Logged("isHeadControl: True"));
        AssertNear(new Vector3(head[0], head[1], head[2]), rig.Indicator.Position);
        AssertNear(new Vector3(basket[0], basket[1], basket[2]), rig.Basket.Position);
    }

    [Fact]
    public void In_head_mode_the_indicator_chases_the_head_point_at_fifteen_per_second()
    {
        using var w = new TestWorld(framesPerSecond: 60);
        CorvixLoader.initState = CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED;
        var rig = Build(w, [], new Vector3(0.2f, 0f, 0f));
        w.Step();
        AssertNear(new Vector3(0.05f, 0f, 0f), rig.Indicator.Position);
        w.Step();
        AssertNear(new Vector3(0.05f + 0.15f * 0.25f, 0f, 0f), rig.Indicator.Position);
    }

    [Fact]
    public void The_catch_points_log_the_indicator_entering_them()
    {
        using var w = new TestWorld();
        var point = new GameObject("catch point");
        point.AddComponent<SphereCollider>().IsTrigger = true;
        point.AddComponent<TargetOffset>();
        var other = new GameObject("egg");
        other.Transform.Position = new Vector3(0f, 0.05f, 0f);
        other.AddComponent<Rigidbody>().IsKinematic = true;
        other.AddComponent<SphereCollider>().Radius = 0.05f;
        var indicator = new GameObject("indicateHand");
        indicator.Transform.Position = new Vector3(3f, 0f, 0f);
        indicator.AddComponent<Rigidbody>().IsKinematic = true;
        indicator.AddComponent<SphereCollider>().Radius = 0.05f;
        w.Step(5);
        Assert.False(w.Logged("Enter"));
        indicator.Transform.Position = Vector3.Zero;
        w.Step(10);
        Assert.Equal(1, w.LogCount("Enter"));
    }

    private sealed class ArmRig : IDisposable
    {
        public readonly TestWorld World;
        public readonly DataAboutCurrentSkeleton Measure;
        public readonly List<string> Events = [];

        public ArmRig(float calibrationTime = 1f)
        {
            World = new TestWorld();
            World.AddTracking(m => m.depthModuleOn = m.colorModuleOn = m.userTrackerModuleOn = m.handsTrackerModuleOn = false);
            var calibration = World.Add<TPoseCalibration>(c => c.calibrationTime = calibrationTime);
            calibration.onStart += () => Events.Add("start");
            calibration.onFail += () => Events.Add("fail");
            calibration.onSuccess += _ => Events.Add("success");
            Measure = World.Add<DataAboutCurrentSkeleton>(name: "DataAboutCurrentSkeleton");
        }

        public InteractiveBody Body => World.Interactive;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_T_pose_measures_the_simulated_shoulder_to_wrist_length_and_publishes_it_after_the_success()
    {
        using var rig = new ArmRig();
        rig.World.Step();
        rig.Body.TPose = true;
        Assert.True(rig.World.StepUntil(() => rig.Events.Contains("start"), 120));
        Assert.Equal(0f, DataAboutCurrentSkeleton.LenghtHand);
        Assert.True(DataAboutCurrentSkeleton.lenghtHand > 0f);
        Assert.True(rig.World.StepUntil(() => rig.Events.Contains("success"), 300));
        Assert.True(DataAboutCurrentSkeleton.isFirstCalibrationComplete);
        float expected = BodyProportions.Default.ArmLength;
        Assert.InRange(DataAboutCurrentSkeleton.LenghtHand, expected * 0.95f, expected * 1.05f);
        Assert.True(rig.Measure.amountCalculationLenghtHand > 10);
    }

    /// <summary>
    /// The interactive body with arms of other lengths: each arm (elbow, wrist, hand, fingertip) stretched along
    /// its own line from the shoulder, so the pose stays what it was. The lengths move during a hold: on every
    /// other sensor tick both arms are <see cref="Swing"/> longer than their mean, on the others as much shorter.
    /// </summary>
    private sealed class UnevenArms(IBodySource body, float left, float right) : IBodySource
    {
        public const float Swing = 0.04f;

        public void Sample(double t, SensorModel sensor, List<BodySample> bodies)
        {
            body.Sample(t, sensor, bodies);
            float swing = (long)Math.Round(t * SensorModel.Fps) % 2 == 0 ? Swing : -Swing;
            foreach (var b in bodies)
            {
                Stretch(b, corvix.JointType.LeftShoulder, left + swing);
                Stretch(b, corvix.JointType.RightShoulder, right + swing);
            }
        }

        /// <summary>The arm from <paramref name="shoulder"/> (the next four joints) made <paramref name="metres"/> from shoulder to wrist.</summary>
        private static void Stretch(BodySample b, corvix.JointType shoulder, float metres)
        {
            var s = b[shoulder];
            var wrist = b[shoulder + 2];
            float k = metres * 1000f / System.Numerics.Vector3.Distance(s, wrist);
            for (var j = shoulder + 1; j <= shoulder + 4; j++)
                b[j] = s + (b[j] - s) * k;
        }
    }

    [Fact]
    public void The_arm_length_is_the_running_mean_over_the_hold_of_both_arms()
    {
        using var rig = new ArmRig();
        // A 0.5 m and a 0.7 m arm, both swinging by 4 cm from one sensor frame to the next during the hold.
        rig.World.Source = new UnevenArms(rig.Body, left: 0.5f, right: 0.7f);
        rig.World.Step();
        rig.Body.TPose = true;
        Assert.True(rig.World.StepUntil(() => rig.Events.Contains("success"), 300));
        Assert.True(rig.Measure.amountCalculationLenghtHand > 10);
        // One arm alone would give 0.5 or 0.7, the last sample 0.56 or 0.64; the mean of an odd count of
        // samples is off by at most a swing over that count.
        Assert.InRange(DataAboutCurrentSkeleton.LenghtHand, 0.595f, 0.605f);
    }

    [Fact]
    public void A_failed_calibration_resets_the_estimate_and_the_next_start_takes_one_new_sample()
    {
        using var rig = new ArmRig(calibrationTime: 3f);
        rig.World.Step();
        rig.Body.TPose = true;
        Assert.True(rig.World.StepUntil(() => rig.Events.Contains("start"), 120));
        rig.World.Step(20);
        Assert.True(rig.Measure.amountCalculationLenghtHand > 1);
        rig.Body.TPose = false;
        Assert.True(rig.World.StepUntil(() => rig.Events.Contains("fail"), 120));
        Assert.Equal(0f, DataAboutCurrentSkeleton.lenghtHand);
        Assert.Equal(0, rig.Measure.amountCalculationLenghtHand);

        rig.Body.TPose = true;
        Assert.True(rig.World.StepUntil(() => rig.Events.Count(e => e == "start") == 2, 120));
        Assert.InRange(rig.Measure.amountCalculationLenghtHand, 1, 2);
        Assert.True(DataAboutCurrentSkeleton.lenghtHand > 0.4f);
    }

    [Fact]
    public void A_second_arm_length_measure_brought_in_later_removes_itself()
    {
        using var rig = new ArmRig();
        rig.World.Step();
        var second = rig.World.Add<DataAboutCurrentSkeleton>(name: "DataAboutCurrentSkeleton");
        rig.World.Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(rig.Measure.IsDestroyed);
        Assert.True(rig.Measure.GameObject.IsMarkedDontDestroyOnLoad);
        rig.Body.TPose = true;
        Assert.True(rig.World.StepUntil(() => rig.Events.Contains("start"), 120));
        rig.World.Step(3);
        Assert.True(rig.Measure.amountCalculationLenghtHand > 1);
        Assert.Equal(0, second.amountCalculationLenghtHand);
    }
}
