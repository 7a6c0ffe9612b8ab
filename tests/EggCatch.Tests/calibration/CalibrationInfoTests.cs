using corvix.sim;
using EggCatch;
using Engine;
using Quaternion = Engine.Maths.Quaternion;

namespace EggCatch.Tests.Calibration;

/// <summary>The sensor's pitch and height measured at calibrations, and the pitch drawn back while the phone turns.</summary>
public sealed class CalibrationInfoTests
{
    private static (CalibrationRig Rig, CalibrationInfo Info) Calibrated(
        float sensorHeightMm, float sensorPitch, bool measure = true, bool trackFloor = true)
    {
        // The user frames (drawn at full size, which is slow) are only needed for the floor.
        var rig = new CalibrationRig(userTracker: trackFloor, configure: () =>
        {
            CorvixSimulation.SensorHeightMm = sensorHeightMm;
            CorvixSimulation.SensorPitchDeg = sensorPitch;
        });
        var info = rig.World.Add<CalibrationInfo>(c =>
        {
            c.useCalibrationSensorOrientation = measure;
            c.trackFloorHeight = trackFloor;
        });
        rig.Body.TPose = true;
        rig.StepSeconds(2.5f);
        Assert.Single(rig.Of(CalibrationEventKind.Success));
        return (rig, info);
    }

    [Theory]
    [InlineData(1200f, 0f)]
    [InlineData(1100f, 7f)]
    [InlineData(800f, -10f)]
    public void A_calibration_measures_the_sensor_height_above_the_floor_and_its_pitch(float heightMm, float pitch)
    {
        var (rig, info) = Calibrated(heightMm, pitch);
        using var _ = rig;

        Assert.Same(rig.Calibration, info.calibration);
        Assert.Equal(heightMm / 1000f, CalibrationInfo.FloorHeight, 3);
        // The spine leans back by the sensor's pitch in its frame; this pitch undoes it, the calibration's own is
        // the opposite.
        Assert.True(Quaternion.Angle(Quaternion.Euler(pitch, 0f, 0f), CalibrationInfo.SensorOrientation) < 0.5f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(-pitch, 0f, 0f), TPoseCalibration.SensorOrientation) < 0.5f);
    }

    [Fact]
    public void Without_floor_tracking_the_height_stays_as_it_was_set()
    {
        CalibrationInfo.SetSensorHeightManually(1.7f);
        var (rig, _) = Calibrated(1200f, 7f, trackFloor: false);
        using (rig)
        {
            Assert.Equal(1f, CalibrationInfo.FloorHeight);
            CalibrationInfo.SetSensorHeightManually(1.7f);
            rig.StepSeconds(4.5f);
            Assert.Equal(2, rig.Count(CalibrationEventKind.Success));
            Assert.Equal(1.7f, CalibrationInfo.FloorHeight);
            Assert.True(Quaternion.Angle(Quaternion.Euler(7f, 0f, 0f), CalibrationInfo.SensorOrientation) < 0.5f);
        }

        var (off, _) = Calibrated(1200f, 7f, measure: false);
        using (off)
        {
            Assert.Equal(Quaternion.Identity, CalibrationInfo.SensorOrientation);
            Assert.Equal(1f, CalibrationInfo.FloorHeight);
        }
    }

    [Theory]
    [InlineData(0f, -1200f, 2000f, 0f, 1f, 0f, true, 1.2f)]
    [InlineData(0f, -1200f, 2000f, 0f, 0.11f, 0f, true, 1.2f)]
    [InlineData(0f, -1200f, 2000f, 0f, 0.1f, 0f, false, 0f)]
    [InlineData(0f, -1200f, 2000f, 0f, 0f, 0f, false, 0f)]
    [InlineData(0f, -1200f, 2000f, float.NaN, 1f, 0f, false, 0f)]
    [InlineData(float.NaN, -1200f, 2000f, 0f, 1f, 0f, false, 0f)]
    // A floor seen by a sensor pitched 30 degrees: the height does not depend on where on the floor the point is.
    [InlineData(0f, -2039.2305f, 1132.0508f, 0f, 0.8660254f, 0.5f, true, 1.2f)]
    public void The_floor_height_needs_a_normal_longer_than_one_tenth(
        float px, float py, float pz, float nx, float ny, float nz, bool usable, float height)
    {
        Assert.Equal(usable, CalibrationInfo.TryFloorHeight(new corvix.Vector3(px, py, pz), new corvix.Vector3(nx, ny, nz), out float h));
        if (usable)
            Assert.Equal(height, h, 3);
    }

    [Fact]
    public void A_turning_phone_draws_the_pitch_towards_the_marker_orientation_and_a_still_one_leaves_it()
    {
        var (rig, info) = Calibrated(1100f, 7f, trackFloor: false);
        using var _ = rig;
        var measured = CalibrationInfo.SensorOrientation;

        void TurnPhone(float degreesPerSecond, float seconds)
        {
            int frames = (int)(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                var phone = rig.Host.InputState.Phone;
                phone.Orientation = Quaternion.Euler(0f, degreesPerSecond / 60f, 0f) * phone.Orientation;
                rig.Host.Step();
            }
        }

        TurnPhone(5f, 1f);
        Assert.True(Quaternion.Angle(measured, CalibrationInfo.SensorOrientation) < 1e-3f);

        // With no marker fed in, turning resets the pitch to the identity.
        TurnPhone(30f, 0.1f);
        float early = Quaternion.Angle(Quaternion.Identity, CalibrationInfo.SensorOrientation);
        Assert.InRange(early, 0.5f, 6.9f);
        TurnPhone(30f, 1f);
        Assert.True(Quaternion.Angle(Quaternion.Identity, CalibrationInfo.SensorOrientation) < 0.01f);

        // A marker orientation is blended in a hundredth at a time, and turning draws the pitch to it.
        var marker = Quaternion.Euler(20f, 0f, 0f);
        info.OnMarkerCorrectionEvent(marker);
        Assert.Equal(0.2f, Quaternion.Angle(Quaternion.Identity, CalibrationInfo.SensorOrientation), 2);
        TurnPhone(30f, 1f);
        Assert.True(Quaternion.Angle(marker, CalibrationInfo.SensorOrientation) < 0.01f);
    }
}
