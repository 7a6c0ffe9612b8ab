namespace corvix;

/// <summary>
/// What every middleware frame shares. A frame handed to an event is borrowed: it is valid only during that
/// call (reading it afterwards throws), and <see cref="Dispose"/> on it does nothing. <c>Clone()</c> makes an
/// owned copy; disposing that copy frees it and any later read throws <see cref="CorvixException"/>.
/// </summary>
public abstract class CorvixFrame : IDisposable
{
    private ulong _timestamp;
    private FrameState _state;

    private enum FrameState : byte { Owned, Lent, Expired, Disposed }

    /// <summary>Sensor time of the frame in microseconds.</summary>
    public ulong Timestamp
    {
        get { ThrowIfUnreadable(); return _timestamp; }
        internal set => _timestamp = value;
    }

    public bool IsDisposed => _state == FrameState.Disposed;

    /// <summary>Made by <c>Clone()</c>: its object is given back to the pool when disposed.</summary>
    private protected bool Recyclable { get; set; }

    internal void Lend() => _state = FrameState.Lent;

    /// <summary>A pooled frame object taken again: owned and readable.</summary>
    private protected void Revive()
    {
        _state = FrameState.Owned;
        Recyclable = true;
    }

    internal void Expire()
    {
        if (_state == FrameState.Lent)
            _state = FrameState.Expired;
    }

    protected internal void ThrowIfUnreadable()
    {
        if (_state == FrameState.Owned || _state == FrameState.Lent)
            return;
        throw _state == FrameState.Disposed
            ? new CorvixException($"{GetType().Name} was disposed and can no longer be read")
            : new CorvixException($"{GetType().Name} handed to an event is valid only during that call; keep a Clone() of it");
    }

    protected void CopyStampTo(CorvixFrame copy) => copy._timestamp = Timestamp;

    public void Dispose()
    {
        if (_state is FrameState.Lent or FrameState.Expired || _state == FrameState.Disposed)
            return;
        _state = FrameState.Disposed;
        ReleaseBuffers();
        if (Recyclable)
            Recycle();
        GC.SuppressFinalize(this);
    }

    /// <summary>Gives pooled buffers back and drops the records.</summary>
    protected virtual void ReleaseBuffers() { }

    /// <summary>Gives this disposed object to its type's pool (frames without <c>Clone()</c> have none).</summary>
    private protected virtual void Recycle() { }
}
