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

    public GestureData Clone() => new(Timestamp, Gestures);

    protected override void ReleaseBuffers() => _gestures = [];
}
