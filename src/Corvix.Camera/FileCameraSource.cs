using System.Globalization;
using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// A video file played as if it were a camera: its frames come in real time at the file's own timestamps on the
/// capture thread, whether or not the tracker keeps up, and it starts again at its end, as a camera goes on. It runs
/// through the same live path as a camera (newest frame, dropping, the lost states), so that path can be tried
/// without one. <see cref="Unplug"/> and <see cref="Stall"/> make it stop as an unplugged or a silent camera does,
/// until it is plugged in again.
/// </summary>
public sealed class FileCameraSource : LiveVideoSource
{
    private readonly string _path;
    private VideoFileSource _file;
    private long _playStartUs;
    private long _offsetUs;
    private long _lastFileUs;
    private volatile bool _unplugged;
    private volatile bool _stalled;
    private bool _resync = true;

    /// <summary>Opens <paramref name="path"/> (throws <see cref="VideoSourceException"/> for what is not a video) and starts playing.</summary>
    public FileCameraSource(string path)
        : this(path, new VideoFileSource(path))
    {
    }

    private FileCameraSource(string path, VideoFileSource file)
        : base(Path.GetFileName(path), file.Width, file.Height, file.Fps > 0 ? file.Fps : 30)
    {
        _path = path;
        _file = file;
        Start();
    }

    public override string AskedMode => string.Create(CultureInfo.InvariantCulture, $"{_file.Width}×{_file.Height} at {AskedFps:0.#} fps (a video file)");

    /// <summary>The camera goes away as if unplugged; <see cref="Plug"/> brings it back.</summary>
    public void Unplug() => _unplugged = true;

    /// <summary>The camera stays but sends nothing; <see cref="Plug"/> ends it.</summary>
    public void Stall() => _stalled = true;

    public void Plug()
    {
        _stalled = false;
        _unplugged = false;
    }

    protected override bool Capture(Mat into)
    {
        if (_unplugged || _stalled)
        {
            _resync = true;
            return false;
        }
        var read = _file.TryRead(into, out long fileUs);
        if (read == VideoRead.Ended)
        {
            // The end of the file: it plays again from its start, a frame's time after its last frame.
            var again = new VideoFileSource(_path);
            _file.Dispose();
            _file = again;
            _offsetUs += _lastFileUs + (long)Math.Round(1_000_000 / AskedFps);
            read = _file.TryRead(into, out fileUs);
            if (read != VideoRead.Frame)
                return false;
        }
        _lastFileUs = fileUs;
        // At the start, and after a stop, the file goes on from now rather than catching up on the time it lost.
        if (_resync)
        {
            _playStartUs = NowUs() - _offsetUs - fileUs;
            _resync = false;
        }
        // Each frame comes at its own time, as a camera gives it.
        long wait = _playStartUs + _offsetUs + fileUs - NowUs();
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromTicks(wait * 10));
        return true;
    }

    /// <summary>Unplugged by <see cref="Unplug"/>, or the file gone.</summary>
    protected override bool Present() => !_unplugged && File.Exists(_path);

    protected override bool Reopen() => Present();

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
            _file.Dispose();
    }
}
