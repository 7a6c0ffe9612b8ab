namespace corvix;

/// <summary>The user segmentation (user id per pixel) and the floor plane.</summary>
public sealed class UserTracker : CorvixModule
{
    private UserTracker() { }

    public static UserTracker Create() => Corvix.CreateModule(() => new UserTracker());

    public event Action<UserFrame>? OnUpdateEvent;

    /// <summary>Time the tracker spent on the last frame, milliseconds.</summary>
    public float GetProcessingTime() => Corvix.Feed?.Current.UserTrackerMs ?? 0f;

    private protected override void Deliver(ISensorFeed feed, TrackingFrame frame)
    {
        if (frame.SensorLost || OnUpdateEvent is null)
            return;
        Raise(OnUpdateEvent, Corvix.Images!.DrawnFor(feed).Users);
    }

    internal override void DropListeners() => OnUpdateEvent = null;
}
