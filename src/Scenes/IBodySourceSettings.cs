namespace Scenes;

/// <summary>One body source the player can choose in Settings: a camera the system lists, or the simulated body.</summary>
/// <param name="Label">As the settings show it ("Integrated Camera (/dev/video0)").</param>
/// <param name="IsCamera">A camera (with a pose model and smoothing), not the simulated body.</param>
public sealed record BodySourceEntry(string Label, bool IsCamera);

/// <summary>
/// The body source as the player chooses it in the mode choice's settings, given by the app in
/// <see cref="SceneSettings.BodySource"/>: the cameras the system has and the simulated body, the pose model and the
/// smoothing, all kept across runs; what the running camera delivers; what went wrong with it. A choice takes
/// effect at once (the camera switches on or off without quitting), unless the command line chose this run's source.
/// </summary>
public interface IBodySourceSettings
{
    /// <summary>What can be chosen, read again when the settings open (a camera may have been plugged in).</summary>
    IReadOnlyList<BodySourceEntry> Sources { get; }

    /// <summary>The chosen entry of <see cref="Sources"/>.</summary>
    int Chosen { get; }

    /// <summary>Lists the sources again.</summary>
    void Refresh();

    /// <summary>Keeps <paramref name="index"/> of <see cref="Sources"/> as the choice and switches to it.</summary>
    void Choose(int index);

    /// <summary>Who chose this run's source when not the player ("the command line"); null: the kept choice runs.</summary>
    string? SetBy { get; }

    /// <summary>The pose models there are, smallest first.</summary>
    IReadOnlyList<string> PoseModels { get; }

    string PoseModel { get; }

    void SetPoseModel(string model);

    /// <summary>The filter against jitter on the tracked joints.</summary>
    bool Smoothing { get; }

    void SetSmoothing(bool on);

    /// <summary>A camera runs now (its sign is on screen).</summary>
    bool CameraOn { get; }

    /// <summary>The running camera's capture mode asked for, frames per second delivered and frames dropped; null without a camera.</summary>
    string? Details { get; }

    /// <summary>What is wrong with the body source now ("The camera was unplugged"); null: nothing.</summary>
    string? Problem { get; }
}
