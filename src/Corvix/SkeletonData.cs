namespace corvix;

/// <summary>The skeletons of one sensor frame. The skeletons are records of their own and outlive the frame.</summary>
public sealed class SkeletonData : CorvixFrame
{
    private Skeleton[] _skeletons;

    public SkeletonData(ulong timestamp, Skeleton[] skeletons)
    {
        Timestamp = timestamp;
        _skeletons = skeletons;
    }

    public int NumUsers => Skeletons.Length;

    public Skeleton[] Skeletons
    {
        get { ThrowIfUnreadable(); return _skeletons; }
    }

    /// <summary>The skeleton of that user, or null when the user is not in the frame.</summary>
    public Skeleton? GetSkeletonByID(int id)
    {
        foreach (var s in Skeletons)
            if (s.ID == id)
                return s;
        return null;
    }

    internal void Set(ulong timestamp, Skeleton[] skeletons)
    {
        Timestamp = timestamp;
        _skeletons = skeletons;
    }

    /// <summary>An owned copy sharing this frame's records (they are never rewritten).</summary>
    public SkeletonData Clone()
    {
        var copy = FrameShells<SkeletonData>.Take() ?? new SkeletonData(0, []);
        copy.Revive();
        copy.Set(Timestamp, Skeletons);
        return copy;
    }

    private protected override void Recycle() => FrameShells<SkeletonData>.Give(this);

    protected override void ReleaseBuffers() => _skeletons = [];
}
