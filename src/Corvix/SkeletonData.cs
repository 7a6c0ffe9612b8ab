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

    public SkeletonData Clone() => new(Timestamp, Skeletons);

    protected override void ReleaseBuffers() => _skeletons = [];
}
