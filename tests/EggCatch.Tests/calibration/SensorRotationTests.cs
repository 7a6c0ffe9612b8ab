using corvix.sim;
using EggCatch;
using Engine;
using static EggCatch.Tests.Calibration.CalibrationEventKind;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Calibration;

/// <summary>The gyroscope estimator driven by the physics step, against the simulated phone.</summary>
public sealed class SensorRotationTests
{
    // At 50 frames a second every frame is exactly one physics step.
    private const int OneStepFps = 50;

    private static float Drift(SensorRotation s) =>
        Quaternion.Angle(s.rotation, Quaternion.Inverse(Quaternion.LookRotation(s.crossProd, -s.gyroGravity)));

    [Fact]
    public void Right_after_a_calibration_the_rotation_reads_the_calibration_rotation_and_turns_follow_on_top()
    {
        using var rig = new CalibrationRig(fps: OneStepFps);
        var sensor = rig.World.Add<SensorRotation>();
        var phone = rig.Host.InputState.Phone;
        phone.Orientation = Quaternion.Euler(15f, 40f, 0f);
        rig.StepSeconds(8f);
        Assert.Equal(0, rig.Count(Success));

        rig.Body.TPose = true;
        Assert.True(rig.Host.StepUntil(() => rig.Count(Success) > 0, 400));
        var r = rig.Of(Success).Single().Rotation;
        rig.Host.Step();
        Assert.True(Quaternion.Angle(r, sensor.Rotation) < 0.3f, $"{r.EulerAngles} against {sensor.Rotation.EulerAngles}");

        // A turn of the phone by 20° to the right about its own vertical shows on top of R.
        var before = phone.Orientation;
        for (int i = 1; i <= 20; i++)
        {
            phone.Orientation = before * Quaternion.Euler(0f, i, 0f);
            rig.Host.Step();
        }
        rig.Host.Step();
        Assert.True(Quaternion.Angle(r * Quaternion.Euler(0f, 20f, 0f), sensor.Rotation) < 1f, sensor.Rotation.EulerAngles.ToString());
    }

    [Fact]
    public void Levelling_removes_a_quarter_degree_a_step_of_a_30_degree_tilt_and_nothing_about_the_vertical()
    {
        using var world = new TestWorld(framesPerSecond: OneStepFps);
        var sensor = world.Add<SensorRotation>(s => s.angleCorrectionOn = 1000f);
        world.Step();
        var tilted = Quaternion.Euler(0f, 50f, 0f) * Quaternion.Euler(30f, 0f, 0f);
        sensor.rotation = tilted;
        world.Step();
        var e = sensor.rotation.EulerAngles;
        // The step removes the x part of the half-angle sine, sin 15° = 0.259, as degrees.
        Assert.Equal(30f - 0.2588f, e.X, 0.01f);
        Assert.Equal(50f, e.Y, 0.01f);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Z), 0.01f);
    }

    // Drift in yaw put on a settled estimate, whether the correction is already on, and where the drift ends up.
    [Theory]
    [InlineData(10f, false, 10f, 10f)]  // between the switch points and off: left alone
    [InlineData(10f, true, 2.7f, 3f)]   // between them and already on: corrected until under 3°
    [InlineData(20f, false, 2.7f, 3f)]  // above 15°: switches on, corrected until under 3°
    // At the switch-on angle (a hair under it: composing the rotation rounds 15° up to 15.00001°) it stays off;
    // a tenth of a degree above, it switches on.
    [InlineData(14.99f, false, 14.99f, 14.99f)]
    [InlineData(15.1f, false, 2.7f, 3f)]
    [InlineData(2f, true, 2f, 2f)]      // under 3°: switches off at once
    public void A_still_phone_is_corrected_towards_the_compass_with_hysteresis(float drift, bool on, float min, float max)
    {
        using var world = new TestWorld(framesPerSecond: OneStepFps);
        var sensor = world.Add<SensorRotation>();
        world.Input.Phone.Orientation = Quaternion.Euler(10f, 120f, 5f);
        world.StepSeconds(10f);
        Assert.True(Drift(sensor) < 3f);
        Assert.False(sensor.correctionOn);

        var target = Quaternion.Inverse(Quaternion.LookRotation(sensor.crossProd, -sensor.gyroGravity));
        sensor.rotation = Quaternion.Euler(0f, drift, 0f) * target;
        sensor.correctionOn = on;
        world.Step();
        if (drift > 3f && (on || drift > 15f))
            Assert.Equal(drift * (1f - 0.02f), Drift(sensor), 0.02f);
        world.StepSeconds(10f);
        Assert.InRange(Drift(sensor), min - 0.02f, max + 0.02f);
        Assert.False(sensor.correctionOn);
    }

    // Raw compass readings (platform axes) and the reference direction they give with the upright phone's gravity.
    [Theory]
    [InlineData(-5f, 0f, 0f, 0f, 0f, 1f)] // remapped along gravity
    [InlineData(5f, 0f, 0f, 0f, 0f, 1f)]  // remapped against gravity
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]  // no field at all
    [InlineData(-20f, 0f, -45f, 1f, 0f, 0f)] // north, dipping: the reference is east, square to both
    public void The_reference_direction_falls_back_to_forward_when_compass_and_gravity_give_none(
        float mx, float my, float mz, float x, float y, float z)
    {
        using var world = new TestWorld(framesPerSecond: OneStepFps);
        var sensor = world.Add<SensorRotation>();
        world.Input.Phone.CompassOverride = new Vector3(mx, my, mz);
        world.Step(5);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), sensor.crossProd) < 1e-5f, sensor.crossProd.ToString());
    }

    [Theory]
    [InlineData(CorvixInitState.INIT_OK, 180f)]
    [InlineData(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED, 0f)]
    public void The_follower_turns_the_estimator_object_half_a_turn_only_with_the_middleware_started(CorvixInitState state, float added)
    {
        using var world = new TestWorld(framesPerSecond: OneStepFps);
        CorvixLoader.initState = state;
        var sensor = world.Add<SensorRotation>();
        sensor.Transform.Rotation = Quaternion.Euler(10f, 30f, 0f);
        var follower = world.Add<SensorRotationFollower>();
        var camera = world.Add<CameraRotation>();
        world.Input.Phone.Orientation = Quaternion.Euler(0f, 25f, 0f);
        world.Step(3);
        Assert.True(Quaternion.Angle(Quaternion.Euler(10f, 30f + added, 0f), follower.Transform.LocalRotation) < 0.01f);
        // The camera copies the estimate itself, not the object's rotation.
        Assert.Equal(sensor, camera.sensRotation);
        Assert.True(Quaternion.Angle(sensor.Rotation, camera.Transform.LocalRotation) < 0.01f);
    }
}
