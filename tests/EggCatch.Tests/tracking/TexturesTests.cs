/*
 * Checks the pictures built from sensor frames: BackTextureCreator's camera and silhouette
 * textures, DrawSegment's half-size sprite and the materials DebugDepth publishes. Most tests add
 * a component, step the world once, then hand small frames to its update methods and compare
 * pixels; one lets the running sensor supply the frames. TestFrames takes rows before columns,
 * then the pixels row by row. The current user is state shared through CurrentUserTracker, so a
 * test that needs one calls Choose before it hands over the user frame.
 */
using corvix;
using Engine;

namespace EggCatch.Tests.tracking;

public sealed class TexturesTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    [Fact]
    public void The_camera_texture_mirrors_each_row_and_announces_itself()
    {
        using var world = new TestWorld();
        var creator = world.Add<BackTextureCreator>();
        world.Step(1);
        var heard = new List<(Texture, Texture?)>();
        BackTextureCreator.newTextureEvent += (t, u) => heard.Add((t, u));

        creator.OnColorUpdate(TestFrames.Color(1, 2, new Color3(255, 0, 0), new Color3(0, 0, 255)));

        // The frame holds red then blue in its single row; mirroring swaps the columns, so blue
        // comes first.
        Assert.Equal([Blue, Red], creator.CameraPixels!);
        var tex = creator.GetRGBTexture!;
        Assert.Equal((2, 1, TextureFormat.ARGB32, false), (tex.Width, tex.Height, tex.Format, tex.MipChain));
        Assert.Equal([Blue, Red], tex.GetPixels32());
        // The second texture is null here: userColorizeEnable is not set and no user frame was
        // sent.
        Assert.Equal([(tex, null)], heard);
    }

    [Fact]
    public void A_flat_picture_hides_the_camera_pixels_and_the_same_frame_shows_whole_once_it_is_off()
    {
        using var world = new TestWorld();
        var creator = world.Add<BackTextureCreator>();
        world.Step(1);
        var frame = TestFrames.Color(1, 2, new Color3(255, 0, 0), new Color3(0, 0, 255));
        creator.OnColorUpdate(frame);
        creator.flatPicture = true;
        creator.OnColorUpdate(frame);
        Assert.Equal([BackTextureCreator.FlatPictureColor, BackTextureCreator.FlatPictureColor], creator.GetRGBTexture!.GetPixels32());
        // A depth frame can also paint the background, so it must not break through the flat
        // picture either.
        creator.OnDepthUpdate(TestFrames.Depth(1, 2, 1000, 0));
        Assert.Equal([BackTextureCreator.FlatPictureColor, BackTextureCreator.FlatPictureColor], creator.GetRGBTexture!.GetPixels32());
        // The frame the texture last showed before the grey must be drawn again in full, not only where it changed.
        creator.flatPicture = false;
        creator.OnColorUpdate(frame);
        Assert.Equal([Blue, Red], creator.GetRGBTexture!.GetPixels32());
    }

    /// <summary>
    /// The values fit depth / 64 kept to eight bits: 1000 / 64 gives 15, 16383 / 64 gives 255, and
    /// 16384 / 64 gives 256, which wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 15)]
    [InlineData(16384, 0)]
    [InlineData(16383, 255)]
    [InlineData(0, 0)]
    public void Without_colour_frames_the_background_is_grey_from_depth(int depth, int grey)
    {
        using var world = new TestWorld();
        var creator = world.Add<BackTextureCreator>();
        world.Step(1);
        creator.OnDepthUpdate(TestFrames.Depth(1, 2, (ushort)depth, 0));
        // The depth under test sits in column 0 and lands in column 1 through the mirroring. Depth
        // 0 in the other column gives opaque black, not a transparent pixel.
        Assert.Equal([new Color32(0, 0, 0, 255), new Color32((byte)grey, (byte)grey, (byte)grey, 255)], creator.CameraPixels!);
    }

    [Fact]
    public void The_silhouette_shows_only_the_current_user_in_red()
    {
        using var world = new TestWorld();
        var creator = world.Add<BackTextureCreator>(c => c.userColorizeEnable = true);
        world.Step(1);
        CurrentUserTracker.Choose(TestFrames.SkeletonFrame(2, 1));

        // Ids 1, 2, 0, 2 mirror to 2, 0, 2, 1. User 2 is current, so user 1 stays as clear as the
        // empty pixel.
        creator.OnUserUpdate(TestFrames.Users(1, 4, 1, 2, 0, 2));

        var clear = new Color(0, 0, 0, 0);
        var red = new Color(1, 0, 0, 1);
        Assert.Equal([red, clear, red, clear], creator.SilhouettePixels!);
        Assert.Equal(TextureFormat.ARGB32, creator.GetUserTexture!.Format);
        Assert.Equal(new Color32(255, 0, 0, 255), creator.GetUserTexture.GetPixels32()[0]);
    }

    /// <summary>
    /// 65535 is the largest id a ushort pixel can hold, so choosing a colour by id has to work over
    /// the whole range.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(65535)]
    public void A_current_user_beyond_the_listed_ids_is_red_too(int id)
    {
        using var world = new TestWorld();
        var creator = world.Add<BackTextureCreator>(c => c.userColorizeEnable = true);
        world.Step(1);
        CurrentUserTracker.Choose(TestFrames.SkeletonFrame(id));
        creator.OnUserUpdate(TestFrames.Users(1, 2, (ushort)id, 1));
        Assert.Equal([new Color(0, 0, 0, 0), new Color(1, 0, 0, 1)], creator.SilhouettePixels!);
    }

    [Fact]
    public void A_frame_of_another_size_resizes_the_texture_and_a_bad_frame_logs_and_stops()
    {
        using var world = new TestWorld();
        var creator = world.Add<BackTextureCreator>();
        world.Step(1);
        int raised = 0;
        BackTextureCreator.newTextureEvent += (_, _) => raised++;
        creator.OnColorUpdate(TestFrames.Color(1, 2, new Color3(1, 1, 1), new Color3(2, 2, 2)));
        creator.OnColorUpdate(TestFrames.Color(2, 3, Enumerable.Repeat(new Color3(9, 9, 9), 6).ToArray()));
        // Width comes from the columns and height from the rows: a frame of 2 rows by 3 columns
        // makes a 3 by 2 texture.
        Assert.Equal((3, 2), (creator.GetRGBTexture!.Width, creator.GetRGBTexture.Height));
        Assert.Equal(2, raised);

        // A disposed frame stands for one whose pixels can't be read. The update must log width
        // and height (3 2) without throwing, and must not announce a texture.
        var disposed = TestFrames.Color(2, 3, Enumerable.Repeat(new Color3(1, 2, 3), 6).ToArray());
        disposed.Dispose();
        creator.OnColorUpdate(disposed);
        Assert.Contains("index out of frame3 2", world.Log);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Pictures_built_frame_after_frame_equal_pictures_built_from_the_last_frames_alone()
    {
        // This creator lives through all 40 steps, so whatever it keeps between frames could go
        // stale; each fresh one below sees only the latest frames and serves as the reference.
        using var world = new TestWorld();
        var running = world.Add<BackTextureCreator>(c => c.userColorizeEnable = true);
        world.Step(1);
        CurrentUserTracker.Choose(TestFrames.SkeletonFrame(1));
        // The fixed seed makes a failing step repeatable.
        var random = new Random(3);
        const int Rows = 6, Cols = 37; // rows of an odd width, longer than a block of comparison
        var colours = new Color3[Rows * Cols];
        var ids = new ushort[Rows * Cols];
        var recolour = new Color(0f, 1f, 0f, 1f);
        for (int step = 0; step < 40; step++)
        {
            // A few runs of pixels change (some to what they were), some frames change nothing.
            for (int run = random.Next(4); run > 0; run--)
            {
                // A run of up to 44 pixels is longer than the 37 columns, so it can cross row
                // ends; the loop bound below cuts it at the end of the frame.
                int at = random.Next(colours.Length), length = random.Next(1, 45);
                for (int i = at; i < Math.Min(colours.Length, at + length); i++)
                {
                    colours[i] = new Color3((byte)random.Next(3), 7, (byte)random.Next(256));
                    ids[i] = (ushort)random.Next(4);
                }
            }
            // Changes who is red without needing any id to change, so the silhouette must be
            // redrawn even where the user frame is the same as before.
            if (step == 12)
                CurrentUserTracker.Choose(TestFrames.SkeletonFrame(2));
            // User 2 has been current since step 12, so the new colour affects visible pixels and
            // not just the table.
            if (step == 20)
                running.UsersColor[2] = recolour;
            // The depth picture overwrites the camera pixels; the colour frame that follows must
            // restore them all, even if it equals the previous colour frame.
            if (step == 28)
                running.OnDepthUpdate(TestFrames.Depth(Rows, Cols, new ushort[Rows * Cols])); // the camera picture from depth once
            if (step == 33)
            {
                // The size goes to 2 by 2 and straight back, so nothing kept from the earlier
                // large frame may be taken as still drawn.
                running.OnColorUpdate(TestFrames.Color(2, 2, new Color3[4])); // a frame of another size once
                running.OnUserUpdate(TestFrames.Users(2, 2, new ushort[4]));
            }
            running.OnColorUpdate(TestFrames.Color(Rows, Cols, colours));
            running.OnUserUpdate(TestFrames.Users(Rows, Cols, ids));
            // Compares at steps 4, 9, 14 and so on up to 39, so every special step above is
            // followed by a comparison, at the latest four steps later.
            if (step % 5 != 4)
                continue;

            var fresh = world.Add<BackTextureCreator>(c => c.userColorizeEnable = true);
            world.Step(1);
            // The current user is shared, but UsersColor belongs to each creator, so the reference
            // needs the same recolouring.
            if (step >= 20)
                fresh.UsersColor[2] = recolour;
            fresh.OnColorUpdate(TestFrames.Color(Rows, Cols, colours));
            fresh.OnUserUpdate(TestFrames.Users(Rows, Cols, ids));
            Assert.Equal(fresh.CameraPixels!, running.CameraPixels!);
            Assert.Equal(fresh.SilhouettePixels!, running.SilhouettePixels!);
            // The raw bytes are compared as well as the pixel arrays, since a correct array could
            // still have been only partly copied into its texture.
            Assert.Equal(fresh.GetRGBTexture!.GetRawTextureData(), running.GetRGBTexture!.GetRawTextureData());
            Assert.Equal(fresh.GetUserTexture!.GetRawTextureData(), running.GetUserTexture!.GetRawTextureData());
            EngineObject.Destroy(fresh.GameObject);
        }
    }

    [Fact]
    public void On_the_running_sensor_the_background_follows_the_colour_frames_and_shows_on_the_wall()
    {
        using var world = new TestWorld();
        world.AddTracking();
        var wall = new GameObject("wall");
        var renderer = wall.AddComponent<MeshRenderer>();
        var creator = world.Add<BackTextureCreator>(c =>
        {
            c.userColorizeEnable = true;
            c.wall = wall;
        });
        int raised = 0;
        BackTextureCreator.newTextureEvent += (_, _) => raised++;
        world.StepSensorFrames(3);
        Assert.InRange(raised, 3, 5);
        Assert.Same(creator.GetRGBTexture, renderer.Material.MainTexture);
        Assert.Equal((640, 480), (creator.GetRGBTexture!.Width, creator.GetRGBTexture.Height));
        Assert.Contains(creator.SilhouettePixels!, c => c.A == 1f); // the user stands in view

        EngineObject.Destroy(creator.GameObject);
        world.Step(1);
        // Taken after the step that follows Destroy, so the last check covers only frames arriving
        // once the creator is gone.
        int after = raised;
        world.StepSensorFrames(2);
        Assert.Equal(after, raised);
    }

    [Fact]
    public void DrawSegment_paints_the_current_user_at_half_resolution()
    {
        using var world = new TestWorld();
        world.AddTracking(m => m.userTrackerModuleOn = false);
        var image = new GameObject("segment").AddComponent<Image>();
        var segment = world.Add<DrawSegment>(d =>
        {
            d.colorsList = [new Color32(9, 9, 9, 9), Red, Blue];
            d.segmentOut = image;
        });
        world.Step(1);
        // The 640 by 480 sensor picture is halved in both directions.
        Assert.Equal((320, 240), (segment.cols, segment.rows));
        Assert.Equal((320, 240), (segment.segmentTexture!.Width, segment.segmentTexture.Height));
        Assert.Contains("320", world.Log);

        CurrentUserTracker.Choose(TestFrames.SkeletonFrame(2));
        // A pixel's index is row * 640 + column; only even rows and even columns are sampled.
        var ids = new ushort[480 * 640];
        ids[0] = 2;      // sampled: row 0, column 0
        ids[1] = 2;      // not sampled
        ids[2] = 1;      // sampled, another user
        ids[640 * 2 + 4] = 2; // row 2, column 4 → output row 1, column 2
        segment.OnUserUpdate(TestFrames.Users(480, 640, ids));

        // The bytes run alpha, red, green, blue, so 255, 0, 0, 255 is opaque blue: entry 2 of the
        // list, for user 2. Read as RGBA the same bytes would look like red.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, segment.outSegment[0..4]);
        Assert.Equal(new byte[4], segment.outSegment[4..8]);
        // Output row 1, column 2, four bytes a pixel: (320 + 2) * 4 = 1288. Column 4 lands in
        // column 2, so this picture is not mirrored.
        int k = (320 + 2) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, segment.outSegment[k..(k + 4)]);
        Assert.Same(segment.segmentSprite, image.Sprite);
        Assert.Equal(new Engine.Maths.Vector2(0.5f, 0.5f), image.Sprite!.Pivot);
        Assert.Equal(100f, image.Sprite.PixelsPerUnit);

        var first = segment.segmentSprite;
        segment.OnUserUpdate(TestFrames.Users(480, 640, ids));
        // The same ids still give a new sprite, so a reference held from an earlier frame is not
        // the one now shown.
        Assert.NotSame(first, segment.segmentSprite);
    }

    /// <summary>
    /// The second case is not a plain remainder: 3 % 3 would be 0, the entry the empty pixels take
    /// when nobody is current, but id 3 gets entry 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)] // nobody current: the empty pixels take colorsList[0]
    [InlineData(3, 3, 1)] // id 3 past a list of 3: wraps to entry 1
    [InlineData(2, 2, 2)]
    public void DrawSegment_colours_at_the_edges_of_its_list(int current, int pixel, int expectedIndex)
    {
        using var world = new TestWorld();
        Color32[] list = [new Color32(1, 1, 1, 1), new Color32(2, 2, 2, 2), new Color32(3, 3, 3, 3)];
        var segment = world.Add<DrawSegment>(d => d.colorsList = list);
        world.Step(1);
        // With 0 nobody is chosen, and the empty pixels, whose id is also 0, then count as the
        // current user's.
        if (current != 0)
            CurrentUserTracker.Choose(TestFrames.SkeletonFrame(current));
        // Of these 2 rows by 4 columns only row 0, columns 0 and 2 are sampled: the pixel under
        // test and a 9. The output is therefore 2 by 1.
        segment.OnUserUpdate(TestFrames.Users(2, 4, (ushort)pixel, 0, 9, 0, 9, 9, 9, 9));
        var expected = list[expectedIndex];
        Assert.Equal((2, 1), (segment.cols, segment.rows));
        Assert.Equal(new[] { expected.A, expected.R, expected.G, expected.B }, segment.outSegment[0..4]);
        Assert.Equal(new byte[4], segment.outSegment[4..8]); // user 9 is not current
    }

    [Fact]
    public void DebugDepth_publishes_its_materials_when_created()
    {
        using var world = new TestWorld();
        var depth = new Material(Shader.Find("Unlit/Texture")!);
        var segmentation = new Material(Shader.Find("Unlit/Texture")!);
        world.Add<DebugDepth>(d =>
        {
            d._depthMat = depth;
            d._segmentationMat = segmentation;
        });
        // No step is requested between Add and these checks, so the static fields must be filled
        // while the component is being added, from the materials set in the callback.
        Assert.Same(depth, DebugDepth.depthMat);
        Assert.Same(segmentation, DebugDepth.segmentationMat);
    }
}
