namespace corvix;

/// <summary>
/// The tracking output of one sensor tick: what the skeleton, hand and gesture modules and the issue event
/// deliver, and what a recording stores. Images are drawn from the skeletons on demand.
/// A backend may fill one frame again for a later tick, with the skeleton records in it (<see cref="Skeleton.Refill"/>),
/// as long as it has not handed the frame out (<see cref="ISensorFeed.Expose"/>): a running sensor then allocates
/// nothing per tick. Every field is the backend's to set; the middleware only reads them.
/// </summary>
public sealed class TrackingFrame
{
    public long Tick;
    /// <summary>Sensor time, microseconds.</summary>
    public ulong Timestamp;
    public bool SensorLost;
    public bool Mirrored;
    public Skeleton[] Skeletons = [];
    public UserHands[] Hands = [];
    public Gesture[] Gestures = [];
    public Issue[] Issues = [];
    public (int UserId, Issue Issue)[] UserIssues = [];
    public Vector3 Floor;
    public Vector3 FloorNormal;
    public float UserTrackerMs;
    public float SkeletonTrackerMs;
    public float HandTrackerMs;
}
