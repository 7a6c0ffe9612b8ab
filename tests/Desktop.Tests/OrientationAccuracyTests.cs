using Desktop;
using Scenes;
using Scenes.Tests;

namespace Desktop.Tests;

/// <summary>The estimators' accuracy on the simulated phone, as the documented figures claim it.</summary>
public sealed class OrientationAccuracyTests
{
    [Theory]
    [InlineData(PhoneTrajectory.Still)]
    [InlineData(PhoneTrajectory.SlowYaw)]
    public void Both_estimators_stay_on_a_still_or_slowly_turning_phone(PhoneTrajectory trajectory)
    {
        foreach (var s in OrientationAccuracy.Measure(trajectory, 10f))
            Assert.True(s.Max < 1f, $"{s.Estimator}: {s.Max}°");
    }

    [Fact]
    public void A_gyroscope_bias_is_corrected_by_the_compass_only_in_the_estimator_that_corrects_a_still_phone()
    {
        var runs = OrientationAccuracy.Measure(PhoneTrajectory.GyroBias, 30f);
        var sensor = runs.Single(s => s.Estimator == "SensorRotation");
        var imu = runs.Single(s => s.Estimator == "IMURotation");
        // Drifts at the bias until the drift passes 15°, then the compass takes it back under 3° of its target.
        Assert.InRange(sensor.Max, 15f, 21f);
        Assert.Contains(sensor.ErrorDegrees.Skip(1).Zip(sensor.ErrorDegrees), p => p.First < p.Second - 0.5f);
        // Still (turning at 1°/s, under 10°/s): never corrected, the error grows with the bias.
        Assert.Equal(30f * OrientationAccuracy.BiasDegreesPerSecond, imu.Final, 1.5f);
        Assert.Equal(imu.Max, imu.Final);
    }
}
