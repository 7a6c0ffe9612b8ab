using System.Globalization;
using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// A camera's device (/dev/videoN) through OpenCV's Video4Linux capture, asked for a capture mode (640×480 at 30 fps
/// by default: the output mode's size, what a common webcam gives). Opening throws
/// <see cref="VideoSourceException"/> when the capture cannot start or gives no first picture (another program
/// holds the camera); the caller tells the reasons apart before, by opening the device itself. An unplugged camera
/// is opened again when its device comes back.
/// </summary>
public sealed class LiveCameraSource : LiveVideoSource
{
    /// <summary>How long the first picture may take: a camera adjusting its exposure can be slow to start.</summary>
    public const double FirstFrameSeconds = 3.0;

    private readonly string _device;
    private readonly int _askedWidth;
    private readonly int _askedHeight;
    private VideoCapture _capture;

    public LiveCameraSource(string device, string name, int width = CameraOptions.XRes, int height = CameraOptions.YRes, double fps = 30)
        : this(device, name, width, height, fps, OpenCapture(device, name, width, height, fps))
    {
    }

    private LiveCameraSource(string device, string name, int width, int height, double fps, (VideoCapture Capture, int Width, int Height) opened)
        : base(name, opened.Width, opened.Height, fps)
    {
        _device = device;
        _askedWidth = width;
        _askedHeight = height;
        _capture = opened.Capture;
        Start();
    }

    public override string AskedMode => string.Create(CultureInfo.InvariantCulture, $"{_askedWidth}×{_askedHeight} at {AskedFps:0} fps");

    protected override bool Capture(Mat into) => _capture.Read(into);

    protected override bool Present() => File.Exists(_device);

    protected override bool Reopen()
    {
        try
        {
            var (capture, _, _) = OpenCapture(_device, Name, _askedWidth, _askedHeight, AskedFps);
            _capture.Dispose();
            _capture = capture;
            return true;
        }
        catch (VideoSourceException)
        {
            return false;
        }
    }

    private static (VideoCapture, int, int) OpenCapture(string device, string name, int width, int height, double fps)
    {
        var capture = new VideoCapture(device, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            throw new VideoSourceException($"The camera {name} could not be started (another program may hold it).");
        }
        capture.Set(VideoCaptureProperties.FrameWidth, width);
        capture.Set(VideoCaptureProperties.FrameHeight, height);
        capture.Set(VideoCaptureProperties.Fps, fps);
        // One buffered frame at most in the driver: the newest picture is the one read.
        capture.Set(VideoCaptureProperties.BufferSize, 1);
        using var first = new Mat();
        var started = DateTime.UtcNow;
        while (!capture.Read(first) || first.Empty())
        {
            if ((DateTime.UtcNow - started).TotalSeconds > FirstFrameSeconds)
            {
                capture.Dispose();
                throw new VideoSourceException($"The camera {name} gives no picture (another program may hold it, or it is not a camera).");
            }
            Thread.Sleep(20);
        }
        return (capture, first.Width, first.Height);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
            _capture.Dispose();
    }
}
