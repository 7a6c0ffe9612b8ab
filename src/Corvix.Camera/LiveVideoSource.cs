using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace corvix.camera;

/// <summary>What a live source is doing.</summary>
public enum LiveState
{
    /// <summary>Frames come in.</summary>
    Running,
    /// <summary>The device is there but no frame came for <see cref="LiveVideoSource.NoFramesSeconds"/> s.</summary>
    NoFrames,
    /// <summary>The device went away (unplugged); it is looked for again until it comes back.</summary>
    Unplugged,
}

/// <summary>
/// A camera's frames as they come, on a capture thread of their own: each picture goes into a
/// <see cref="LatestFrame"/>, and <see cref="TryRead"/> hands the tracker the newest one (or Pending when none came
/// since the last read), so the tracker sets the pace and the frames it had no time for are dropped and counted,
/// never queued. A camera that stops (unplugged, or silent for 2 s) is <see cref="Lost"/> until frames come again:
/// a live source never ends while it may come back. Timestamps are the capture times, microseconds from the start.
/// It also measures the frames per second delivered (over the last second) for Settings and F1.
/// </summary>
public abstract class LiveVideoSource : IVideoSource
{
    /// <summary>A camera that delivered nothing for this long counts as lost.</summary>
    public const double NoFramesSeconds = 2.0;

    private readonly LatestFrame _latest = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Queue<long> _recent = new();
    private Thread? _thread;
    private volatile bool _stop;
    private long _lastFrameUs = -1;
    private long _lastUs = -1;
    private long _captured;
    private volatile bool _unplugged;
    private double _fps;
    private int _width;
    private int _height;

    protected LiveVideoSource(string name, int width, int height, double askedFps)
    {
        Name = name;
        _width = width;
        _height = height;
        AskedFps = askedFps;
    }

    public string Name { get; }
    public int Width => _width;
    public int Height => _height;
    public double Fps => AskedFps;
    public bool IsLive => true;
    public long Dropped => _latest.Dropped;

    /// <summary>The frame rate asked of the camera.</summary>
    public double AskedFps { get; }

    /// <summary>The capture mode asked for ("640×480 at 30 fps").</summary>
    public abstract string AskedMode { get; }

    /// <summary>Frames captured so far.</summary>
    public long Captured => Interlocked.Read(ref _captured);

    /// <summary>Frames per second delivered over the last second.</summary>
    public double DeliveredFps => Volatile.Read(ref _fps);

    /// <summary>Seconds since the last frame (since the start before the first).</summary>
    public double SecondsSinceFrame
    {
        get
        {
            long last = Interlocked.Read(ref _lastFrameUs);
            return (NowUs() - Math.Max(0, last)) / 1e6;
        }
    }

    public LiveState State => _unplugged ? LiveState.Unplugged : SecondsSinceFrame >= NoFramesSeconds ? LiveState.NoFrames : LiveState.Running;

    /// <summary>No frames come: the body source is lost.</summary>
    public bool Lost => State != LiveState.Running;

    /// <summary>What is wrong, for the screen and the log; null while frames come.</summary>
    public string? Problem => State switch
    {
        LiveState.Unplugged => $"The camera {Name} was unplugged: plug it back in (the game waits).",
        LiveState.NoFrames => string.Create(CultureInfo.InvariantCulture, $"The camera {Name} delivers no pictures (none for {NoFramesSeconds:0} s)."),
        _ => null,
    };

    /// <summary>The mode asked for, the rate delivered and the frames dropped, for Settings and F1.</summary>
    public string Details => $"{Name}: {string.Join(", ", DetailParts)}";

    /// <summary>The parts of <see cref="Details"/> after the name, each a line of F1's help.</summary>
    public string[] DetailParts =>
    [
        AskedMode + " asked",
        string.Create(CultureInfo.InvariantCulture, $"{Width}×{Height} at {DeliveredFps:0.0} fps delivered"),
        string.Create(CultureInfo.InvariantCulture, $"{Dropped} frames dropped (the tracker takes the newest)"),
    ];

    /// <summary>Starts the capture thread (once).</summary>
    public void Start()
    {
        if (_thread is not null)
            return;
        _thread = new Thread(Run) { IsBackground = true, Name = "camera capture: " + Name };
        _thread.Start();
    }

    public VideoRead TryRead(Mat into, out long timestampUs) =>
        _latest.TryTake(into, out timestampUs) ? VideoRead.Frame : VideoRead.Pending;

    /// <summary>Waits for the next picture and writes it into <paramref name="into"/> (BGR); false when none could be read.</summary>
    protected abstract bool Capture(Mat into);

    /// <summary>Whether the device is there (a file source always is).</summary>
    protected abstract bool Present();

    /// <summary>Opens the device again after it came back; false while it cannot.</summary>
    protected abstract bool Reopen();

    protected long NowUs() => _clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;

    private void Run()
    {
        using var picture = new Mat();
        while (!_stop)
        {
            bool got;
            try
            {
                got = !_unplugged && Capture(picture) && !picture.Empty();
            }
            catch (Exception e) when (e is OpenCVException or VideoSourceException or IOException or UnauthorizedAccessException)
            {
                // A capture that fails is a camera that delivers nothing for now, never the end of the thread.
                got = false;
            }
            if (got)
            {
                Deliver(picture);
                continue;
            }
            if (_stop)
                break;
            if (!Present())
                _unplugged = true;
            Thread.Sleep(_unplugged ? 250 : 20);
            if (_unplugged && Present() && Reopen())
            {
                _unplugged = false;
                // The time without frames starts again: a camera that came back has two seconds to deliver.
                Interlocked.Exchange(ref _lastFrameUs, NowUs());
            }
        }
    }

    private void Deliver(Mat picture)
    {
        if (picture.Type() != MatType.CV_8UC3)
            Cv2.CvtColor(picture, picture, picture.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        long us = NowUs();
        if (us <= _lastUs)
            us = _lastUs + 1;
        _lastUs = us;
        Volatile.Write(ref _width, picture.Width);
        Volatile.Write(ref _height, picture.Height);
        _latest.Offer(picture, us);
        Interlocked.Exchange(ref _lastFrameUs, us);
        Interlocked.Increment(ref _captured);
        _recent.Enqueue(us);
        while (_recent.Count > 0 && _recent.Peek() < us - 1_000_000)
            _recent.Dequeue();
        Volatile.Write(ref _fps, _recent.Count);
    }

    protected virtual void Dispose(bool disposing)
    {
        _stop = true;
        _thread?.Join(2000);
        if (disposing)
            _latest.Dispose();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
