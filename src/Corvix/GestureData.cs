namespace corvix;

/// <summary>The gestures recognised in one sensor frame (often none).</summary>
public sealed class GestureData : CorvixFrame
{
    private Gesture[] _gestures;

    public GestureData(ulong timestamp, Gesture[] gestures)
    {
        Timestamp = timestamp;
        _gestures = gestures;
    }

    public int NumGestures => Gestures.Length;

    public Gesture[] Gestures
    {
        get { ThrowIfUnreadable(); return _gestures; }
    }

    internal void Set(ulong timestamp, Gesture[] gestures)
    {
        Timestamp = timestamp;
        _gestures = gestures;
    }

    /// <summary>An owned copy sharing this frame's records (they are never rewritten).</summary>
    public GestureData Clone()
    {
        var copy = FrameShells<GestureData>.Take() ?? new GestureData(0, []);
        copy.Revive();
        copy.Set(Timestamp, Gestures);
        return copy;
    }

    private protected override void Recycle() => FrameShells<GestureData>.Give(this);

    protected override void ReleaseBuffers() => _gestures = [];
}
