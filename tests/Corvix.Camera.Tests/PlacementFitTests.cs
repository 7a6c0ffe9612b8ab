/*
 * Tests the placement solver by running the camera model forwards: Project turns a stored body
 * plus a known offset into pixels, and PlacementFit.Solve must recover that offset from the point
 * pairs. The exact, noisy and degenerate cases share the Webcam optics, while the last test sends
 * stored landmarks through BodyPlacer and judges the result only by pixel error and a plausible
 * depth. The arrays Project returns are plain and mutable, so a test can spoil single points or
 * weights before solving.
 */
using corvix.camera;
using Vector3 = System.Numerics.Vector3;

namespace Corvix.Camera.Tests;

/// <summary>The body's distance and offset from the camera, from metric points and their image points.</summary>
public sealed class PlacementFitTests
{
    private static readonly CameraOptics Webcam = new(640, 480, 60f * MathF.PI / 180f);

    /// <summary>
    /// Pinhole projection: pixel = centre + focal × X / Z after the offset is added, so Z must stay
    /// positive. The noise is uniform within ±noisePx on each axis, and the fixed seed makes a
    /// failure repeatable. All weights start at 1.
    /// </summary>
    private static (Vector3[] World, Vector3[] Image, float[] Weight) Project(Vector3[] world, Vector3 offset, CameraOptics o, float noisePx = 0, int seed = 1)
    {
        var rng = new Random(seed);
        var image = world.Select(w =>
        {
            var p = w + offset;
            float N() => noisePx * (float)(rng.NextDouble() * 2 - 1);
            return new Vector3(o.Cx + o.Focal * p.X / p.Z + N(), o.Cy + o.Focal * p.Y / p.Z + N(), 0f);
        }).ToArray();
        return (world, image, [.. world.Select(_ => 1f)]);
    }

    /// <summary>
    /// Reads the fixture again on each access, so the tests never share an array.
    /// </summary>
    private static Vector3[] Body => [.. LandmarkFixture.Load("arms-out").World.Take(33).Select(w => new Vector3(w[0], w[1], w[2]))];

    public static TheoryData<float, float, float, float> Offsets => new()
    {
        { 0f, 0f, 2.5f, 60f },
        { -0.6f, 0.3f, 1.6f, 60f },
        { 0.9f, -0.4f, 4.5f, 78f },
        { 0.1f, 0.2f, 8f, 45f },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Exact_projections_give_the_offset_back(float x, float y, float z, float fovDeg)
    {
        var optics = Webcam with { HFovRad = fovDeg * MathF.PI / 180f };
        var (w, i, k) = Project(Body, new Vector3(x, y, z), optics);
        Assert.True(PlacementFit.Solve(w, i, k, optics, out var t, out var rms));
        Assert.InRange(Vector3.Distance(t, new Vector3(x, y, z)), 0f, 1e-3f);
        Assert.InRange(rms, 0f, 0.01f);
    }

    [Fact]
    public void Two_pixels_of_noise_move_a_body_at_three_metres_by_a_few_centimetres_and_show_in_the_error()
    {
        var truth = new Vector3(0.2f, 0.1f, 3f);
        var (w, i, k) = Project(Body, truth, Webcam, noisePx: 2f);
        Assert.True(PlacementFit.Solve(w, i, k, Webcam, out var t, out var rms));
        Assert.InRange(Vector3.Distance(t, truth), 0f, 0.08f);
        // Uniform noise of ±2 px has a standard deviation of 2/√3 ≈ 1.15 px per axis, about 1.63
        // px over both, so either way of counting falls in this range.
        Assert.InRange(rms, 0.5f, 2.5f);
    }

    [Fact]
    public void Points_without_weight_do_not_count_and_too_few_points_or_a_body_behind_the_camera_give_no_fit()
    {
        var truth = new Vector3(0f, 0f, 2f);
        var (w, i, k) = Project(Body, truth, Webcam);
        // A wild point with no weight changes nothing.
        i[5] = new Vector3(-4000f, 9000f, 0f);
        // The wild point and its zero weight stay in these arrays for the cases further down.
        k[5] = 0f;
        Assert.True(PlacementFit.Solve(w, i, k, Webcam, out var t, out _));
        Assert.InRange(Vector3.Distance(t, truth), 0f, 1e-3f);
        // Three weighted points are not enough.
        var few = k.Select((_, n) => n < 3 ? 1f : 0f).ToArray();
        Assert.False(PlacementFit.Solve(w, i, few, Webcam, out _, out _));
        // All points on the optical axis: no depth can be told.
        var axis = i.Select(_ => new Vector3(Webcam.Cx, Webcam.Cy, 0f)).ToArray();
        // A body shrunk to one point projects to the image centre at whatever depth it stands, so
        // the equations leave Z open.
        var flat = w.Select(_ => Vector3.Zero).ToArray();
        Assert.False(PlacementFit.Solve(flat, axis, k, Webcam, out _, out _));
        // Image points that put the body behind the camera (the x order reversed) are refused.
        var behind = i.Select(p => new Vector3(2 * Webcam.Cx - p.X, 2 * Webcam.Cy - p.Y, 0f)).ToArray();
        Assert.False(PlacementFit.Solve(w, behind, k, Webcam, out _, out _));
    }

    [Fact]
    public void On_the_shipped_photos_the_fit_lands_within_a_few_percent_of_the_picture()
    {
        foreach (var name in new[] { "arms-out", "three-people" })
        {
            var f = LandmarkFixture.Load(name);
            var body = new TrackedBody();
            new BodyPlacer(new TrackerSettings { Smoothing = false }).Place(f.ToLandmarks(), f.Optics, 0, body);
            // The limit scales with the picture: 640 pixels of width would allow 19.2 pixels of
            // error.
            Assert.InRange(body.FitRmsPixels, 0f, 0.03f * f.Width);
            Assert.InRange(body.Offset.Z, 1.5f, 5f);
        }
    }
}
