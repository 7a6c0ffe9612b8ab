using BenchmarkDotNet.Attributes;
using corvix.camera;
using OpenCvSharp;

namespace Bench;

/// <summary>
/// The camera body source on a 640 × 480 frame of a real person (the arms-out photo of ../shared/realcamera, scaled),
/// with each landmark model: the tracker's work for a frame that follows the last one (one model pass, the joints,
/// the placement fit, the filter), and the same up to the binding's skeleton record, from a decoded frame to the
/// delivered skeleton. The report sets them against the camera's 33.3 ms period and the simulated sensor's tick.
/// The tracker looks for other people in the picture about once a second, a step a frame; the same frames on a tracker
/// that never looks (<see cref="TrackFrameAlone"/>) are what that search costs a frame on average.
/// </summary>
[MemoryDiagnoser]
public class CameraTrackingBench
{
    private PoseTracker _tracker = null!;
    private PoseTracker _alone = null!;
    private readonly TrackedBody _aloneBody = new();
    private long _aloneUs;
    private Mat _frame = null!;
    private readonly TrackedBody _body = new();
    private long _us;

    [Params(PoseModelKind.Lite, PoseModelKind.Full, PoseModelKind.Heavy)]
    public PoseModelKind Model { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var photo = Path.Combine(SharedFolder(), "realcamera", "arms-out.jpg");
        using var full = Cv2.ImRead(photo);
        if (full.Empty())
            throw new FileNotFoundException("the camera benchmark needs ../shared/realcamera/arms-out.jpg", photo);
        _frame = new Mat();
        Cv2.Resize(full, _frame, new Size(640, 480), 0, 0, InterpolationFlags.Area);
        _tracker = new PoseTracker(new TrackerSettings { Model = Model });
        _alone = new PoseTracker(new TrackerSettings { Model = Model, SearchIntervalSeconds = 0 });
        for (var i = 0; i < 10; i++)
        {
            TrackFrame();
            TrackFrameAlone();
        }
        if (!_body.Present)
            throw new InvalidOperationException("the benchmark frame has no person the tracker finds");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tracker.Dispose();
        _alone.Dispose();
        _frame.Dispose();
    }

    [Benchmark]
    public bool TrackFrame()
    {
        _us += 33_333;
        return _tracker.Track(_frame, _us, _body);
    }

    /// <summary>The same on a tracker that never looks for others in the picture.</summary>
    [Benchmark]
    public bool TrackFrameAlone()
    {
        _aloneUs += 33_333;
        return _alone.Track(_frame, _aloneUs, _aloneBody);
    }

    [Benchmark]
    public corvix.Skeleton FrameToSkeleton()
    {
        TrackFrame();
        return CameraFeed.BuildSkeleton(_body, mirror: false);
    }

    /// <summary>
    /// Managed bytes a tracked frame allocates after warm-up, counted exactly over 60 frames after 60 (BenchmarkDotNet's
    /// own figure for operations this long carries about 4 KB of its own per iteration, spread over the few operations
    /// of one). NaN without the shared photo.
    /// </summary>
    public static double AllocatedPerFrame(PoseModelKind model)
    {
        var bench = new CameraTrackingBench { Model = model };
        try
        {
            bench.Setup();
        }
        catch (IOException)
        {
            return double.NaN;
        }
        try
        {
            for (var i = 0; i < 60; i++)
                bench.TrackFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
                bench.TrackFrame();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 60.0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static string SharedFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Path.Combine(d.FullName, "shared") is var s && Directory.Exists(Path.Combine(s, "realcamera")))
                return s;
        throw new DirectoryNotFoundException("no shared/realcamera folder above " + AppContext.BaseDirectory);
    }
}
