namespace corvix.camera;

/// <summary>How the pose tracker runs: the model, the camera's optics and tilt, the smoothing.</summary>
public sealed record TrackerSettings
{
    public PoseModelKind Model { get; init; } = PoseModelKind.Lite;

    /// <summary>The camera's horizontal field of view, degrees.</summary>
    public float HFovDeg { get; init; } = CameraOptics.DefaultHFovDeg;

    /// <summary>The camera's tilt, degrees nose down (level by default).</summary>
    public float TiltDeg { get; init; }

    /// <summary>Smoothing of the joints against jitter (the One Euro filter); off gives the model's raw joints.</summary>
    public bool Smoothing { get; init; } = true;

    /// <summary>One Euro filter parameters: minimum cut-off (Hz) and speed coefficient (per mm/s).</summary>
    public float FilterMinCutoff { get; init; } = 1.0f;
    public float FilterBeta { get; init; } = 0.01f;

    /// <summary>
    /// A pass whose person score is below this finds nobody. Measured on the street clip: passes scoring 0.7–0.8 on
    /// small people gave upper arms of 4–15 cm; from 0.9 up the bones were human.
    /// </summary>
    public float MinScore { get; init; } = 0.8f;

    /// <summary>Frames between two searches with the people detector while nobody is tracked.</summary>
    public int DetectorInterval { get; init; } = 10;

    /// <summary>
    /// Seconds between two searches for the people in the picture (the others beside the followed person, or whom to
    /// follow); 0 or less never searches, and only the followed person is a user.
    /// </summary>
    public double SearchIntervalSeconds { get; init; } = 1.0;

    /// <summary>OpenCV's threads for the model (fixed, so that a rerun gives the same joints).</summary>
    public int Threads { get; init; } = 1;
}
