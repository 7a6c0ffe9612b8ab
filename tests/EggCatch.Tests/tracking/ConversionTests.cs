/*
 * Pins down how sensor data becomes engine data: joint positions, orientations, sides and bones,
 * then colour, depth and user frames turned into texture bytes. The picture tests build frames
 * with TestFrames inside a TestWorld, convert them with CorvixUtils.ToTexture2D and compare the
 * raw bytes with rules written out per pixel. The vector code below that, FramePixels, is also
 * called directly, once for each PixelPath this machine can run. Conversions share state: a later
 * one may reuse pixel memory and unloads earlier textures that no material holds, so several tests
 * depend on the order of their conversions.
 */
using corvix;
using corvix.sim;
using Engine;
using EQuaternion = Engine.Maths.Quaternion;
using EV3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.tracking;

public sealed class ConversionTests
{
    [Fact]
    public void Positions_stay_in_millimetres()
    {
        // The X, Y and Z values come through unscaled and with their signs, whether a whole joint
        // or a bare vector is passed in.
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

        // The mirrored conversion leaves this sideways forward axis alone; the tilted joint below
        // shows what it does change.
        var mirrored = CorvixUtils.ToQuaternionMirrored(joint);
        AssertClose(new EV3(1, 0, 0), mirrored * EV3.Forward);

        // The third column, forward, is (0, -0.6, 0.8) and the second, up, is (0, 0.8, 0.6).
        // Mirrored, forward's Y and up's Z change sign, which gives (0, 0.6, 0.8) and (0, 0.8,
        // -0.6). A joint turned only about up could not show this.
        var tilted = new Joint { Orient = Orientation.FromColumns(new(1, 0, 0), new(0, 0.8f, 0.6f), new(0, -0.6f, 0.8f)) };
        var m = CorvixUtils.ToQuaternionMirrored(tilted);
        AssertClose(new EV3(0, 0.6f, 0.8f), m * EV3.Forward);
        AssertClose(new EV3(0, 0.8f, -0.6f), m * EV3.Up);

        // A joint whose orientation was never filled in must give the identity, not an unusable
        // rotation.
        Assert.Equal(EQuaternion.Identity, CorvixUtils.ToQuaternionMirrored(new Joint()));
    }

    /// <summary>
    /// On a mirrored sensor elbows, ankles and fingertips change sides, while hands, collars, feet
    /// and the head come back as they went in. A change to the swap table has to keep both groups.
    /// </summary>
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
        // The mirror setting is in place before the manager is added, and it takes both to get a
        // swap: the test below adds no manager and gets its joint back unchanged.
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
        // Torso and waist share the hips bone, so the map cannot be inverted to get one joint from
        // a bone.
        Assert.Equal(HumanBodyBones.Hips, CorvixUtils.ToEngineBones(JointType.Torso));
        Assert.Equal(HumanBodyBones.Hips, CorvixUtils.ToEngineBones(JointType.Waist));
        Assert.Equal(HumanBodyBones.LeftShoulder, CorvixUtils.ToEngineBones(JointType.LeftCollar));
        Assert.Equal(HumanBodyBones.RightMiddleDistal, CorvixUtils.ToEngineBones(JointType.RightFingertip));
        Assert.Equal(HumanBodyBones.LeftToes, CorvixUtils.ToEngineBones(JointType.LeftFoot));
        Assert.Equal(24, CorvixUtils.JointToBone.Count);
        // None has no entry and the lookup throws, so code that loops over all joint types has to
        // leave it out first.
        Assert.Throws<KeyNotFoundException>(() => CorvixUtils.ToEngineBones(JointType.None));
    }

    [Fact]
    public void A_colour_frame_becomes_red_green_blue_bytes()
    {
        using var world = new TestWorld();
        // The frame helpers take rows before columns, so 1, 2 is one row of two pixels and the
        // texture is 2 wide and 1 high.
        using var frame = TestFrames.Color(1, 2, new Color3(10, 20, 30), new Color3(40, 50, 60));
        var texture = CorvixUtils.ToTexture2D(frame);
        Assert.Equal((2, 1, TextureFormat.RGB24, false), (texture.Width, texture.Height, texture.Format, texture.MipChain));
        Assert.Equal(new byte[] { 10, 20, 30, 40, 50, 60 }, texture.GetRawTextureData());
        // The same size reuses the buffer and still converts the new frame.
        using var next = TestFrames.Color(1, 2, new Color3(1, 2, 3), new Color3(4, 5, 6));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, CorvixUtils.ToTexture2D(next).GetRawTextureData());
    }

    /// <summary>
    /// Grey is the depth divided by the contrast's divisor, rounded down and cut to its low byte,
    /// so greys repeat in bands: at divisor 1 a depth of 300 wraps to 300 - 256 = 44. At contrast 0
    /// the divisor is 256, so 1000 gives 3 and 255 gives 0. NaN acts like contrast 0, positive
    /// infinity like full contrast, and negative infinity gives a divisor so large that even 65535
    /// turns black.
    /// </summary>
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

    /// <summary>
    /// These values fit 256 minus the whole part of 255 × contrast, never below 1. For 0.5 that is
    /// 256 - 127 = 129; for 256/255 it would be 0, and the lower limit makes it 1.
    /// </summary>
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
        // An empty colour list selects the default colours, where user 1 is opaque green and user
        // 2 opaque blue. The bytes run alpha, red, green, blue, so green reads 255, 0, 255, 0.
        var texture = CorvixUtils.ToTexture2D(frame, []);
        Assert.Equal((3, 1, TextureFormat.ARGB32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255 }, texture.GetRawTextureData());

        Color32[] custom = [new(9, 9, 9, 9), new(1, 2, 3, 4)];
        var withCustom = CorvixUtils.ToTexture2D(frame, custom).GetRawTextureData();
        // Bytes 4 to 7 are the second pixel, user 1. It takes entry 1 of the list, not entry 0,
        // and its alpha of 4 moves to the front.
        Assert.Equal(new byte[] { 4, 1, 2, 3 }, withCustom[4..8]);
    }

    /// <summary>
    /// Entry 0 is skipped when the list has more than one colour, so the index is 1 + (id - 1) %
    /// (count - 1). With 7 colours, id 12 gives 1 + 11 % 6 = 6 and id 13 gives 1 + 12 % 6 = 1. A
    /// list of one would make that a division by zero, so it is a case of its own that returns 0.
    /// </summary>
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
        // The seed depends only on the frame size, so a failure comes back with the same pixels on
        // the next run.
        var random = new Random(rows * 1000 + cols);
        // 7 × 13 is 91 pixels, five blocks of 16 and 11 over; 1 × 17 leaves one over; 2 × 8 fills
        // one block exactly.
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
                // The divisor comes from the code under test, so this loop checks the pixel
                // division only; the contrast rule has its own tests above. The contrast of -255
                // gives a very large divisor, which leaves the picture almost black.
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
                // Mirrors the converter's rule that an empty list means the default colours.
                var colors = list.Length > 0 ? list : CorvixUtils.DefaultColors.ToArray();
                var expectedArgb = new byte[n * 4];
                for (int i = 0; i < n; i++)
                {
                    var c = ids[i] == 0 ? CorvixUtils.TransparentColor : colors[CorvixUtils.UserColorIndex(ids[i], colors.Length)];
                    (expectedArgb[4 * i], expectedArgb[4 * i + 1], expectedArgb[4 * i + 2], expectedArgb[4 * i + 3]) = (c.A, c.R, c.G, c.B);
                }
                Assert.Equal(expectedArgb, argb);
            }
            // Collects the textures this round dropped, so that the next round can be given their
            // memory with old pixels still in it.
            GC.Collect();
        }
    }

    /// <summary>The vector widths (0 for none) this machine runs.</summary>
    public static TheoryData<int> Paths => [.. Enum.GetValues<PixelPath>().Where(p => p <= FramePixels.Best).Select(p => (int)p)];

    /// <summary>
    /// The multiply-and-shift quotient never decreases as the depth grows, so it is exact for every depth once it
    /// is exact at each multiple of the divisor and the depth just below it: checked for every divisor.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void The_multiply_and_shift_division_is_exact_for_every_divisor(int width)
    {
        var path = (PixelPath)width;
        // Room for the longest list: divisor 1 adds 2 × 65535 depths to the six fixed ones, 131076
        // in all.
        var depths = new List<ushort>(2 * 65536 + 64);
        for (int divisor = 1; divisor <= 65536; divisor++)
        {
            depths.Clear();
            // These go in for each divisor. Divisor 65536 has no multiple within a ushort, so they
            // are its only depths, and all must give 0.
            depths.AddRange([0, 1, 16383, 16384, 65534, 65535]);
            for (long k = divisor; k <= 65535; k += divisor)
            {
                // The quotient steps up exactly at a multiple: for divisor 3, depth 5 gives 1 and
                // depth 6 gives 2. A rounding error in the shift would show at one of these two.
                depths.Add((ushort)(k - 1));
                depths.Add((ushort)k);
            }
            var input = depths.ToArray();
            var rgb = new byte[input.Length * 3];
            FramePixels.DepthGreys(input, divisor, rgb, path);
            for (int i = 0; i < input.Length; i++)
            {
                byte expected = (byte)(input[i] / divisor);
                // A plain comparison builds the message only on a mismatch, which matters over
                // nearly two million depths.
                if (rgb[3 * i] != expected || rgb[3 * i + 1] != expected || rgb[3 * i + 2] != expected)
                    Assert.Fail($"{path}: depth {input[i]} ÷ {divisor} gave grey {rgb[3 * i]}, expected {expected}");
            }
        }
    }

    /// <summary>Each path against the plain rules on random frames of odd widths with every edge value in them.</summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_pixel_path_gives_the_plain_rules_bytes(int vectorBits)
    {
        var path = (PixelPath)vectorBits;
        var random = new Random((int)path + 1);
        ushort[] edges = [0, 16383, 16384, 65535];
        foreach (int width in new[] { 1, 15, 31, 33, 47, 641 })
        {
            // Both factors are odd, so the pixel count is odd as well and no frame divides evenly
            // into vector blocks; the leftover pixels at the end are exercised each time.
            int n = width * 103;
            var depth = new ushort[n];
            var ids = new ushort[n];
            var bgr = new byte[n * 3];
            random.NextBytes(bgr);
            // The kinds of id change every 64 pixels and start over after 192. The smallest frame,
            // 103 pixels, therefore holds only the first two kinds; the wider ones hold all three.
            for (int i = 0; i < n; i++)
            {
                depth[i] = random.Next(4) == 0 ? edges[random.Next(edges.Length)] : (ushort)random.Next(65536);
                // Stretches of ids below 8, below 16 and of any id, so that every kind of block occurs.
                ids[i] = (ushort)((i / 64 % 3) switch
                {
                    0 => random.Next(8),
                    1 => random.Next(16),
                    _ => random.Next(8) == 0 ? random.Next(65536) : random.Next(7),
                });
            }

            var rgb = new byte[n * 3];
            FramePixels.SwapFirstAndThird(bgr, rgb, path);
            for (int i = 0; i < n; i++)
            {
                if ((rgb[3 * i], rgb[3 * i + 1], rgb[3 * i + 2]) != (bgr[3 * i + 2], bgr[3 * i + 1], bgr[3 * i]))
                    Assert.Fail($"{path}, width {width}: colour pixel {i}");
            }

            // Runs from 1, where only the low byte of the depth survives, to 65536, where each
            // grey is 0.
            foreach (int divisor in new[] { 1, 3, 64, 129, 256, 65536 })
            {
                var greys = new byte[n * 3];
                FramePixels.DepthGreys(depth, divisor, greys, path);
                for (int i = 0; i < n; i++)
                {
                    if (greys[3 * i] != (byte)(depth[i] / divisor) || greys[3 * i + 1] != greys[3 * i] || greys[3 * i + 2] != greys[3 * i])
                        Assert.Fail($"{path}, width {width}: depth {depth[i]} ÷ {divisor}");
                }
            }

            AssertUserColors(ids, path, $"width {width}");
        }
        // Every user id once, in order.
        AssertUserColors([.. Enumerable.Range(0, 65536).Select(id => (ushort)id)], path, "every id");
    }

    /// <summary>
    /// Runs one path over the ids with three colour lists and compares each pixel with the plain
    /// rule: id 0 is transparent, any other id takes the colour UserColorIndex picks.
    /// </summary>
    private static void AssertUserColors(ushort[] ids, PixelPath path, string frame)
    {
        Color32[] custom = [new(9, 9, 9, 9), new(1, 2, 3, 4), new(5, 6, 7, 8), new(10, 20, 30, 40)];
        // The last list has a single colour: all users share it, yet id 0 must still come out
        // transparent.
        foreach (var colors in new[] { CorvixUtils.DefaultColors.ToArray(), custom, [new Color32(7, 7, 7, 7)] })
        {
            var argb = new uint[ids.Length];
            FramePixels.UserColors(ids, colors, argb, path);
            // Reads the packed pixels as bytes in memory order, because the texture needs alpha
            // first in memory, whatever the numeric value of the uint.
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(argb.AsSpan()).ToArray();
            for (int i = 0; i < ids.Length; i++)
            {
                var c = ids[i] == 0 ? CorvixUtils.TransparentColor : colors[CorvixUtils.UserColorIndex(ids[i], colors.Length)];
                if ((bytes[4 * i], bytes[4 * i + 1], bytes[4 * i + 2], bytes[4 * i + 3]) != (c.A, c.R, c.G, c.B))
                    Assert.Fail($"{path}, {frame}: user {ids[i]} at {i}");
            }
        }
    }

    [Fact]
    public void A_frame_of_another_size_converts_into_a_texture_of_its_own_size_and_an_empty_frame_into_an_empty_texture()
    {
        using var world = new TestWorld();
        using var big = TestFrames.Depth(480, 640, new ushort[480 * 640]);
        // The depths are multiples of 256 and contrast 0 divides by 256, so pixel i must be grey
        // i, from 0 to 14.
        using var odd = TestFrames.Depth(3, 5, Enumerable.Range(0, 15).Select(i => (ushort)(i * 256)).ToArray());
        using var empty = TestFrames.Depth(0, 0);
        var first = CorvixUtils.ToTexture2D(big, 0f);
        var second = CorvixUtils.ToTexture2D(odd, 0f);
        Assert.Equal((5, 3), (second.Width, second.Height));
        Assert.Equal(Enumerable.Range(0, 15).SelectMany(i => new[] { (byte)i, (byte)i, (byte)i }), second.GetRawTextureData());
        var third = CorvixUtils.ToTexture2D(big, 0f);
        Assert.Equal((640, 480), (third.Width, third.Height));
        // The large frame is all zeros, so any other byte would be left over from an earlier
        // picture.
        Assert.DoesNotContain(third.GetRawTextureData(), b => b != 0);
        // No material held either texture, so later conversions were free to unload them. Code
        // that keeps a texture without assigning it to a material loses it the same way.
        Assert.True(first.IsDestroyed && second.IsDestroyed, "the pictures it replaced were unloaded");

        var none = CorvixUtils.ToTexture2D(empty, 0f);
        Assert.True(none.IsEmpty);
        Assert.Empty(none.GetRawTextureData());
        using var noColour = TestFrames.Color(0, 0);
        using var noUsers = TestFrames.Users(0, 0);
        Assert.True(CorvixUtils.ToTexture2D(noColour).IsEmpty && CorvixUtils.ToTexture2D(noUsers, []).IsEmpty);
    }

    [Fact]
    public void A_picture_a_material_holds_is_kept_while_unheld_ones_are_unloaded_by_the_next_conversion()
    {
        using var world = new TestWorld();
        using var frame = TestFrames.Users(1, 2, 1, 0);
        var material = new Material(Shader.Find("Unlit/Texture")!);
        var shown = CorvixUtils.ToTexture2D(frame, []);
        material.MainTexture = shown;
        // Nothing holds this one, so the conversion on the next line unloads it, while the texture
        // in the material survives both.
        var dropped = CorvixUtils.ToTexture2D(frame, []);
        var newest = CorvixUtils.ToTexture2D(frame, []);
        Assert.NotSame(dropped, newest);
        Assert.False(shown.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        // Being kept also means its memory was not reused: user 1 is still green and the empty
        // pixel still transparent after two more conversions.
        Assert.Equal(new byte[] { 255, 0, 255, 0, 0, 0, 0, 0 }, shown.GetRawTextureData());
        material.MainTexture = newest;
        // Letting go does not unload a texture by itself; the next conversion does, so one more is
        // needed before the check.
        _ = CorvixUtils.ToTexture2D(frame, []);
        Assert.True(shown.IsDestroyed, "once the material let go of it");
        Assert.False(newest.IsDestroyed);
    }

    /// <summary>
    /// Allows for rounding in the quaternion arithmetic. A NaN component fails too, since the
    /// comparison is then false.
    /// </summary>
    private static void AssertClose(EV3 expected, EV3 actual)
    {
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }
}
