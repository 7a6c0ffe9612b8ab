using corvix.camera;
using OpenCvSharp;

namespace Corvix.Camera.Tests;

/// <summary>Where the landmark model looks from frame to frame.</summary>
public sealed class PersonFinderTests
{
    /// <summary>The arms-out photo, 640 wide, moved right by <paramref name="shift"/> pixels (the edge repeated).</summary>
    private static Mat ArmsOut(int shift = 0)
    {
        using var photo = Cv2.ImRead(RealCamera.File("arms-out.jpg"));
        using var scaled = new Mat();
        Cv2.Resize(photo, scaled, new Size(640, 426), 0, 0, InterpolationFlags.Area);
        var moved = new Mat();
        using var m = Mat.FromPixelData(2, 3, MatType.CV_64FC1, new double[] { 1, 0, shift, 0, 1, 0 });
        Cv2.WarpAffine(scaled, moved, m, scaled.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        return moved;
    }

    [RealCameraFact]
    public void A_person_held_still_is_read_the_same_every_frame_and_one_who_moves_is_followed()
    {
        using var tracker = new PoseTracker(new TrackerSettings { Smoothing = false });
        var body = new TrackedBody();
        long us = 0;
        CropBox Track(Mat picture)
        {
            Assert.True(tracker.Track(picture, us += 33_333, body));
            return body.Landmarks.Crop;
        }
        using var still = ArmsOut();
        for (var i = 0; i < 10; i++)
            Track(still);
        // Settled: the same crop, so the same points, frame after frame.
        var crop = Track(still);
        var points = body.Landmarks.Image.ToArray();
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(crop, Track(still));
            Assert.Equal(points, body.Landmarks.Image);
        }
        // He steps 40 pixels to the right (a tenth of the crop's side and more): the crop goes with him.
        using var moved = ArmsOut(shift: 40);
        CropBox followed = crop;
        for (var i = 0; i < 10; i++)
            followed = Track(moved);
        Assert.InRange(followed.CenterX - crop.CenterX, 30f, 50f);
        Assert.InRange(MathF.Abs(followed.CenterY - crop.CenterY), 0f, 10f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.04f, -0.04f, 0.04f, true)]
    [InlineData(0.06f, 0f, 0f, false)]
    [InlineData(0f, 0.06f, 0f, false)]
    [InlineData(0f, 0f, -0.06f, false)]
    public void The_last_crop_is_kept_while_the_points_square_is_within_a_twentieth_of_its_side(float dx, float dy, float dside, bool kept)
    {
        // Points whose square (1.25 times their extent) is 400 pixels wide around (300, 200), read in a crop offset from it.
        var lm = new PoseLandmarks();
        for (var i = 0; i < PoseLandmarks.BodyCount; i++)
            lm.Image[i] = new System.Numerics.Vector3(140f + 320f * (i % 2), 40f + 320f * (i / 2 % 2), 0f);
        var square = PersonFinder.AroundPoints(lm);
        Assert.Equal(new CropBox(300f, 200f, 400f), square);
        lm.Crop = new CropBox(300f - dx * 400f, 200f - dy * 400f, 400f - dside * 400f);
        Assert.Equal(kept ? lm.Crop : square, PersonFinder.Follow(lm));
    }
}
