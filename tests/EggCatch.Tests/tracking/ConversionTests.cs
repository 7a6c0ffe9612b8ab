using corvix;
using corvix.sim;
using Engine;
using EQuaternion = Engine.Quaternion;
using EV3 = Engine.Vector3;

namespace EggCatch.Tests.tracking;

public sealed class ConversionTests
{
    [Fact]
    public void Positions_stay_in_millimetres()
    {
        var joint = new Joint { Real = new corvix.Vector3(100, -50, 2000) };
        Assert.Equal(new EV3(100, -50, 2000), CorvixUtils.ToVector3(joint));
        Assert.Equal(new EV3(1, 2, 3), CorvixUtils.ToVector3(new corvix.Vector3(1, 2, 3)));
    }

    [Fact]
    public void Orientations_look_along_the_third_column_with_the_second_as_up()
    {
        // A joint turned 90° about up: its forward axis is the sensor's +x.
        var joint = new Joint { Orient = Orientation.FromColumns(new(0, 0, -1), new(0, 1, 0), new(1, 0, 0)) };
        var q = CorvixUtils.ToQuaternion(joint);
        AssertClose(new EV3(1, 0, 0), q * EV3.Forward);
        AssertClose(EV3.Up, q * EV3.Up);

        var mirrored = CorvixUtils.ToQuaternionMirrored(joint);
        AssertClose(new EV3(1, 0, 0), mirrored * EV3.Forward);

        var tilted = new Joint { Orient = Orientation.FromColumns(new(1, 0, 0), new(0, 0.8f, 0.6f), new(0, -0.6f, 0.8f)) };
        var m = CorvixUtils.ToQuaternionMirrored(tilted);
        AssertClose(new EV3(0, 0.6f, 0.8f), m * EV3.Forward);
        AssertClose(new EV3(0, 0.8f, -0.6f), m * EV3.Up);

        Assert.Equal(EQuaternion.Identity, CorvixUtils.ToQuaternionMirrored(new Joint()));
    }

    [Theory]
    [InlineData(false, JointType.LeftElbow, JointType.LeftElbow)]
    [InlineData(false, JointType.RightKnee, JointType.RightKnee)]
    [InlineData(true, JointType.LeftElbow, JointType.RightElbow)]
    [InlineData(true, JointType.RightAnkle, JointType.LeftAnkle)]
    [InlineData(true, JointType.LeftFingertip, JointType.RightFingertip)]
    [InlineData(true, JointType.LeftHand, JointType.LeftHand)]
    [InlineData(true, JointType.RightCollar, JointType.RightCollar)]
    [InlineData(true, JointType.LeftFoot, JointType.LeftFoot)]
    [InlineData(true, JointType.Head, JointType.Head)]
    public void Joints_swap_sides_only_on_a_mirrored_sensor(bool mirror, JointType joint, JointType expected)
    {
        using var world = new TestWorld();
        CorvixSimulation.Mirror = mirror;
        world.AddManager();
        Assert.Equal(expected, CorvixUtils.TryGetMirrored(joint));
    }

    [Fact]
    public void Without_a_depth_sensor_no_joint_is_swapped()
    {
        using var world = new TestWorld();
        Assert.Equal(JointType.LeftElbow, CorvixUtils.TryGetMirrored(JointType.LeftElbow));
    }

    [Fact]
    public void Every_joint_but_None_has_its_bone()
    {
        Assert.Equal(HumanBodyBones.Hips, CorvixUtils.ToEngineBones(JointType.Torso));
        Assert.Equal(HumanBodyBones.Hips, CorvixUtils.ToEngineBones(JointType.Waist));
        Assert.Equal(HumanBodyBones.LeftShoulder, CorvixUtils.ToEngineBones(JointType.LeftCollar));
        Assert.Equal(HumanBodyBones.RightMiddleDistal, CorvixUtils.ToEngineBones(JointType.RightFingertip));
        Assert.Equal(HumanBodyBones.LeftToes, CorvixUtils.ToEngineBones(JointType.LeftFoot));
        Assert.Equal(24, CorvixUtils.JointToBone.Count);
        Assert.Throws<KeyNotFoundException>(() => CorvixUtils.ToEngineBones(JointType.None));
    }

    [Fact]
    public void A_colour_frame_becomes_red_green_blue_bytes()
    {
        using var world = new TestWorld();
        using var frame = TestFrames.Color(1, 2, new Color3(10, 20, 30), new Color3(40, 50, 60));
        var texture = CorvixUtils.ToTexture2D(frame);
        Assert.Equal((2, 1, TextureFormat.RGB24, false), (texture.Width, texture.Height, texture.Format, texture.MipChain));
        Assert.Equal(new byte[] { 10, 20, 30, 40, 50, 60 }, texture.GetRawTextureData());
        // The same size reuses the buffer and still converts the new frame.
        using var next = TestFrames.Color(1, 2, new Color3(1, 2, 3), new Color3(4, 5, 6));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, CorvixUtils.ToTexture2D(next).GetRawTextureData());
    }

    [Theory]
    [InlineData(0f, 1000, 3)]
    [InlineData(0f, 255, 0)]
    [InlineData(0f, 65535, 255)]
    [InlineData(1f, 300, 44)]
    [InlineData(1f, 255, 255)]
    [InlineData(0.5f, 1000, 7)] // divisor 129
    [InlineData(1.01f, 300, 44)] // divisor 256 − 257 < 1: the finest bands
    [InlineData(float.PositiveInfinity, 300, 44)]
    [InlineData(float.NaN, 1000, 3)]
    [InlineData(-1f, 1022, 2)] // divisor 511
    [InlineData(float.NegativeInfinity, 65535, 0)]
    public void Depth_becomes_grey_bands_and_no_contrast_divides_by_zero(float contrast, int depth, int grey)
    {
        using var world = new TestWorld();
        using var frame = TestFrames.Depth(1, 1, (ushort)depth);
        var texture = CorvixUtils.ToTexture2D(frame, contrast);
        Assert.Equal(TextureFormat.RGB24, texture.Format);
        Assert.Equal(new[] { (byte)grey, (byte)grey, (byte)grey }, texture.GetRawTextureData());
    }

    [Fact]
    public void The_divisor_follows_the_contrast()
    {
        Assert.Equal(256, CorvixUtils.DepthDivisor(0f));
        Assert.Equal(1, CorvixUtils.DepthDivisor(1f));
        Assert.Equal(1, CorvixUtils.DepthDivisor(256f / 255f));
        Assert.Equal(129, CorvixUtils.DepthDivisor(0.5f));
    }

    [Fact]
    public void User_pixels_take_their_colour_and_nobody_is_transparent()
    {
        using var world = new TestWorld();
        using var frame = TestFrames.Users(1, 3, 0, 1, 2);
        var texture = CorvixUtils.ToTexture2D(frame, []);
        Assert.Equal((3, 1, TextureFormat.ARGB32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255 }, texture.GetRawTextureData());

        Color32[] custom = [new(9, 9, 9, 9), new(1, 2, 3, 4)];
        var withCustom = CorvixUtils.ToTexture2D(frame, custom).GetRawTextureData();
        Assert.Equal(new byte[] { 4, 1, 2, 3 }, withCustom[4..8]);
    }

    [Theory]
    [InlineData(1, 7, 1)]
    [InlineData(6, 7, 6)]
    [InlineData(7, 7, 1)] // past the end: round the user entries again
    [InlineData(12, 7, 6)]
    [InlineData(13, 7, 1)]
    [InlineData(65535, 7, 1 + 65534 % 6)]
    [InlineData(3, 1, 0)] // a single colour serves every user
    [InlineData(5, 2, 1)]
    public void User_ids_beyond_the_colour_list_still_get_a_user_colour(int id, int count, int index)
    {
        Assert.Equal(index, CorvixUtils.UserColorIndex(id, count));
    }

    /// <summary>
    /// Whole frames, of the sensor's size and of sizes that leave a remainder after the 16-pixel blocks, against
    /// the plain per-pixel rules. Each frame is converted into the memory of the one before (dropped and
    /// collected), so what an earlier texture held must not show through.
    /// </summary>
    [Theory]
    [InlineData(480, 640)]
    [InlineData(7, 13)]
    [InlineData(1, 17)]
    [InlineData(2, 8)]
    public void Whole_frames_convert_pixel_for_pixel_as_the_plain_rules_say(int rows, int cols)
    {
        using var world = new TestWorld();
        var random = new Random(rows * 1000 + cols);
        int n = rows * cols;
        for (int round = 0; round < 3; round++)
        {
            var bgr = new Color3[n];
            var depth = new ushort[n];
            var ids = new ushort[n];
            for (int i = 0; i < n; i++)
            {
                bgr[i] = new Color3((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                depth[i] = (ushort)random.Next(65536);
                // Mostly the ids of a few users, with a sprinkle of large ones (16 and above, 256 and above).
                ids[i] = (ushort)(random.Next(50) switch { 0 => random.Next(16, 300), 1 => 65535, _ => random.Next(7) });
            }
            using var colorFrame = TestFrames.Color(rows, cols, bgr);
            var rgb = CorvixUtils.ToTexture2D(colorFrame).GetRawTextureData();
            var expectedRgb = new byte[n * 3];
            for (int i = 0; i < n; i++)
                (expectedRgb[3 * i], expectedRgb[3 * i + 1], expectedRgb[3 * i + 2]) = (bgr[i].Red, bgr[i].Green, bgr[i].Blue);
            Assert.Equal(expectedRgb, rgb);

            using var depthFrame = TestFrames.Depth(rows, cols, depth);
            foreach (float contrast in new[] { 0f, 0.5f, 1f, 0.9f, -255f })
            {
                int divisor = CorvixUtils.DepthDivisor(contrast);
                var greys = CorvixUtils.ToTexture2D(depthFrame, contrast).GetRawTextureData();
                var expectedGreys = new byte[n * 3];
                for (int i = 0; i < n; i++)
                    expectedGreys[3 * i] = expectedGreys[3 * i + 1] = expectedGreys[3 * i + 2] = (byte)(depth[i] / divisor);
                Assert.Equal(expectedGreys, greys);
            }

            using var userFrame = TestFrames.Users(rows, cols, ids);
            Color32[] custom = [new(9, 9, 9, 9), new(1, 2, 3, 4), new(5, 6, 7, 8), new(10, 20, 30, 40)];
            foreach (var list in new[] { Array.Empty<Color32>(), custom })
            {
                var argb = CorvixUtils.ToTexture2D(userFrame, list).GetRawTextureData();
                var colors = list.Length > 0 ? list : CorvixUtils.DefaultColors.ToArray();
                var expectedArgb = new byte[n * 4];
                for (int i = 0; i < n; i++)
                {
                    var c = ids[i] == 0 ? CorvixUtils.TransparentColor : colors[CorvixUtils.UserColorIndex(ids[i], colors.Length)];
                    (expectedArgb[4 * i], expectedArgb[4 * i + 1], expectedArgb[4 * i + 2], expectedArgb[4 * i + 3]) = (c.A, c.R, c.G, c.B);
                }
                Assert.Equal(expectedArgb, argb);
            }
            GC.Collect();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(129)]
    [InlineData(256)]
    [InlineData(511)]
    [InlineData(32769)]
    [InlineData(65535)]
    [InlineData(65536)]
    public void The_multiply_and_shift_division_is_exact_for_every_depth(int divisor)
    {
        var depths = new ushort[65536];
        for (int d = 0; d < depths.Length; d++)
            depths[d] = (ushort)d;
        var rgb = new byte[depths.Length * 3];
        CorvixUtils.DepthGreys(depths, divisor, rgb);
        for (int d = 0; d < depths.Length; d++)
        {
            if (rgb[3 * d] != (byte)(d / divisor) || rgb[3 * d + 1] != rgb[3 * d] || rgb[3 * d + 2] != rgb[3 * d])
                Assert.Fail($"depth {d} ÷ {divisor}: grey {rgb[3 * d]}, expected {(byte)(d / divisor)}");
        }
    }

    private static void AssertClose(EV3 expected, EV3 actual)
    {
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }
}
