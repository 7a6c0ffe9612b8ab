using OpenCvSharp;

namespace corvix.camera;

/// <summary>What <see cref="IVideoSource.TryRead"/> gave.</summary>
public enum VideoRead
{
    /// <summary>A new frame is in the caller's picture.</summary>
    Frame,
    /// <summary>No new frame yet (a live source between frames); the picture is untouched. Ask again later.</summary>
    Pending,
    /// <summary>The source has no more frames (end of a file, a camera gone). Later calls give Ended too.</summary>
    Ended,
}

/// <summary>
/// A source of decoded video frames for the pose tracker: a file, a camera, a test's pictures.
/// <para>Contract:</para>
/// <list type="bullet">
/// <item><see cref="TryRead"/> writes the next frame into the caller's picture as 8-bit, 3-channel BGR of
/// <see cref="Width"/> × <see cref="Height"/> pixels (the picture is reallocated only when its size or type differs),
/// and gives the frame's timestamp in microseconds from the source's start: strictly increasing, the file's own
/// timestamps for a file, the capture time for a camera.</item>
/// <item>A file source gives every frame in order, never <see cref="VideoRead.Pending"/>; a live source may give
/// Pending when no frame arrived since the last call, and decides itself which frame it hands over (e.g. the
/// newest), counting the ones it left out in <see cref="Dropped"/>.</item>
/// <item>A source that cannot be read any more gives <see cref="VideoRead.Ended"/>; one that cannot be opened or is
/// not a video throws <see cref="VideoSourceException"/> from its constructor or first read, naming what it read.
/// No call blocks for longer than a frame's decoding.</item>
/// <item>One thread at a time calls a source. Disposing releases the file or device.</item>
/// </list>
/// </summary>
public interface IVideoSource : IDisposable
{
    /// <summary>What the source reads, for messages (a file's path, a device's name).</summary>
    string Name { get; }

    int Width { get; }
    int Height { get; }

    /// <summary>Frames per second the source claims (0 when it does not say).</summary>
    double Fps { get; }

    /// <summary>True for a camera: frames come in real time, whether or not the tracker keeps up.</summary>
    bool IsLive { get; }

    /// <summary>Frames the source left out so far (a live source handing over the newest frame).</summary>
    long Dropped { get; }

    VideoRead TryRead(Mat into, out long timestampUs);
}

/// <summary>A video source that cannot be opened or read: the message names the file or device.</summary>
public sealed class VideoSourceException(string message) : Exception(message);
