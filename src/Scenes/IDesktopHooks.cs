namespace Scenes;

/// <summary>
/// What the scenes ask of the desktop they run on, given by the host's desktop wiring in
/// <see cref="SceneSettings.Desktop"/>: the objects that live for the whole run (the body controls or the
/// autoplay director), the test scenes' own keys on the body, and the sensor's frame count for a readout.
/// Without it the scenes run with no desktop parts.
/// </summary>
public interface IDesktopHooks
{
    /// <summary>Adds the objects that live for the whole run, before the first scene (index <paramref name="startScene"/>) is built.</summary>
    void AddLastingParts(int startScene);

    /// <summary>The tracking sample's keys and mouse on the body, once per frame.</summary>
    void DriveTrackingSampleBody();

    /// <summary>The calibration sample's keys on the body, once per frame.</summary>
    void DriveCalibrationSampleBody();

    /// <summary>The avatar sample's keys and mouse on the body (G held squeezes the hands), once per frame.</summary>
    void DriveAvatarSampleBody();

    /// <summary>The visualisation scenes' keys on the body (the mouse works the camera there), once per frame.</summary>
    void DriveVisualizationSampleBody();

    /// <summary>What the calibration hints add to name the key that makes the body take the T-pose ("(hold T)"); null when no key does.</summary>
    string? TPoseKeyHint { get; }

    /// <summary>What the keys and the mouse do in scene <paramref name="scene"/> (F1 shows it); null or no rows: nothing to show.</summary>
    SceneHelp? HelpFor(int scene);

    /// <summary>The number of the sensor's last frame, −1 before the first.</summary>
    long LastSensorFrame { get; }
}
