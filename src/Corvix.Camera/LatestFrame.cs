using OpenCvSharp;

namespace corvix.camera;

/// <summary>
/// The hand-over between a live source's capture thread and the tracker: one frame, the newest. A frame put while
/// the one before it was not yet taken replaces it, and the one replaced counts as dropped; nothing ever queues, so
/// a tracker slower than the camera always works on the latest picture and never falls behind. Two pictures are
/// kept and swapped, so a frame is copied once on the way in and once on the way out, and nothing is allocated
/// after the first frame of a size.
/// </summary>
public sealed class LatestFrame : IDisposable
{
    private readonly object _gate = new();
    private Mat _held = new();
    private long _heldUs;
    private bool _full;
    private long _dropped;
    private long _put;

    /// <summary>Frames replaced before they were taken.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Frames put so far.</summary>
    public long Put => Interlocked.Read(ref _put);

    /// <summary>Puts <paramref name="frame"/> (copied) as the newest, replacing one not yet taken.</summary>
    public void Offer(Mat frame, long timestampUs)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (_gate)
        {
            if (_full)
                Interlocked.Increment(ref _dropped);
            frame.CopyTo(_held);
            _heldUs = timestampUs;
            _full = true;
            Interlocked.Increment(ref _put);
        }
    }

    /// <summary>Copies the newest frame into <paramref name="into"/> if one came since the last take.</summary>
    public bool TryTake(Mat into, out long timestampUs)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_gate)
        {
            timestampUs = _heldUs;
            if (!_full)
                return false;
            _held.CopyTo(into);
            _full = false;
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _held.Dispose();
            _held = new Mat();
            _full = false;
        }
    }
}
