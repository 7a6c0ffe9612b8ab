/*
 * Feeds unusable gravity, rate and compass readings to two orientation estimators and checks that
 * the estimate stays usable. Both are reached through a delegate that returns the current
 * rotation, so the same steps run for either. The simulated phone takes an override per sensor,
 * which replaces its reading until it is set back to null.
 */
using EggCatch;
using Engine;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Calibration;

/// <summary>Both orientation estimators against readings a faulty sensor may give.</summary>
public sealed class PhoneGlitchTests
{
    /// <summary>
    /// One bad component is enough; the other two stay finite, so a check of a single axis could
    /// miss it.
    /// </summary>
    private static readonly Vector3 NaN3 = new(float.NaN, 0f, 0f);
    private static readonly Vector3 Inf3 = new(0f, float.PositiveInfinity, 0f);

    /// <summary>
    /// Crosses both estimators with the three sensors, giving six cases.
    /// </summary>
    public static TheoryData<bool, string> Glitches()
    {
        var data = new TheoryData<bool, string>();
        foreach (bool imu in new[] { false, true })
        {
            foreach (var sensor in new[] { "gravity", "rate", "compass" })
                data.Add(imu, sensor);
        }
        return data;
    }

    private static Func<Quaternion> AddEstimator(TestWorld world, bool imu)
    {
        if (imu)
        {
            var i = IMURotation.Instance;
            return () => i.Rotation;
        }
        var s = world.Add<SensorRotation>();
        return () => s.Rotation;
    }

    [Theory]
    [MemberData(nameof(Glitches))]
    public void A_non_finite_reading_skips_the_step_with_one_warning_and_the_estimate_goes_on(bool imu, string sensor)
    {
        using var world = new TestWorld(framesPerSecond: 50);
        var rotation = AddEstimator(world, imu);
        var phone = world.Input.Phone;
        // Ten seconds at 50 frames a second let the estimate settle, so that a later change can be
        // put down to the glitch.
        world.Step(500);
        var before = rotation();
        switch (sensor)
        {
            case "gravity": phone.GravityOverride = NaN3; break;
            case "rate": phone.RateOverride = Inf3; break;
            default: phone.CompassOverride = NaN3; break;
        }
        world.Step(10);
        // Exact equality: during the ten bad frames the estimate must not move at all, not even by
        // the sensors that still read well.
        Assert.Equal(before, rotation());
        phone.GravityOverride = phone.RateOverride = phone.CompassOverride = null;

        // Turned by 30° to the right over 30 steps: the estimate follows.
        var start = phone.Orientation;
        for (int i = 1; i <= 30; i++)
        {
            phone.Orientation = start * Quaternion.Euler(0f, i, 0f);
            world.Step();
        }
        var after = rotation();
        Assert.True(float.IsFinite(after.X) && float.IsFinite(after.W));
        // The limit is 20° and not the full 30°, which leaves room for an estimate that lags
        // behind the phone.
        Assert.True(Quaternion.Angle(before, after) > 20f, Quaternion.Angle(before, after).ToString(System.Globalization.CultureInfo.InvariantCulture));
        string name = imu ? "IMURotation" : "SensorRotation";
        // Ten bad frames, one line: the warning is not repeated per frame.
        Assert.Single(world.Log, l => l.StartsWith(name + ": a phone reading is not a number", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_zero_gravity_vector_leaves_the_estimate_finite(bool imu)
    {
        using var world = new TestWorld(framesPerSecond: 50);
        // Set before the estimator is added, so even its first reading has no direction for down.
        world.Input.Phone.GravityOverride = Vector3.Zero;
        var rotation = AddEstimator(world, imu);
        world.Step(100);
        var q = rotation();
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), q.ToString());
        // Finite parts alone are not enough: the quaternion must also keep length 1 to within
        // 0.001, or it would no longer be a rotation.
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 1e-3f);
    }
}
