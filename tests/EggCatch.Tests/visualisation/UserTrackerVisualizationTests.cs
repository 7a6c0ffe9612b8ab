/*
 * Exercises the component that draws a depth frame as a grid of small meshes, one per sample, fed
 * by depth, camera and user textures with one texel per sample. Two static tests fix the
 * arithmetic of the grid and of its split into part meshes. Most others get a stepped world from
 * Rig and must dispose it themselves. They then let the running modules deliver sensor frames, or
 * pass hand-made frames to ProcessFrame and read texels back at row × columns + column. The last
 * test covers initialisation ahead of the first step and the release of what the component made.
 */
using corvix;
using Engine;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.visualisation;

public sealed class UserTrackerVisualizationTests
{
    /// <summary>
    /// The step is the whole quotient of image width and wanted samples, at least 1: 640 ÷ 160 = 4,
    /// while 1000 or 0 wanted give 1. Width 641 shows why hRes and cols differ: 641 ÷ 4 rounds down
    /// to 160, but the sampled columns 0, 4, … 640 number 161.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 160, 4, 160, 160, 120)]
    [InlineData(640, 480, 1000, 1, 640, 640, 480)]
    [InlineData(641, 480, 160, 4, 160, 161, 120)]
    [InlineData(640, 480, 0, 1, 640, 640, 480)]
    public void The_grid_follows_the_wanted_samples_across(int xRes, int yRes, int wanted, int step, int hRes, int cols, int rows) =>
        Assert.Equal((step, hRes, cols, rows), UserTrackerVisualization.GridFor(xRes, yRes, wanted));

    /// <summary>
    /// A sample's vertices stay together in one mesh, so a part takes 64000 ÷ 24 = 2666 whole
    /// samples, and 19200 ÷ 2666 rounds up to 8. At 4 vertices, 16000 samples fill one part exactly
    /// and need no second.
    /// </summary>
    [Theory]
    [InlineData(19200, 4, 16000, 2)]
    [InlineData(19200, 24, 2666, 8)]
    [InlineData(16000, 4, 16000, 1)]
    public void Part_meshes_hold_at_most_64000_vertices(int samples, int verts, int perPart, int parts) =>
        Assert.Equal((perPart, parts), UserTrackerVisualization.PartsFor(samples, verts));

    private static (TestWorld World, CorvixModules Modules, UserTrackerVisualization Vis, Material Material) Rig(int sampleVerts = 24, Color[]? userCols = null, int hRes = 160)
    {
        var world = new TestWorld();
        var modules = VisRig.RunningModules(world);
        var material = VisRig.Material();
        // Settings go in through this callback so that they are in place before the step that
        // builds the grid. A null userCols leaves the component's own list as it is.
        var vis = world.Add<UserTrackerVisualization>(v =>
        {
            v.sampleMesh = VisRig.SampleMesh(sampleVerts);
            v.visualizationMaterial = material;
            v.hRes = hRes;
            v.defaultColor = new Color(0.2f, 0.4f, 0.6f, 1f);
            if (userCols is not null)
                v.userCols = userCols;
        });
        world.Step(1);
        Assert.True(vis.initialized);
        return (world, modules, vis, material);
    }

    [Fact]
    public void The_grid_is_built_once_in_parts_with_texel_centres_vertex_slots_and_fixed_bounds()
    {
        var (world, _, vis, material) = Rig(sampleVerts: 24);
        using var _w = world;
        Assert.Equal((4, 160, 160, 120), (vis.frameStep, vis.hRes, vis.Cols, vis.Rows));
        Assert.Equal((2666, 8), (vis.pointsPerVis, vis.parts));
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Visualization_" + i), vis.visualizationParts.Select(p => p.Name));
        // Seven full parts hold 7 × 2666 = 18662 samples, which leaves 538 for the last.
        Assert.Equal(538 * 24, vis.visualizationMeshes[7].VertexCount);
        Assert.All(vis.visualizationMeshes, m => Assert.True(m.VertexCount <= 64000 && m.IsDynamic));
        Assert.Equal(new Bounds(new Vector3(0f, 0f, 500f), new Vector3(2000f, 2000f, 2000f)), vis.visualizationMeshes[3].Bounds);

        // Sample 2667 (the second of part 1) is cell (107, 16): its vertices carry that texel's centre and their index.
        var part1 = vis.visualizationMeshes[1];
        var uv2 = part1.UV2;
        var uv3 = part1.UV3;
        for (int k = 0; k < 24; k++)
        {
            // Cell (107, 16) follows from 16 × 160 + 107 = 2667. The 24 vertices of a sample share
            // one texel in uv2, and uv3 numbers them 0 to 23, the index range of the _Offsets
            // array checked below.
            Assert.Equal(new Vector2(107.5f / 160f, 16.5f / 120f), uv2[24 + k]);
            Assert.Equal(new Vector2(k, 0f), uv3[24 + k]);
        }
        // trisPerMesh counts indices, not triangles: a fan of 24 vertices has 22 triangles, so
        // entry 66 opens the second sample, with the first one's indices moved up by 24.
        Assert.Equal(part1.Triangles[..3].Select(t => t + 24), part1.Triangles.Skip(vis.trisPerMesh).Take(3));
        Assert.All(part1.Colors, c => Assert.Equal(new Color(0f, 0f, 0f, 0f), c));

        // At distance 1 the view is 2 × tan(half the field of view) wide; a 160th of that is the
        // width of one grid cell.
        float expectedScale = 2f * MathF.Tan(SensorHfov() * 0.5f) / 160f;
        Assert.Equal(expectedScale, vis.depthToScale, 6);
        var offsets = material.GetVectorArray("_Offsets")!;
        var sample = vis.sampleMesh!.Vertices;
        Assert.Equal(24, offsets.Length);
        Assert.Equal(new Vector4(sample[5].X * expectedScale, sample[5].Y * expectedScale, sample[5].Z * expectedScale, 0f), offsets[5]);
        // This is the focal length in image widths; fY is the same length in image heights, hence
        // the factor 160 ÷ 120.
        float fX = 0.5f / MathF.Tan(SensorHfov() * 0.5f);
        Assert.Equal(fX, material.GetFloat("fX"));
        Assert.Equal(fX * 160 / 120, material.GetFloat("fY"));
        foreach (var name in new[] { "_DepthTex", "_RGBTex", "_SegmentationTex" })
        {
            var tex = (Texture2D)material.GetTexture(name)!;
            // Point filtering without mip levels returns a sample's own value; blending neighbours
            // would give depths between body and background that no pixel has.
            Assert.Equal((160, 120, FilterMode.Point, TextureWrapMode.Clamp, false), (tex.Width, tex.Height, tex.FilterMode, tex.WrapMode, tex.MipChain));
        }
        Assert.Equal(TextureFormat.RFloat, vis.depthTexture!.Format);
        Assert.Equal(TextureFormat.ARGB32, vis.rgbTexture!.Format);
    }

    private static float SensorHfov() => FrameBorderIssue.hFov;

    [Fact]
    public void Each_new_depth_frame_fills_one_texel_per_sample_and_a_repeated_timestamp_does_nothing()
    {
        var (world, modules, vis, _) = Rig();
        using var _w = world;
        Assert.All(vis.visualizationParts, p => Assert.False(p.ActiveSelf)); // not active yet
        vis.SetActive(true);
        world.StepSensorFrames(3);
        Assert.All(vis.visualizationParts, p => Assert.True(p.ActiveSelf));
        // The sensor runs at 30 Hz, the frames at 60: every other frame sees the same depth frame again.
        int processed = vis.ProcessedFrames;
        // The current stamp is already counted in processed, so it goes in first and the − 1 below
        // takes it off again.
        var stamps = new HashSet<ulong> { modules.DepthFrame!.Timestamp };
        for (int i = 0; i < 8; i++)
        {
            world.Step(1);
            stamps.Add(modules.DepthFrame!.Timestamp);
        }
        Assert.Equal(processed + stamps.Count - 1, vis.ProcessedFrames);
        // Eight steps at 60 Hz span about four sensor frames, which with the starting stamp makes
        // five; one either way allows for how the two rates line up.
        Assert.InRange(stamps.Count, 4, 6);

        // Sample (x, y) is depth pixel (y × 4, x × 4).
        var depth = modules.DepthFrame!;
        var d = vis.depthColors;
        Assert.Equal(depth[40, 80] * (1f / 16384f), d[10 * 160 + 20]);

        vis.SetActive(false);
        world.Step(1);
        Assert.All(vis.visualizationParts, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void Depth_reads_in_sixteenths_of_16384_users_are_read_scaled_and_colours_clamped()
    {
        // White at index 0 leaves the camera colour unchanged where nobody is, so the camera
        // checks below depend only on which pixel was read.
        var (world, _, vis, _) = Rig(userCols: [Color.White, Color.Red, Color.Green, Color.Blue]);
        using var _w = world;
        var depth = VisRig.Depth(480, 640, (r, c) => r == 0 && c == 4 ? 16384 : r == 0 && c == 8 ? 0 : 1000 + c);
        // Half-size user frame: the user of depth pixel (r, c) is at (r ÷ 2, c ÷ 2); ids beyond the list take the last colour.
        var users = VisRig.Users(240, 320, (r, c) => c == 2 ? 2 : c == 4 ? 9 : 0);
        // A colour frame smaller than the depth frame is read clamped to its last row and column.
        var colour = VisRig.Colour(100, 100, (r, c) => new Color3((byte)c, (byte)r, 200));

        vis.ProcessFrame(depth, colour, users);

        var d = vis.depthColors;
        Assert.Equal(1.0f, d[1]);
        Assert.Equal(0f, d[2]);
        // Texel 3 is depth column 12, hence 1012. In single precision the literal is exactly 1 ÷
        // 16384, so the product needs no tolerance.
        Assert.Equal(1012 * 0.000061035156f, d[3]);
        var segm = vis.segmColors;
        VisRig.AssertColour(Color.Green, segm[1]); // depth column 4 → user column 2
        VisRig.AssertColour(Color.Blue, segm[2]); // id 9 → last colour
        VisRig.AssertColour(Color.White, segm[3]);
        var rgb = vis.rgbColors;
        // Texel (159, 119) is depth pixel (636, 476), beyond the 100 × 100 colour frame, so both
        // indices stop at 99.
        VisRig.AssertColour(new Color(99f / 255f, 99f / 255f, 200f / 255f, 1f), rgb[119 * 160 + 159]);
        VisRig.AssertColour(new Color(4f / 255f, 0f, 200f / 255f, 1f), rgb[1]);
    }

    /// <summary>
    /// Where the best path is itself the scalar one, Distinct leaves a single case.
    /// </summary>
    public static TheoryData<int> FillPaths => [.. new[] { PixelPath.Scalar, PointCloudFill.Best }.Distinct().Select(p => (int)p)];

    /// <summary>
    /// Frame layouts for the fill (depth rows × columns, user frame, colour frame, user colours): every fourth pixel
    /// with a user frame of the same and of half the size, no user or colour frame, a tail of texels beyond the last
    /// block of eight, a colour frame read clamped, every third and every pixel, 1, 16 and 17 user colours.
    /// </summary>
    private static readonly (int Rows, int Cols, int WantedHRes, (int, int)? Users, (int, int)? Colour, int Colours)[] FillLayouts =
    [
        (480, 640, 160, (480, 640), (480, 640), 6),
        (480, 640, 160, (240, 320), (480, 640), 16),
        (480, 640, 160, (480, 640), (480, 640), 17),
        (480, 640, 160, null, null, 6),
        (480, 640, 160, (240, 320), null, 1),
        (483, 641, 160, (483, 641), (483, 641), 6),
        (479, 644, 160, (479, 644), (100, 100), 6),
        (360, 480, 160, (360, 480), (360, 480), 6),
        (100, 130, 160, (50, 65), (100, 130), 6),
    ];

    [Theory]
    [MemberData(nameof(FillPaths))]
    public void Every_fill_path_gives_the_plain_rules_texels_on_every_frame_layout(int pathBits)
    {
        // The seed is set anew for each path, so all paths face the same frames. The layouts share
        // one sequence: inserting or moving one changes the data of those after it.
        var random = new Random(7);
        // The ends of the 16-bit range and the values around 16384, which becomes 1.0. As 65535
        // becomes just under 4, a fill that cut depth off at 1 would fail.
        ushort[] edgeDepths = [0, 1, 16383, 16384, 65535];
        foreach (var (rows, cols, wanted, userSize, colourSize, colours) in FillLayouts)
        {
            var userCols = new Color[colours];
            for (int i = 0; i < colours; i++)
                userCols[i] = new Color(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f);
            var (world, _, vis, _) = Rig(sampleVerts: 4, userCols: userCols, hRes: wanted);
            using var _w = world;
            vis.FillPath = (PixelPath)pathBits;
            var depth = VisRig.Depth(rows, cols, (_, _) => random.Next(8) == 0 ? edgeDepths[random.Next(edgeDepths.Length)] : random.Next(65536));
            // Mostly nobody and user 1, as a body, with stretches of any id up to 20.
            var users = userSize is var (ur, uc) ? VisRig.Users(ur, uc, (_, _) => random.Next(10) switch { < 5 => 0, < 8 => 1, _ => random.Next(21) }) : null;
            // The positional pattern does not match a null size, so a layout without this frame
            // passes null, as with the users above.
            var colour = colourSize is var (cr, cc) ? VisRig.Colour(cr, cc, (_, _) => new Color3((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))) : null;
            // A frame of another size than the output mode rebuilds the grid for it first.
            vis.ProcessFrame(depth, colour, users);

            // For 483 × 641 this gives 121 rows of 161 columns, 19481 texels: 2435 blocks of eight
            // and one left over.
            var (step, _, gridCols, gridRows) = UserTrackerVisualization.GridFor(cols, rows, wanted);
            Assert.Equal(gridCols * gridRows, vis.depthColors.Length);
            byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
            var zero = userCols[0];
            var dc = vis.defaultColor;
            string layout = $"{rows} x {cols}, users {userSize}, colour {colourSize}, {colours} colours, path {pathBits}";
            for (int r = 0, s = 0; r < rows; r += step)
            {
                for (int c = 0; c < cols; c += step, s++)
                {
                    Assert.True(depth[r, c] * 0.000061035156f == vis.depthColors[s], $"depth of texel {s}, {layout}");
                    // Whole-number scaling finds the pixel in a user frame of another size: with
                    // 240 user rows for 480 depth rows, r = 4 reads row 2. No user frame means id
                    // 0.
                    int u = users is null ? 0 : users[users.Rows * r / rows, users.Cols * c / cols];
                    var p = colour?.Pixels[Math.Min(r, colour.Rows - 1) * colour.Cols + Math.Min(c, colour.Cols - 1)];
                    (byte R, byte G, byte B, byte A) rgb = p is { } q ? (q.Red, q.Green, q.Blue, (byte)255) : (Byte(dc.R), Byte(dc.G), Byte(dc.B), (byte)255);
                    // Where nobody is, the camera colour is multiplied by the first user colour
                    // and takes its alpha.
                    if (u == 0)
                    {
                        // As 255 is odd, the quotient cannot land on an exact half, so the
                        // rounding mode of Math.Round makes no difference: 200 × 128 ÷ 255 =
                        // 100.39 gives 100.
                        static byte Times(byte v, byte z) => (byte)Math.Round(v * z / 255.0);
                        rgb = (Times(rgb.R, Byte(zero.R)), Times(rgb.G, Byte(zero.G)), Times(rgb.B, Byte(zero.B)), Byte(zero.A));
                    }
                    Assert.True(VisRig.Argb(rgb.R, rgb.G, rgb.B, rgb.A) == vis.rgbColors[s], $"camera colour of texel {s}, {layout}");
                    Assert.True(VisRig.Argb(userCols[Math.Min(u, colours - 1)]) == vis.segmColors[s], $"user colour of texel {s} (id {u}), {layout}");
                }
            }
        }
    }

    [Fact]
    public void Without_colour_or_user_frames_samples_take_the_default_colour_as_nobody()
    {
        var (world, _, vis, _) = Rig(userCols: [new Color(0.5f, 1f, 1f, 1f), Color.Red]);
        using var _w = world;
        vis.ProcessFrame(VisRig.Depth(480, 640, (_, _) => 2000), null, null);
        // Id 0 tints the default colour (0.2, 0.4, 0.6) with (0.5, 1, 1), which halves red only.
        VisRig.AssertColour(new Color(0.1f, 0.4f, 0.6f, 1f), vis.rgbColors[77]);
        VisRig.AssertColour(new Color(0.5f, 1f, 1f, 1f), vis.segmColors[77]);
    }

    [Fact]
    public void A_user_touching_only_the_top_edge_is_drawn_darker_in_the_same_hue()
    {
        var userCol = new Color(0.9f, 0.5f, 0.2f, 0.6f);
        var (world, _, vis, _) = Rig(userCols: [Color.White, userCol]);
        using var _w = world;
        var users = VisRig.Users(480, 640, (_, _) => 1);
        var depth = VisRig.Depth(480, 640, (_, _) => 1500);
        vis.issuesProcessor!.userIssues[1].onBorderTop = true;
        vis.ProcessFrame(depth, null, users);

        var dark = VisualizationTextures.Unpack(vis.segmColors[500]);
        Color.RGBToHSV(userCol, out float h, out float s, out float v);
        Color.RGBToHSV(dark, out float h2, out float s2, out float v2);
        // Hue is compared loosely because the dark colour has few levels left: 0.9 × 0.25 = 0.225
        // is about 57 of 255 in the strongest channel, and rounding the weaker ones shifts their
        // ratio.
        Assert.Equal(h, h2, 1);
        Assert.Equal(s, s2, 1);
        Assert.Equal(v * 0.25f, v2, 2);
        Assert.Equal(userCol.A, dark.A, 2);

        vis.issuesProcessor.userIssues[1].onBorderTop = false;
        vis.ProcessFrame(depth, null, users);
        VisRig.AssertColour(userCol, vis.segmColors[500]);
    }

    [Theory]
    [InlineData("occluded")]
    [InlineData("left")]
    [InlineData("right")]
    [InlineData("top")]
    public void Each_tracking_issue_alone_darkens_the_user_and_its_end_restores_him(string flag)
    {
        var userCol = new Color(0.9f, 0.5f, 0.2f, 0.6f);
        var (world, _, vis, _) = Rig(userCols: [Color.White, userCol]);
        using var _w = world;
        var users = VisRig.Users(480, 640, (_, _) => 1);
        var depth = VisRig.Depth(480, 640, (_, _) => 1500);
        // Set relies on this being the same object the component reads; with a value type it would
        // change only a local copy.
        var issues = vis.issuesProcessor!.userIssues[1];
        void Set(bool on)
        {
            switch (flag)
            {
                case "occluded": issues.isOccluded = on; break;
                case "left": issues.onBorderLeft = on; break;
                case "right": issues.onBorderRight = on; break;
                default: issues.onBorderTop = on; break;
            }
        }

        Set(true);
        vis.ProcessFrame(depth, null, users);
        // A quarter of the value, the same hue and alpha: (0.9, 0.5, 0.2) becomes (0.225, 0.125, 0.05).
        VisRig.AssertColour(new Color(0.225f, 0.125f, 0.05f, 0.6f), vis.segmColors[500]);

        // Getting the full colour back also shows that darkening does not alter userCols: written
        // into the list, it would outlast the issue.
        Set(false);
        vis.ProcessFrame(depth, null, users);
        VisRig.AssertColour(userCol, vis.segmColors[500]);
    }

    [Fact]
    public void The_zero_colour_tints_pixels_without_a_user_and_the_border_switch_reaches_the_shader()
    {
        var (world, _, vis, material) = Rig(userCols: [Color.White, Color.Red]);
        using var _w = world;
        var zero = new Color(0.5f, 0.25f, 1f, 0f);
        // Besides reaching the shader, this colour replaces White as the colour of nobody, as
        // texel 0 shows below.
        vis.SetShaderProperties(zero, true);
        Assert.Equal(1, material.GetInt("_ShowBorders"));
        Assert.Equal(zero, material.GetColor("_SegmZeroColor"));

        var colour = VisRig.Colour(480, 640, (_, _) => new Color3(200, 100, 50));
        // Users begin at depth column 320, so texel 0 has nobody and texel 100, column 400, has
        // user 1. Texel 0 becomes 200 × 0.5, 100 × 0.25 and 50 × 1 with alpha 0; texel 100 keeps
        // the camera colour.
        vis.ProcessFrame(VisRig.Depth(480, 640, (_, _) => 1500), colour, VisRig.Users(480, 640, (_, c) => c >= 320 ? 1 : 0));
        VisRig.AssertColour(new Color(100f / 255f, 25f / 255f, 50f / 255f, 0f), vis.rgbColors[0]);
        VisRig.AssertColour(zero, vis.segmColors[0]);
        VisRig.AssertColour(new Color(200f / 255f, 100f / 255f, 50f / 255f, 1f), vis.rgbColors[100]);
        VisRig.AssertColour(Color.Red, vis.segmColors[100]);

        vis.SetShaderProperties(Color.White, false);
        Assert.Equal(0, material.GetInt("_ShowBorders"));
    }

    [Fact]
    public void A_depth_frame_of_another_size_rebuilds_the_grid()
    {
        var (world, _, vis, _) = Rig(sampleVerts: 4);
        using var _w = world;
        var oldParts = vis.visualizationParts;
        // 320 ÷ 160 gives step 2 and again a grid of 160 × 120, so the new step and the destroyed
        // parts prove the rebuild, not the texel count.
        vis.ProcessFrame(VisRig.Depth(240, 320, (_, _) => 1200), null, null);
        Assert.Equal((2, 160, 120), (vis.frameStep, vis.Cols, vis.Rows));
        Assert.Equal(1.0f * 1200 / 16384, vis.depthColors[0], 6);
        world.Step(1);
        Assert.All(oldParts, p => Assert.True(p.IsDestroyed));
        Assert.Equal(160 * 120, vis.depthColors.Length);
    }

    [Fact]
    public void Setting_the_shader_first_initialises_once_and_destruction_releases_everything()
    {
        using var world = new TestWorld();
        var modules = VisRig.RunningModules(world);
        var debugDepth = new Material(Shader.Find("Unlit/Texture")!);
        var debugSegm = new Material(Shader.Find("Unlit/Texture")!);
        world.Add<DebugDepth>(d =>
        {
            d._depthMat = debugDepth;
            d._segmentationMat = debugSegm;
        });
        var vis = world.Add<UserTrackerVisualization>(v =>
        {
            v.sampleMesh = VisRig.SampleMesh(4);
            v.visualizationMaterial = VisRig.Material();
        });
        // Called before any step, this must initialise at once, and the steps after it must not do
        // so again: 19200 samples of 4 vertices still make two parts.
        vis.SetShaderProperties(Color.Black, false);
        Assert.True(vis.initialized);
        world.Step(2);
        Assert.Equal(2, vis.visualizationParts.Length);
        Assert.Same(vis.depthTexture, debugDepth.MainTexture);
        // Despite its name, _segmentationMat shows the camera colour texture.
        Assert.Same(vis.rgbTexture, debugSegm.MainTexture);

        var parts = vis.visualizationParts;
        var issues = vis.issuesProcessor!.GameObject;
        var texture = vis.depthTexture!;
        EngineObject.Destroy(vis.GameObject);
        world.Step(1);
        Assert.All(parts, p => Assert.True(p.IsDestroyed));
        Assert.True(issues.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        // The debug materials belong to the test and outlive the component, so they must let go of
        // its destroyed textures.
        Assert.Null(debugDepth.MainTexture);
        Assert.Null(debugSegm.MainTexture);
        _ = modules;
    }
}
