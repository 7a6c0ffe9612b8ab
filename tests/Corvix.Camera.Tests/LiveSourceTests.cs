using corvix;
using corvix.camera;
using OpenCvSharp;

namespace Corvix.Camera.Tests;

/// <summary>
/// The live path of the camera body source: the newest frame handed over and the others dropped and counted, the feed
/// tracking only the newest, a camera that stops (unplugged, or silent for 2 s) reported as a lost sensor until it
/// delivers again.
/// </summary>
public sealed class LiveSourceTests
{
    /// <summary>A camera whose frames come when the test lets them: each one grey, of the brightness of its number (at a webcam's size).</summary>
    private sealed class SteppedCamera : LiveVideoSource
    {
        private readonly SemaphoreSlim _go = new(0);
        private int _next;
        public volatile bool Plugged = true;

        public SteppedCamera() : base("stepped camera", 640, 480, 30) => Start();

        public override string AskedMode => "640×480 at 30 fps";

        /// <summary>Lets <paramref name="n"/> frames through and waits until they are captured.</summary>
        public void Send(int n)
        {
            long want = Captured + n;
            _go.Release(n);
            SpinWait.SpinUntil(() => Captured >= want, 5000);
            Assert.Equal(want, Captured);
        }

        protected override bool Capture(Mat into)
        {
            if (!_go.Wait(20))
                return false;
            _next++;
            into.Create(480, 640, MatType.CV_8UC3);
            into.SetTo(new Scalar(_next, _next, _next));
            return true;
        }

        protected override bool Present() => Plugged;

        protected override bool Reopen() => Plugged;

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing)
                _go.Dispose();
        }
    }

    [Fact]
    public void The_newest_frame_is_handed_over_and_the_ones_before_it_counted_as_dropped()
    {
        using var latest = new LatestFrame();
        using var frame = new Mat(2, 2, MatType.CV_8UC3);
        using var taken = new Mat();
        Assert.False(latest.TryTake(taken, out _));
        for (int i = 1; i <= 5; i++)
        {
            frame.SetTo(new Scalar(i));
            latest.Offer(frame, i * 1000);
        }
        Assert.True(latest.TryTake(taken, out long us));
        Assert.Equal((5000L, (byte)5, 4L), (us, taken.At<Vec3b>(0, 0).Item0, latest.Dropped));
        // Taken once: nothing until the next frame, and a frame taken in time is never dropped.
        Assert.False(latest.TryTake(taken, out _));
        frame.SetTo(new Scalar(6));
        latest.Offer(frame, 6000);
        Assert.True(latest.TryTake(taken, out us));
        Assert.Equal((6000L, 4L, 6L), (us, latest.Dropped, latest.Put));
    }

    /// <summary>The stepped camera under the camera backend, its feed started on a clock the test moves, its first frame tracked.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly List<string> Log = [];
        public readonly SteppedCamera Camera = new();
        public readonly CameraBackend Backend;
        public readonly CameraFeed Feed;
        public double Now;

        public Rig()
        {
            Backend = CameraBackend.Open(() => Camera, new CameraOptions { Tracker = new TrackerSettings { Model = PoseModelKind.Lite }, RealTime = true },
                () => Now, Log.Add);
            Feed = (CameraFeed)Backend.Start(mirror: false);
            Camera.Send(1);
            Assert.True(Feed.Advance());
            Assert.False(Feed.Current.SensorLost);
        }

        public void Dispose() => Backend.Dispose();
    }

    [Fact]
    public void A_tracker_slower_than_the_camera_tracks_the_newest_frame_and_the_drops_are_counted_and_logged()
    {
        using var rig = new Rig();
        var (camera, feed, log) = (rig.Camera, rig.Feed, rig.Log);
        Assert.Equal(1, feed.Picture.At<Vec3b>(0, 0).Item0);
        // Seven frames while the tracker was busy: it takes the seventh, six were dropped.
        camera.Send(7);
        rig.Now += 0.25;
        Assert.True(feed.Advance());
        Assert.Equal(8, feed.Picture.At<Vec3b>(0, 0).Item0);
        Assert.Equal(6, camera.Dropped);
        Assert.False(feed.Advance()); // nothing new
        Assert.Equal(2, feed.Tracked);
        Assert.Contains(log, l => l.Contains("6 frames dropped so far", StringComparison.Ordinal));
        Assert.Contains("6 frames dropped", camera.Details, StringComparison.Ordinal);
        Assert.Contains("640×480 at 30 fps asked", camera.Details, StringComparison.Ordinal);
    }

    [Fact]
    public void A_camera_unplugged_or_silent_for_two_seconds_is_a_lost_sensor_until_it_delivers_again()
    {
        using var rig = new Rig();
        var (camera, feed, log) = (rig.Camera, rig.Feed, rig.Log);

        // Unplugged: lost at once, reported at the sensor's rate with the sensor issue and no users.
        camera.Plugged = false;
        Assert.True(SpinWait.SpinUntil(() => camera.State == LiveState.Unplugged, 2000));
        long seq = feed.Seq;
        for (int i = 0; i < 10; i++)
        {
            rig.Now += 1 / 60.0;
            feed.Advance();
        }
        Assert.InRange(feed.Seq - seq, 4, 6);
        Assert.True(feed.Current.SensorLost);
        Assert.IsType<SensorIssue>(Assert.Single(feed.Current.Issues));
        Assert.Empty(feed.Current.Skeletons);
        Assert.Contains("was unplugged", camera.Problem, StringComparison.Ordinal);
        Assert.Contains(log, l => l.Contains("was unplugged", StringComparison.Ordinal));

        // Back: the next frame is tracked as usual.
        camera.Plugged = true;
        Assert.True(SpinWait.SpinUntil(() => camera.State != LiveState.Unplugged, 2000));
        camera.Send(1);
        rig.Now += 1 / 60.0;
        Assert.True(feed.Advance());
        Assert.False(feed.Current.SensorLost);
        Assert.Null(camera.Problem);

        // Plugged in but silent: lost once two seconds pass without a frame, not before.
        var silentSince = DateTime.UtcNow;
        Assert.True(SpinWait.SpinUntil(() => camera.Lost, 4000));
        Assert.InRange((DateTime.UtcNow - silentSince).TotalSeconds, LiveVideoSource.NoFramesSeconds - 0.3, LiveVideoSource.NoFramesSeconds + 1);
        rig.Now += 1 / 30.0;
        Assert.True(feed.Advance());
        Assert.True(feed.Current.SensorLost);
        Assert.Contains("delivers no pictures (none for 2 s)", camera.Problem, StringComparison.Ordinal);
        camera.Send(1);
        rig.Now += 1 / 30.0;
        Assert.True(feed.Advance());
        Assert.False(feed.Current.SensorLost);
        Assert.Contains(log, l => l.Contains("delivers pictures again", StringComparison.Ordinal));
    }
}
