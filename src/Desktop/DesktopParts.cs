using corvix.sim;
using Scenes;

namespace Desktop;

/// <summary>
/// The scenes' desktop parts on the simulated sensor: the phone's keys; the autoplay director when the autoplay body
/// plays, else the desktop body controls when the interactive body is used (not in the samples, which drive the
/// body with keys of their own); the samples' keys; the sensor's frame count.
/// </summary>
public sealed class DesktopParts : IDesktopHooks
{
    /// <param name="autoplay">The autoplay body, when the player plays by itself.</param>
    /// <param name="controls">Desktop controls of the interactive body (mouse hands, T-pose key, steps, help on F1).</param>
    public DesktopParts(AutoplaySource? autoplay = null, bool controls = true)
    {
        Autoplay = autoplay;
        Controls = controls;
    }

    public AutoplaySource? Autoplay { get; }

    public bool Controls { get; }

    public void AddLastingParts(int startScene)
    {
        DesktopPhone.CreateKeys();
        if (Autoplay is { } autoplay)
            AutoplayDirector.Create(autoplay);
        else if (Controls && startScene < SceneList.TrackingSample)
            DesktopBodyControls.Create(CorvixSimulation.Interactive); // the samples drive the body with keys of their own
    }

    public void DriveBody(int scene) => SampleBodyKeys.Drive(scene, CorvixSimulation.Interactive);

    public string? TPoseKeyHint => Engine.Core.EngineObject.FindFirstObjectByType<DesktopBodyControls>() is not null ? DesktopBodyControls.TPoseKeyHint : null;

    public SceneHelp? HelpFor(int scene) => DesktopHelp.For(scene, Autoplay is not null, DesktopCamera.Running);

    public long LastSensorFrame => CorvixSimulation.LastFrame?.Tick ?? -1;
}
