using corvix.sim;

namespace corvix;

/// <summary>The user segmentation (user id per pixel) and the floor plane.</summary>
public sealed class UserTracker : CorvixModule
{
    private UserTracker() { }

    public static UserTracker Create() => Corvix.CreateModule(() => new UserTracker());

    public event Action<UserFrame>? OnUpdateEvent;

    /// <summary>Time the tracker spent on the last frame, milliseconds.</summary>
    public float GetProcessingTime() => Corvix.Runtime?.Current.UserTrackerMs ?? 0f;

    private protected override void Deliver(SimRuntime runtime, TrackingFrame frame)
    {
        if (frame.SensorLost || OnUpdateEvent is null)
            return;
        runtime.EnsureImages();
        Raise(OnUpdateEvent, runtime.Users);
    }

    internal override void DropListeners() => OnUpdateEvent = null;
}
