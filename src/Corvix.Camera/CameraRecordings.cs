using corvix.body;

namespace corvix.camera;

/// <summary>
/// A video turned into the middleware's recording format: the camera body source tracks every frame in order at the
/// file's own timestamps (headless pacing), and each frame it produces is written, so the clip replays without the
/// model. Errors are the recording tool's: a video that cannot be read is a <see cref="CorvixException"/>.
/// </summary>
public static class CameraRecordings
{
    /// <summary>File name endings taken as video by the recording tool (FFmpeg reads more; these are the common ones).</summary>
    public static readonly string[] VideoExtensions =
        [".mp4", ".m4v", ".mov", ".avi", ".mkv", ".webm", ".mpg", ".mpeg", ".ts", ".wmv", ".flv", ".ogv", ".y4m"];

    public static bool IsVideo(string path) =>
        VideoExtensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Tracks <paramref name="input"/> for <paramref name="seconds"/> (null: all of it) and writes its frames to
    /// <paramref name="output"/>: the frames written and the seconds of video recorded.
    /// </summary>
    public static (int Frames, double Seconds) Record(string input, double? seconds, string output, TrackerSettings tracker)
    {
        var clock = 0.0;
        CameraBackend backend;
        try
        {
            backend = CameraBackend.Open(() => new VideoFileSource(input), new CameraOptions { Tracker = tracker }, () => clock, _ => { });
        }
        catch (VideoSourceException e)
        {
            throw new CorvixException(e.Message);
        }
        using (backend)
        {
            using var recorder = new Recorder(output);
            var feed = (CameraFeed)backend.Start(mirror: false);
            // A millisecond's steps: every frame is due on a step of its own, so each one is recorded.
            const double step = 0.001;
            var limit = Math.Min(seconds ?? SensorModel.MaxInputSeconds, SensorModel.MaxInputSeconds);
            var last = 0.0;
            for (; clock <= limit + 1e-9; clock += step)
            {
                if (feed.Advance())
                {
                    var f = feed.Expose();
                    recorder.Add(f);
                    last = f.Timestamp / 1e6;
                }
                else if (feed.Ended)
                {
                    break;
                }
            }
            recorder.Finish();
            return (recorder.FramesWritten, seconds ?? last);
        }
    }
}
