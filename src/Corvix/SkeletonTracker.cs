namespace corvix;

/// <summary>Skeletons of the tracked users; empty while the sensor is lost.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The lent frame owns no buffer; disposing it does nothing.")]
public sealed class SkeletonTracker : CorvixModule
{
    private readonly SkeletonData _lent = new(0, []);

    private SkeletonTracker() { }

    public static SkeletonTracker Create() => Corvix.CreateModule(() => new SkeletonTracker());

    public event Action<SkeletonData>? OnSkeletonUpdateEvent;

    /// <summary>Time the tracker spent on the last frame, milliseconds.</summary>
    public float GetProcessingTime() => Corvix.Feed?.Current.SkeletonTrackerMs ?? 0f;

    private protected override void Deliver(ISensorFeed feed, TrackingFrame frame)
    {
        if (OnSkeletonUpdateEvent is null)
            return;
        feed.Expose();
        _lent.Set(frame.Timestamp, frame.SensorLost ? [] : frame.Skeletons);
        Raise(OnSkeletonUpdateEvent, _lent);
    }

    internal override void DropListeners() => OnSkeletonUpdateEvent = null;
}
