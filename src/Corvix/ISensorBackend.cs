namespace corvix;

/// <summary>
/// What the middleware runs on: a depth sensor with its tracking, the middleware's own log and configuration
/// file, and the wireless controllers. The desktop's simulated sensor is one backend; a recording device or a
/// real camera would be another. The host installs one in <see cref="Corvix.Backend"/> before <c>Corvix.Init</c>.
/// </summary>
public interface ISensorBackend
{
    /// <summary>The sensor's image format and frame rate (what <c>DepthSensor.GetOutputMode</c> reports).</summary>
    OutputMode OutputMode { get; }

    /// <summary>Mirror mode at <c>Corvix.Init</c>.</summary>
    bool MirrorAtInit { get; }

    /// <summary>Where <c>Corvix.SetConfigValue</c> keeps its values across runs.</summary>
    string ConfigStorePath { get; }

    /// <summary>The wireless hand controllers the controller natives report.</summary>
    IControllerBackend Controllers { get; }

    /// <summary>Called by <c>Corvix.Init</c>: throws <see cref="CorvixException"/> when the sensor's set-up cannot start.</summary>
    void CheckSetUp();

    /// <summary>Starts the sensor (<c>Corvix.Run</c>): its clock counts from here.</summary>
    ISensorFeed Start(bool mirror);

    /// <summary>
    /// Pixel column <paramref name="x"/>, row <paramref name="y"/> and depth in mm to a point in the sensor frame,
    /// mm, for the running sensor (<see cref="Corvix.Feed"/>) or, before it runs, the sensor's nominal optics.
    /// </summary>
    Vector3 ProjToReal(float x, float y, float depth);

    /// <summary>Writes one line of the middleware's own log.</summary>
    void Log(string line);
}

/// <summary>A running sensor: its frames, counted, as the modules deliver them.</summary>
public interface ISensorFeed
{
    /// <summary>Counts the frames produced; a module delivers when it has not seen the current one.</summary>
    long Seq { get; }

    /// <summary>The current frame (tick −1 before the first).</summary>
    TrackingFrame Current { get; }

    /// <summary>Mirror mode from the next frame on.</summary>
    bool Mirror { get; set; }

    /// <summary>Brings the sensor up to its clock; true when a new frame was produced.</summary>
    bool Advance();

    /// <summary>
    /// Hands the current frame out of the middleware, complete (its hands estimated): its records may now be kept
    /// by anyone.
    /// </summary>
    TrackingFrame Expose();

    /// <summary>
    /// Draws the current frame's depth, user and colour images (rows × columns of the output mode). With
    /// <paramref name="kept"/> the buffers are the ones of the last call and still hold what it drew, so a feed may
    /// redraw only what changed.
    /// </summary>
    void DrawImages(Span<ushort> depth, Span<ushort> users, Span<Color3> color, bool kept);
}

/// <summary>A controller event: a button's press or release, or a calibration's progress (hand −1: the controller went away).</summary>
public readonly record struct ControllerEvent(bool IsButton, int Id, int Event, float Progress);

/// <summary>The sensor's wireless hand controllers as the controller natives see them.</summary>
public interface IControllerBackend
{
    /// <summary>The stick, −1 to 1 on both axes.</summary>
    (float X, float Y) Stick { get; }

    void StartScan();

    /// <summary>Recentres the head camera joint: user id, sensor pitch and yaw, radians.</summary>
    void Recenter(int userId, float sensorRotationAngle, float yAngle);

    /// <summary>Queues what happened since the last call (a running calibration's progress).</summary>
    void Advance();

    /// <summary>The oldest queued event, if any.</summary>
    bool TryDequeue(out ControllerEvent e);
}
