namespace corvix;

/// <summary>
/// The tracking output of one sensor tick: what the skeleton, hand and gesture modules and the issue event
/// deliver, and what a recording stores. Images are drawn from the skeletons on demand.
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
    /// <summary>How closed each user's hands are (left, right per skeleton), for hands estimated on first use.</summary>
    internal float[] Grips = [];
    internal bool HandsPending;
}
