using corvix.sim;
using EggCatch;
using Engine;

namespace Desktop;

/// <summary>How the simulated phone moves while its orientation is estimated.</summary>
public enum PhoneTrajectory
{
    /// <summary>Held still.</summary>
    Still,

    /// <summary>Turned steadily to the right at 20° a second.</summary>
    SlowYaw,

    /// <summary>Half turns at 200° a second, right and back, with a pause after each.</summary>
    FastTurns,

    /// <summary>Held still with a gyroscope bias of 1° a second about the vertical.</summary>
    GyroBias,
}

/// <summary>The error of one estimator on one trajectory, sampled every <see cref="OrientationAccuracy.SampleEvery"/> seconds.</summary>
public sealed record AccuracySeries(string Estimator, PhoneTrajectory Trajectory, float[] Seconds, float[] ErrorDegrees)
{
    public float Mean => ErrorDegrees.Average();

    public float Max => ErrorDegrees.Max();

    public float Final => ErrorDegrees[^1];
}

/// <summary>
/// Both phone-orientation estimators against the simulated phone, whose true orientation is known: a headless
/// engine at 50 frames a second (one physics step a frame), the phone pitched 10° down and turned back and forth
/// for <see cref="WarmUpSeconds"/> (as it is picked up and put on), then held still for two seconds, then both
/// estimators are re-based on the true orientation (as a T-pose calibration would) and the phone follows the
/// trajectory. The error is the angle between an estimator's <c>Rotation</c> and the truth.
/// </summary>
public static class OrientationAccuracy
{
    public const int FramesPerSecond = 50;
    public const float WarmUpSeconds = 10f;
    public const float SettleSeconds = 2f;
    public const float SampleEvery = 0.1f;
    public const float BiasDegreesPerSecond = 1f;

    public static readonly string[] Estimators = [nameof(SensorRotation), nameof(IMURotation)];

    /// <summary>The turn about the vertical (degrees, to the right) of a trajectory at <paramref name="t"/> seconds.</summary>
    public static float Yaw(PhoneTrajectory trajectory, float t)
    {
        switch (trajectory)
        {
            case PhoneTrajectory.SlowYaw:
                return 20f * t;
            case PhoneTrajectory.FastTurns:
                float p = t % 4f;
                return p < 0.9f ? 200f * p : p < 2f ? 180f : p < 2.9f ? 180f - 200f * (p - 2f) : 0f;
            default:
                return 0f;
        }
    }

    /// <summary>Runs one trajectory for <paramref name="seconds"/>; one series per estimator.</summary>
    public static AccuracySeries[] Measure(PhoneTrajectory trajectory, float seconds)
    {
        var dir = Directory.CreateTempSubdirectory("eggcatch-accuracy").FullName;
        try
        {
            SimulatorWiring.RegisterStatics();
            using var host = new HeadlessHost(FramesPerSecond);
            SimulatorWiring.Install();
            CorvixSimulation.ConfigStorePath = Path.Combine(dir, "corvix-config.txt");
            var phone = host.InputState.Phone;
            var level = Quaternion.Euler(10f, 0f, 0f);
            phone.Place(level);
            var sensor = new GameObject("SensorRotation").AddComponent<SensorRotation>();
            var imu = IMURotation.Instance;
            float dt = host.FrameDelta;
            for (float t = 0f; t < WarmUpSeconds; t += dt)
            {
                phone.Orientation = Quaternion.Euler(0f, 45f * MathF.Sin(2f * MathF.PI * t / 5f), 0f) * level;
                host.Step();
            }
            phone.Orientation = level;
            host.StepSeconds(SettleSeconds);
            sensor.SetBaseRotation(phone.Orientation);
            imu.SetBaseRotation(phone.Orientation);
            if (trajectory == PhoneTrajectory.GyroBias)
                phone.RateBias = new Vector3(0f, BiasDegreesPerSecond * Mathf.Deg2Rad, 0f);

            int frames = (int)MathF.Round(seconds * FramesPerSecond);
            int every = (int)MathF.Round(SampleEvery * FramesPerSecond);
            var times = new List<float>();
            var errors = new[] { new List<float>(), new List<float>() };
            for (int i = 1; i <= frames; i++)
            {
                float t = i * dt;
                phone.Orientation = Quaternion.Euler(0f, Yaw(trajectory, t), 0f) * level;
                host.Step();
                if (i % every != 0)
                    continue;
                times.Add(t);
                errors[0].Add(Quaternion.Angle(sensor.Rotation, phone.Orientation));
                errors[1].Add(Quaternion.Angle(imu.Rotation, phone.Orientation));
            }
            return [
                new AccuracySeries(Estimators[0], trajectory, [.. times], [.. errors[0]]),
                new AccuracySeries(Estimators[1], trajectory, [.. times], [.. errors[1]]),
            ];
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
