namespace corvix.camera;

/// <summary>What the camera body source is set up with: its video, the tracker's settings and the run's pacing.</summary>
public sealed record CameraOptions
{
    /// <summary>The output mode's picture: the colour, user and depth frames are this size.</summary>
    public const int XRes = 640;
    public const int YRes = 480;

    public TrackerSettings Tracker { get; init; } = new();

    /// <summary>
    /// False (headless): every frame is tracked in order when the sensor clock reaches its timestamp. True (a
    /// window): the video plays in real time and frames the tracker cannot keep up with are skipped and counted.
    /// </summary>
    public bool RealTime { get; init; }

    /// <summary>Mirror mode at the middleware's start.</summary>
    public bool Mirror { get; init; }

    /// <summary>Where the middleware keeps its configuration values.</summary>
    public string ConfigStorePath { get; init; } = "";

    /// <summary>The folder of the pose models (the build's when null).</summary>
    public string? ModelFolder { get; init; }
}
