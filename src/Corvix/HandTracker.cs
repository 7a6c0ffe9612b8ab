namespace corvix;

/// <summary>
/// Hands of the tracked users on their normalised planes: each user's plane is centred on his collar (the
/// <see cref="JointType.LeftCollar"/> joint), faces the sensor and spans <see cref="PlaneWidthMm"/> across and
/// <see cref="PlaneHeightMm"/> down, an arm's reach to either side.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The lent frame owns no buffer; disposing it does nothing.")]
public sealed class HandTracker : CorvixModule
{
    public const float PlaneWidthMm = 1200f;
    public const float PlaneHeightMm = 900f;

    private readonly HandTrackerData _lent = new(0, []);

    private HandTracker() { }

    public static HandTracker Create() => Corvix.CreateModule(() => new HandTracker());

    public event Action<HandTrackerData>? OnUpdateEvent;

    /// <summary>Time the tracker spent on the last frame, milliseconds.</summary>
    public float GetProcessingTime() => Corvix.Feed?.Current.HandTrackerMs ?? 0f;

    private protected override void Deliver(ISensorFeed feed, TrackingFrame frame)
    {
        if (OnUpdateEvent is null)
            return;
        feed.Expose();
        _lent.Set(frame.Timestamp, frame.SensorLost ? [] : frame.Hands);
        Raise(OnUpdateEvent, _lent);
    }

    internal override void DropListeners() => OnUpdateEvent = null;
}
