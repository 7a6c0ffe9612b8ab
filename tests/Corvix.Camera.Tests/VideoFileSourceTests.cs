/*
 * Writes small clips and damaged files into a temporary folder and opens them with
 * VideoFileSource. A good clip must yield its frames in order with microsecond timestamps and then
 * report its end; a bad input must throw from the constructor, within limits on time and memory.
 * xUnit builds a new instance for each test case, so each case has its own folder, which Dispose
 * removes.
 */
using System.Diagnostics;
using corvix.camera;
using OpenCvSharp;

namespace Corvix.Camera.Tests;

/// <summary>Reading video files: every frame in order at its own time, and bad inputs refused quickly, naming the file.</summary>
public sealed class VideoFileSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A small clip written by OpenCV itself: <paramref name="frames"/> frames at 25 fps, each a shade brighter.</summary>
    private string Clip(int frames, string name = "clip.avi")
    {
        // Frame i has the grey level 20 + 10 × i, so six frames run from 20 to 70. From the 25th
        // frame on the value would pass 255 and saturate, and the shades would no longer tell
        // frames apart. The writer is disposed on return, which completes the file before a caller
        // opens it.
        var path = Path.Combine(_dir, name);
        using var w = new VideoWriter(path, FourCC.MJPG, 25, new Size(64, 48));
        Assert.True(w.IsOpened());
        using var m = new Mat(48, 64, MatType.CV_8UC3);
        for (var i = 0; i < frames; i++)
        {
            m.SetTo(Scalar.All(20 + 10 * i));
            w.Write(m);
        }
        return path;
    }

    [Fact]
    public void A_clip_gives_every_frame_in_order_at_its_own_timestamps_then_ends()
    {
        using var src = new VideoFileSource(Clip(6));
        Assert.Equal((64, 48, 25.0), (src.Width, src.Height, src.Fps));
        using var m = new Mat();
        var times = new List<long>();
        var shades = new List<double>();
        while (src.TryRead(m, out var t) == VideoRead.Frame)
        {
            times.Add(t);
            shades.Add(m.Mean().Val0);
            Assert.Equal(MatType.CV_8UC3, m.Type());
        }
        // At 25 fps a frame lasts 1/25 s = 40,000 µs.
        Assert.Equal([0, 40_000, 80_000, 120_000, 160_000, 200_000], times);
        // Compares order rather than exact shades, because MJPG compression is lossy.
        Assert.Equal(shades.Order(), shades);
        Assert.Equal(VideoRead.Ended, src.TryRead(m, out _));
    }

    public static TheoryData<string> BadInputs => ["text", "empty", "truncated", "folder", "fifo", "missing", "huge header", "huge y4m frame"];

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_input_is_refused_at_once_with_a_message_naming_the_file(string kind)
    {
        var path = Path.Combine(_dir, kind.Replace(' ', '-') + ".mp4");
        // "missing" has no case here, so nothing is created at its path.
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "not a video at all\n");
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "truncated":
                var whole = File.ReadAllBytes(Clip(10));
                File.WriteAllBytes(path, whole[..(whole.Length / 20)]);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                Assert.Equal(0, Process.Start("mkfifo", path)!.WaitForExitAsync().Wait(5000) ? 0 : 1);
                break;
            case "huge header":
                // A raw video header claiming 100000 × 100000 pixels (15 GB a frame) with a few bytes of picture.
                path = Path.ChangeExtension(path, ".y4m");
                File.WriteAllText(path, "YUV4MPEG2 W100000 H100000 F30:1 Ip A1:1 C420jpeg\nFRAME\n" + new string('x', 4096));
                break;
            case "huge y4m frame":
                path = Path.ChangeExtension(path, ".y4m");
                File.WriteAllText(path, "YUV4MPEG2 W9000 H9000 F30:1 Ip A1:1 C420jpeg\nFRAME\n" + new string('x', 4096));
                break;
        }
        var before = GC.GetTotalMemory(false);
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<VideoSourceException>(() => new VideoFileSource(path).Dispose());
        Assert.Contains(path, e.Message);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
        // The lower bound is open because a garbage collection during the test can make the
        // difference negative.
        Assert.InRange(GC.GetTotalMemory(false) - before, long.MinValue, 64L << 20);
        // Native buffers do not show in the managed heap figure, hence this second limit. The peak
        // covers the whole process, earlier tests included; 4 GiB leaves room for those but not
        // for the 15 GB frame.
        Assert.InRange(Process.GetCurrentProcess().PeakWorkingSet64, 0, 4L << 30);
    }
}
