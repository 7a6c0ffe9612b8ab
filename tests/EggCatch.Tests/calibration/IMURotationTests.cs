/*
 * Drives a phone-orientation estimator through its shared instance and checks its lifetime, its
 * stored yaw and its compass correction. A fresh world is made per run, the instance is fetched,
 * and stepping lets it load its base rotation and read the simulated phone. Stored values go
 * through the configuration under one key, so a test must write a value before it steps the
 * estimator for the first time. The encoding tests call the static conversion methods alone and
 * need no world.
 */
using corvix;
using corvix.sim;
using EggCatch;
using Engine;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Calibration;

/// <summary>The frame-driven estimator, its one instance per run and its stored yaw offset.</summary>
public sealed class IMURotationTests
{
    private const string Key = "Cookies.RoomBaseRotation";

    /// <summary>
    /// Measures how far the estimate is from the rotation the correction steers to, in degrees: 0
    /// means it has arrived, 180 half a turn away. The target looks along the cross product with
    /// reversed gravity as up, and is inverted before the comparison.
    /// </summary>
    private static float Drift(IMURotation imu) =>
        Quaternion.Angle(imu.rotation, Quaternion.Inverse(Quaternion.LookRotation(imu.crossProd, -imu.gyroGravity)));

    [Fact]
    public void Instance_makes_one_that_survives_scene_loads_and_a_second_copy_destroys_itself()
    {
        using var world = new TestWorld();
        // The second scene brings its own copy of the component, so loading it puts two in the
        // world at once.
        SceneManager.SetSceneList([
            new SceneDefinition("first", () => { }),
            new SceneDefinition("second", () => new GameObject("Late").AddComponent<IMURotation>()),
        ]);
        var imu = IMURotation.Instance;
        Assert.Equal("IMURotation", imu.GameObject.Name);
        Assert.Same(imu, IMURotation.Instance);
        world.Step();

        world.Host.LoadScene(1);
        world.Step(2);
        Assert.False(imu.IsDestroyed);
        Assert.Same(imu, IMURotation.Instance);
        var late = GameObject.Find("Late");
        Assert.NotNull(late);
        // The object Late is still found, so the extra copy removed only itself and not the object
        // it sat on.
        Assert.Null(late!.GetComponent<IMURotation>());
    }

    [Fact]
    public void Identity_is_stored_as_twelve_zero_bytes_and_the_bytes_of_one()
    {
        // Four floats make 16 bytes, which Base64 turns into 24 characters. The last four bytes
        // are 1 in little-endian order, 00 00 80 3F.
        Assert.Equal("AAAAAAAAAAAAAAAAAACAPw==", IMURotation.Encode(Quaternion.Identity));
        Assert.Equal(24, IMURotation.Encode(Quaternion.Euler(10f, 200f, 30f)).Length);
        // One decimal is shown, and both -0 and -0.01 must print as 0.0 without a minus sign.
        Assert.Equal("(0.0, -0.8, 0.0, 0.6)", IMURotation.Describe(new Quaternion(-0f, -0.8f, -0.01f, 0.6f)));
    }

    [Fact]
    public void Distinct_components_are_stored_and_read_back_as_x_y_z_w_in_that_order()
    {
        // The Base64 of the little-endian floats 0.1, 0.2, 0.3, 0.9273618, written out by hand.
        const string stored = "zczMPc3MTD6amZk+lWdtPw==";
        // Four different values of unit length: a swapped pair would show, and the length check on
        // reading still passes.
        var q = new Quaternion(0.1f, 0.2f, 0.3f, 0.9273618f);
        Assert.Equal(stored, IMURotation.Encode(q));
        Assert.True(IMURotation.TryDecode(stored, out var back));
        // Compared exactly, since the bytes carry the floats' bits without rounding.
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.9273618f), (back.X, back.Y, back.Z, back.W));
        // A length within 1e-3 of 1 is a rotation still (w = 1.0005).
        Assert.True(IMURotation.TryDecode("AAAAAAAAAAAAAAAAYhCAPw==", out _));
    }

    [Fact]
    public void A_stored_rotation_loads_as_its_yaw_alone_and_a_set_one_survives_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("eggcatch-imu").FullName;
        var path = Path.Combine(dir, "corvix-config.txt");
        try
        {
            using (var world = new TestWorld())
            {
                // Both worlds point at the same file, and the path is set before the configuration
                // is first used in each.
                CorvixSimulation.ConfigStorePath = path;
                Corvix.SetConfigValue(Key, IMURotation.Encode(Quaternion.Euler(20f, 70f, 10f)));
                var imu = IMURotation.Instance;
                world.Step(3);
                Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 70f, 0f), imu.baseRotation) < 0.01f);
                Assert.Contains("Loading baseRotation (corvix.Corvix.GetConfigValue(ROOM_BASE_ROTATION))", world.Log);
                Assert.Contains("Config value: " + IMURotation.Encode(Quaternion.Euler(20f, 70f, 10f)), world.Log);
                // A yaw of 70° has half-angle 35°, whose sine 0.57 and cosine 0.82 round to 0.6
                // and 0.8.
                Assert.Contains("baseRotation: (0.0, 0.6, 0.0, 0.8)", world.Log);

                // Set so that the phone's orientation now reads a yaw of 135°.
                imu.SetBaseRotation(Quaternion.Euler(0f, 135f, 0f));
                Assert.Contains("Saving baseRotation (corvix.Corvix.SetConfigValue(ROOM_BASE_ROTATION, val))", world.Log);
                world.Step();
                Assert.Equal(0f, Mathf.DeltaAngle(135f, imu.Rotation.EulerAngles.Y), 0.5f);
            }

            // Plays the restart: a new world and a new instance, with nothing carried over but the
            // file. The phone has its starting orientation again, so the same 135° must come out.
            using (var world = new TestWorld())
            {
                CorvixSimulation.ConfigStorePath = path;
                var imu = IMURotation.Instance;
                world.Step(3);
                Assert.Equal(0f, Mathf.DeltaAngle(135f, imu.Rotation.EulerAngles.Y), 0.5f);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("not Base64 at all")]
    [InlineData("AAAAAAAAAAAAAAAAAACA")]        // 15 bytes
    [InlineData("AAAAAAAAAAAAAAAAAADAfw==")]    // w is NaN
    [InlineData("AACAfwAAAAAAAAAAAACAPw==")]    // x is infinite
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]    // the zero quaternion
    [InlineData("5rFhf+axYX/msWF/5rFhfw==")]    // 3e38 each: finite, but no rotation
    [InlineData("whYBAMIWAQDCFgEAwhYBAA==")]    // denormals
    [InlineData("AAAAAAAAAAAAAAAArkeBPw==")]    // length 1.01
    [InlineData("AAAAAAAAAAAAAAAAAACAPwAAAAA=")] // 20 bytes, a rotation in the first 16
    public void A_corrupt_stored_rotation_gives_identity_one_warning_and_keeps_the_other_keys(string stored)
    {
        using var world = new TestWorld();
        Corvix.SetConfigValue("Settings.IPAddress", "192.168.1.1");
        Corvix.SetConfigValue(Key, stored);
        var imu = IMURotation.Instance;
        // Several frames pass, so the single warning checked below also shows that the bad value
        // is not reported again per frame.
        world.Step(5);
        Assert.Equal(Quaternion.Identity, imu.baseRotation);
        Assert.Single(world.Log, l => l.Contains(Key, StringComparison.Ordinal) && l.Contains("ignored", StringComparison.Ordinal));
        Assert.True(float.IsFinite(imu.Rotation.W));

        imu.SetBaseRotation(Quaternion.Euler(0f, 90f, 0f));
        // Drops the values held in memory, so the reads below show what was really stored,
        // including the unrelated key.
        ConfigStore.ResetCache();
        Assert.Equal("192.168.1.1", Corvix.GetConfigValue("Settings.IPAddress"));
        Assert.Equal(IMURotation.Encode(imu.baseRotation), Corvix.GetConfigValue(Key));
    }

    // The absolute start looks along compass × gravity, the correction's target along the reverse: half a turn
    // apart. A still or slowly turning phone keeps that whole drift; a faster turn lets the correction work.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(9f, false)]
    [InlineData(30f, true)]
    public void The_compass_correction_works_only_while_the_phone_turns_faster_than_10_degrees_a_second(float degreesPerSecond, bool corrected)
    {
        using var world = new TestWorld();
        var imu = IMURotation.Instance;
        world.Step(3);
        Assert.Equal(180f, Drift(imu), 0.5f);
        var phone = world.Input.Phone;
        for (int i = 0; i < 180; i++)
        {
            // Taken at 60 frames a second, 30°/s is half a degree a frame and 90° over the 180
            // frames; 9°/s is 0.15° a frame and 27° in all.
            phone.Orientation = phone.Orientation * Quaternion.Euler(0f, degreesPerSecond / 60f, 0f);
            world.Step();
        }
        // The correction is switched on in all three cases, so an unchanged drift comes from the
        // turning speed and not from the switch.
        Assert.True(imu.correctionOn);
        if (corrected)
            Assert.True(Drift(imu) < 170f, Drift(imu).ToString(System.Globalization.CultureInfo.InvariantCulture));
        else
            Assert.Equal(180f, Drift(imu), 0.5f);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 180f)]
    public void The_follower_shows_the_estimate_turned_half_a_turn_without_the_compass_correction(bool correction, float added)
    {
        using var world = new TestWorld();
        var imu = IMURotation.Instance;
        imu.magneticCorrection = correction;
        var follower = world.Add<IMURotationFollower>();
        world.Input.Phone.Orientation = Quaternion.Euler(20f, 60f, 0f);
        world.Step(10);
        // The follower was given no estimator, so it must have found the shared instance by
        // itself.
        Assert.Same(imu, follower.imuRotation);
        // The added half turn stands on the left, so it turns about the vertical axis of the
        // parent frame and not about the tilted phone's own axis.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, added, 0f) * imu.Rotation, follower.Transform.LocalRotation) < 0.05f);
    }
}
