namespace Scenes;

/// <summary>
/// What the scenes ask of the desktop they run on, given by the host's desktop wiring in
/// <see cref="SceneSettings.Desktop"/> and handed by <see cref="SceneList.Create"/> to the scenes that use it: the
/// objects that live for the whole run (the body controls or the autoplay director), the keys on the body and the
/// F1 rows of a scene, asked for by the scene's index in the list, and the sensor's frame count for a readout.
/// Without it the scenes run with no desktop parts. A new sample asks with its own index; the desktop answers
/// for the scenes it has keys for and does nothing for the others.
/// </summary>
public interface IDesktopHooks
{
    /// <summary>Adds the objects that live for the whole run, before the first scene (index <paramref name="startScene"/>) is built.</summary>
    void AddLastingParts(int startScene);

    /// <summary>The desktop's keys and mouse on the body in scene <paramref name="scene"/>, once per frame (nothing where it has none).</summary>
    void DriveBody(int scene);

    /// <summary>What the calibration hints add to name the key that makes the body take the T-pose ("(hold T)"); null when no key does.</summary>
    string? TPoseKeyHint { get; }

    /// <summary>What the keys and the mouse do in scene <paramref name="scene"/> (F1 shows it); null or no rows: nothing to show.</summary>
    SceneHelp? HelpFor(int scene);

    /// <summary>The number of the sensor's last frame, −1 before the first.</summary>
    long LastSensorFrame { get; }
}
