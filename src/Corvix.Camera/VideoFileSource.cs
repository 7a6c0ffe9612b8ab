using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// A video file FFmpeg reads, frame by frame in order at the file's own timestamps. Only regular files are opened (a
/// folder, a FIFO or a device would block or mislead the decoder); a file that opens but yields no frame, or whose
/// pictures are larger than <see cref="MaxPixels"/>, is refused as not a video.
/// </summary>
public sealed class VideoFileSource : IVideoSource
{
    /// <summary>The largest picture accepted: 8K UHD.</summary>
    public const long MaxPixels = 7680L * 4320L;

    private readonly VideoCapture _capture;
    private readonly Mat? _first;
    private long _firstUs;
    private long _lastUs = -1;
    private long _count;
    private bool _ended;

    public VideoFileSource(string path)
    {
        Name = path;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path))
                throw new VideoSourceException($"{path}: is a folder, not a video file");
            if (!info.Exists)
                throw new VideoSourceException($"{path}: no such file");
            // FFmpeg would block on a FIFO until a writer comes: none is opened.
            if (!CorvixFile.IsRegularFile(path))
                throw new VideoSourceException($"{path}: is not a regular file (a FIFO, socket or device), not a video");
            if (info.Length == 0)
                throw new VideoSourceException($"{path}: the file is empty, not a video");
            using var probe = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new VideoSourceException($"{path}: cannot be read ({e.Message})");
        }
        NativeLibraryCheck.QuietFfmpeg();
        _capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (!_capture.IsOpened())
        {
            _capture.Dispose();
            throw new VideoSourceException($"{path}: not a video FFmpeg can read");
        }
        Width = _capture.FrameWidth;
        Height = _capture.FrameHeight;
        Fps = _capture.Fps is var fps && double.IsFinite(fps) && fps > 0 ? fps : 0;
        if (Width <= 0 || Height <= 0 || (long)Width * Height > MaxPixels)
        {
            _capture.Dispose();
            throw new VideoSourceException($"{path}: not a video of a size this program takes ({Width} × {Height} pixels)");
        }
        // The first frame is decoded here, so that a file with a video header and no picture fails at once.
        _first = new Mat();
        if (!_capture.Read(_first) || _first.Empty())
        {
            _first.Dispose();
            _capture.Dispose();
            throw new VideoSourceException($"{path}: no picture could be decoded: not a video, or truncated");
        }
        Width = _first.Width;
        Height = _first.Height;
        _firstUs = PositionUs();
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public double Fps { get; }
    public bool IsLive => false;
    public long Dropped => 0;

    /// <summary>Frames handed out so far.</summary>
    public long Count => _count;

    public VideoRead TryRead(Mat into, out long timestampUs)
    {
        timestampUs = _lastUs;
        if (_ended)
            return VideoRead.Ended;
        long t;
        if (_count == 0 && _first is not null)
        {
            _first.CopyTo(into);
            _first.Dispose();
            t = 0;
        }
        else
        {
            if (!_capture.Read(into) || into.Empty())
            {
                _ended = true;
                return VideoRead.Ended;
            }
            t = PositionUs() - _firstUs;
        }
        if (into.Type() != MatType.CV_8UC3)
            Cv2.CvtColor(into, into, into.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        // Timestamps from the container can repeat or be missing: keep them strictly increasing.
        if (t <= _lastUs)
            t = _lastUs + (Fps > 0 ? (long)Math.Round(1_000_000 / Fps) : 33_333);
        _lastUs = t;
        _count++;
        timestampUs = t;
        return VideoRead.Frame;
    }

    private long PositionUs()
    {
        var ms = _capture.Get(VideoCaptureProperties.PosMsec);
        if (double.IsFinite(ms) && ms >= 0)
            return (long)Math.Round(ms * 1000.0);
        return Fps > 0 ? (long)Math.Round(_count * 1_000_000 / Fps) : _count * 33_333;
    }

    public void Dispose()
    {
        _first?.Dispose();
        _capture.Dispose();
    }
}
