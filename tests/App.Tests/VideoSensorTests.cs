/*
 * Plays video files and converted recordings through the whole app and judges each run by its exit
 * code, error text and summary line. Tests that need the real photo or clip carry RealCameraFact,
 * which skips them when the material or the pose model is absent; the others make their own input.
 * Two tests point EGGCATCH_POSE_MODELS at a folder without models. That variable belongs to the
 * whole process, so they clear it in a finally block.
 */
using OpenCvSharp;

namespace App.Tests;

/// <summary>The game on a video: the camera body source through the whole app, headless.</summary>
public sealed class VideoSensorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-video-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Another test class, borrowed for its RunApp. It is created here and not by xUnit, so Dispose
    /// must release it.
    /// </summary>
    private readonly HeadlessRunTests _app = new();

    public VideoSensorTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _app.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Climbs from the build output towards the root and returns the nearest shared/realcamera
    /// folder, or null when no parent has one.
    /// </summary>
    private static string? RealCamera()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Path.Combine(d.FullName, "shared", "realcamera") is var c && Directory.Exists(c))
                return c;
        return null;
    }

    /// <summary>The arms-out photo held still for <paramref name="seconds"/> at 30 fps, 640 pixels wide.</summary>
    private string HeldClip(double seconds, bool flip = false)
    {
        // The null-forgiving mark relies on the caller being a RealCameraFact test, which is
        // skipped when the folder is missing.
        using var photo = Cv2.ImRead(Path.Combine(RealCamera()!, "arms-out.jpg"));
        using var small = new Mat();
        Cv2.Resize(photo, small, new Size(640, 426), 0, 0, InterpolationFlags.Area);
        if (flip)
            Cv2.Flip(small, small, FlipMode.Y);
        var path = Path.Combine(_dir, flip ? "held-mirrored.avi" : "held.avi");
        // The writer is disposed as the method returns, so the file is closed before the app opens
        // it. Its frame size must match the frames written.
        using var w = new VideoWriter(path, FourCC.MJPG, 30, small.Size());
        // Five seconds give 150 identical frames.
        for (var i = 0; i < seconds * 30; i++)
            w.Write(small);
        return path;
    }

    public sealed class RealCameraFactAttribute : FactAttribute
    {
        /// <summary>
        /// Setting Skip while the attribute is constructed makes xUnit report the test as skipped,
        /// with the reason, instead of failed.
        /// </summary>
        public RealCameraFactAttribute()
        {
            if (RealCamera() is null)
                Skip = "the shared/realcamera material is not beside this checkout";
            else if (!File.Exists(Path.Combine(AppContext.BaseDirectory, "pose-models", "pose_landmark_lite.tflite")))
                Skip = "the pose models are not in the build (tools/pose-models.sh needs npm and the registry)";
        }
    }

    [RealCameraFact]
    [Trait("Category", "Slow")]
    public void The_games_calibration_rig_calibrates_once_on_the_arms_out_clip_within_two_calibration_times_and_a_second()
    {
        // The game's rig holds the pose for 2 s: within 2 × 2 s + 1 s = 300 frames at 60 Hz it succeeds once.
        var (code, lines, err) = _app.RunApp("--headless", "--frames", "300", "--scene", "3", "--sensor", "video:" + HeldClip(5));
        Assert.True(code == 0, err);
        var summary = Assert.Single(lines);
        // The space after the 1 matters: a count such as 10 would not match.
        Assert.Contains(" calibrations=1 users=1", summary, StringComparison.Ordinal);
    }

    [RealCameraFact]
    public void A_converted_clip_replays_without_the_model()
    {
        var rec = Path.Combine(_dir, "street.rec");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AppCommandLine.Run(["recording", "convert", Path.Combine(RealCamera()!, "street-5-frames.mp4"), rec], output, error);
        Assert.True(code == 0, error.ToString());
        Assert.Equal("recorded 6 frames (0.80 s) from street-5-frames.mp4 to " + rec, output.ToString().Trim());
        string[] lines;
        string err;
        // Set only after the conversion, so that just the replay runs without models; _dir holds
        // none, and a replay that asked for one would fail.
        Environment.SetEnvironmentVariable("EGGCATCH_POSE_MODELS", _dir);
        try
        {
            (code, lines, err) = _app.RunApp("--headless", "--frames", "120", "--scene", "3", "--sensor", "recording:" + rec);
        }
        finally
        {
            // Null removes the variable, so later tests in this process find the models again.
            Environment.SetEnvironmentVariable("EGGCATCH_POSE_MODELS", null);
        }
        Assert.True(code == 0, err);
        Assert.Matches(" users=[12] ", Assert.Single(lines));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("folder")]
    public void A_file_that_is_not_a_video_exits_3_naming_it(string kind)
    {
        // Both cases use the same .mp4 path, so the extension cannot give the answer; only what
        // stands at the path differs.
        var path = Path.Combine(_dir, "clip.mp4");
        if (kind == "folder")
            Directory.CreateDirectory(path);
        else
            File.WriteAllText(path, "no video here\n");
        var (code, lines, err) = _app.RunApp("--headless", "--frames", "10", "--sensor", "video:" + path);
        Assert.Equal(ExitCodes.InputUnreadable, code);
        Assert.Contains(path, err, StringComparison.Ordinal);
        // A run refused at its input prints no summary line.
        Assert.Empty(lines);
    }

    [Fact]
    public void A_missing_model_exits_5_saying_what_is_missing_and_how_to_get_it()
    {
        Environment.SetEnvironmentVariable("EGGCATCH_POSE_MODELS", _dir);
        try
        {
            // The clip is never created either, so this also fixes the order of the checks: the
            // missing model is reported, not the missing video.
            var (code, _, err) = _app.RunApp("--headless", "--frames", "10", "--sensor", "video:" + Path.Combine(_dir, "clip.mp4"), "--pose-model", "lite");
            Assert.Equal(ExitCodes.ComponentMissing, code);
            Assert.Contains("pose_landmark_lite.tflite", err, StringComparison.Ordinal);
            Assert.Contains("npm", err, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("EGGCATCH_POSE_MODELS", null);
        }
    }
}
