/*
 * Checks the user surface that has a vertex for every depth pixel and is cut into vertical
 * stripes, and the example component that places its samples on the processor. The first three
 * tests call static helpers with plain arrays and need no world. The others build a TestWorld,
 * configure a component in the callback passed to Add, and look at what it built, logged or
 * filled. Order matters there: meshes and textures are read only after a step has built them.
 */
using corvix;
using Engine;
using Vector2 = Engine.Maths.Vector2;

namespace EggCatch.Tests.visualisation;

public sealed class UserTrackerVisMeshTests
{
    /// <summary>
    /// The upper bound is exclusive. Stripe 1 runs from 640 × 1 ÷ 6 = 106 to 640 × 2 ÷ 6 + 1 = 214,
    /// so column 106 both ends stripe 0 and starts stripe 1; without it no triangle would span the
    /// seam.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 107)]
    [InlineData(1, 106, 214)]
    [InlineData(5, 533, 640)]
    public void A_640_by_480_image_is_cut_into_six_stripes_that_share_a_column(int stripe, int xLow, int xHigh)
    {
        Assert.Equal(6, UserTrackerVisMesh.StripeCount(640, 480));
        Assert.Equal((xLow, xHigh), UserTrackerVisMesh.StripeColumns(stripe, 6, 640));
    }

    [Fact]
    public void A_stripe_joins_its_pixel_squares_and_its_last_column_and_row_start_no_triangle()
    {
        // Indices run row by row, so the first square has corners 0, 1, 3 and 4 and gives
        // triangles 0-3-4 and 0-4-1. Vertices 2, 5 and 6 to 8 start no square, as nothing lies to
        // their right or below.
        var tris = UserTrackerVisMesh.StripeTriangles(3, 3);
        Assert.Equal([0, 3, 4, 0, 4, 1, 1, 4, 5, 1, 5, 2, 3, 6, 7, 3, 7, 4, 4, 7, 8, 4, 8, 5], tris);
        // 106 × 479 squares of two triangles make 101548; one more column adds 958.
        Assert.Equal(101548, UserTrackerVisMesh.StripeTriangles(107, 480).Length / 3);
        Assert.Equal(102506, UserTrackerVisMesh.StripeTriangles(108, 480).Length / 3);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 1)]
    [InlineData(17, 16)]
    [InlineData(37, 16)]
    [InlineData(640, 6)]
    [InlineData(641, 17)]
    public void The_whole_row_fills_match_the_pixel_by_pixel_rules_at_any_length(int n, int colours)
    {
        var rng = new Random(n);
        var colour = Enumerable.Range(0, n).Select(_ => new Color3((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256))).ToArray();
        var depth = Enumerable.Range(0, n).Select(_ => (ushort)rng.Next(65536)).ToArray();
        // One id in four comes from the whole 16-bit range, the rest from 0 to colours + 2, so ids
        // just past the palette and very large ones both occur.
        var users = Enumerable.Range(0, n).Select(_ => (ushort)(rng.Next(4) == 0 ? rng.Next(65536) : rng.Next(colours + 3))).ToArray();
        var palette = Enumerable.Range(0, colours).Select(_ => (uint)rng.Next()).ToArray();
        var rgb = new uint[n];
        var d = new float[n];
        var seg = new uint[n];
        VisualizationTextures.FillRgb(colour, rgb);
        VisualizationTextures.FillDepth(depth, d);
        VisualizationTextures.FillSegmentation(users, palette, seg);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(VisRig.Argb(colour[i].Red, colour[i].Green, colour[i].Blue, 255), rgb[i]);
            // Exact equality holds: a 16-bit integer fits a float, and dividing by a power of two
            // loses no bits.
            Assert.Equal(depth[i] / 16384f, d[i]);
            Assert.Equal(palette[Math.Min((int)users[i], colours - 1)], seg[i]);
        }
    }

    [Fact]
    public void The_surface_is_built_once_the_middleware_runs_and_fills_full_resolution_textures()
    {
        using var world = new TestWorld();
        var modules = VisRig.RunningModules(world);
        var material = VisRig.Material();
        var vis = world.Add<UserTrackerVisMesh>(v =>
        {
            v.meshMaterial = material;
            v.userCols = [new Color(0f, 0f, 0f, 0f), Color.Red, Color.Green];
        });
        world.Step(1);
        Assert.True(vis.Built);
        Assert.Contains("Num meshes: 6", world.Log);
        Assert.Contains("Mesh #5", world.Log);
        Assert.Contains("xLow = 0; xHigh = 107; verts = 51360; tris = 101548", world.Log);
        Assert.Contains("xLow = 106; xHigh = 214; verts = 51840; tris = 102506", world.Log);
        Assert.Equal(6, vis.meshes.Length);
        Assert.Equal(51360, vis.meshes[0].VertexCount);
        // The vertices stay at zero on the processor; the UV tells them apart by naming the centre
        // of their depth texel. Stripe 1 starts at column 106, hence 106.5 ÷ 640.
        Assert.All(vis.meshes[0].Vertices, v => Assert.Equal(Engine.Maths.Vector3.Zero, v));
        Assert.Equal(new Vector2(106.5f / 640f, 0.5f / 480f), vis.meshes[1].UV[0]);
        Assert.Equal((640, 480), (vis.depthTexture!.Width, vis.depthTexture.Height));

        vis.SetActive(true);
        world.StepSensorFrames(2);
        Assert.All(vis.visualizationParts, p => Assert.True(p.ActiveSelf));
        var depth = modules.DepthFrame!;
        Assert.Equal(depth[200, 300] * (1f / 16384f), vis.depthColors[200 * 640 + 300]);
        var user = modules.UserFrame!;
        int u = user[240, 320];
        VisRig.AssertColour(vis.userCols[Math.Min(u, 2)], vis.segmColors[240 * 640 + 320]);
        var c = modules.ColorFrame![240, 320];
        VisRig.AssertColour(new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1f), vis.rgbColors[240 * 640 + 320]);

        vis.SetShaderProperties(false, true);
        Assert.Equal((0, 1), (material.GetInt("_ShowBackground"), material.GetInt("_ShowBorders")));
        vis.SetActive(false);
        world.Step(1);
        Assert.All(vis.visualizationParts, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void Ids_beyond_the_list_take_the_last_colour_and_the_camera_is_not_tinted()
    {
        using var world = new TestWorld();
        VisRig.RunningModules(world);
        var vis = world.Add<UserTrackerVisMesh>(v => v.userCols = [new Color(0.5f, 0.5f, 0.5f, 0f), Color.Red]);
        world.Step(1);
        // Ids equal their column, so texel 7 holds id 7 and falls back to index 1, Red. Texel 0
        // has nobody and a grey entry 0, yet its camera colour must stay 10, 20, 30.
        vis.ProcessFrame(VisRig.Depth(480, 640, (_, _) => 900), VisRig.Colour(480, 640, (_, _) => new Color3(10, 20, 30)),
            VisRig.Users(480, 640, (_, c) => c));
        VisRig.AssertColour(new Color(0.5f, 0.5f, 0.5f, 0f), vis.segmColors[0]);
        VisRig.AssertColour(Color.Red, vis.segmColors[1]);
        VisRig.AssertColour(Color.Red, vis.segmColors[7]);
        VisRig.AssertColour(new Color(10f / 255f, 20f / 255f, 30f / 255f, 1f), vis.rgbColors[0]);

        // A smaller frame rebuilds the surface, and its 160 × 120 = 19200 vertices fit one mesh.
        vis.ProcessFrame(VisRig.Depth(120, 160, (_, _) => 900), null, null);
        Assert.Equal((160, 120), (vis.Cols, vis.Rows));
        Assert.Single(vis.meshes);
    }

    [Fact]
    public void The_sample_places_samples_on_the_processor_and_wraps_user_ids()
    {
        using var world = new TestWorld();
        var logger = world.Add<ExceptionsLogger>();
        var example = world.Add<UserTrackerExample>(e =>
        {
            e.sampleMesh = VisRig.SampleMesh(4);
            e.userCols = [Color.Gray, Color.Red, Color.Green];
            e.visualizationMaterial = VisRig.Material();
        });
        world.Step(1);
        // Ids wrap here instead of stopping at the last colour: 4 modulo 3 is 1, Red.
        Assert.Equal(Color.Red, example.ColourOf(4));
        Assert.Equal((4, 160, 2), (example.frameStep, example.hRes, example.parts));
        // tan(1.02 / 2) × 1.8 / 160: a sample of 1.8 texels of the 160 across the field of view, per metre.
        Assert.Equal(0.0062927856f, example.depthToScale, 7);
        Assert.Empty(logger.stringsList);

        world.StepSensorFrames(3);
        var mesh = example.visualizationMeshes[0];
        var verts = mesh.Vertices;
        var colours = mesh.Colors;
        // Sample 0 is depth pixel (0, 0): at its real place in metres, grown with its distance.
        var depth = example.depthFrame!;
        var real = example.depthSensor!.ConvertProjToRealCoords(0, 0, depth[0, 0]);
        var p = new Engine.Maths.Vector3(real.X, real.Y, real.Z) * 0.001f;
        // Vertices 0 to 3 of the first mesh belong to sample 0, so vertex 1 goes with entry 1 of
        // the sample shape.
        var k1 = example.sampleVertices[1];
        var expected = k1 * (p.Z * example.depthToScale) + p;
        Assert.Equal(expected.X, verts[1].X, 4);
        Assert.Equal(expected.Z, verts[1].Z, 4);
        Assert.Contains(colours, c => c == Color.Red); // the interactive body is user 1
        Assert.Contains(colours, c => c == Color.Gray);
    }

    [Fact]
    public void A_failed_native_start_is_logged_with_the_state_name()
    {
        using var world = new TestWorld(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED);
        // The logger must be added first: no step follows, so the message is raised while the
        // example is being added.
        var logger = world.Add<ExceptionsLogger>();
        world.Add<UserTrackerExample>(e => e.sampleMesh = VisRig.SampleMesh(4));
        Assert.Contains(logger.stringsList, e => e.text == "Corvix native libraries iniialization error: INIT_CORVIX_NOT_SUPPORTED");
    }
}
