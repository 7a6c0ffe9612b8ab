namespace EggCatch.Controllers;

/// <summary>
/// A wireless controller's calibration as the middleware reports it: a hand id (odd left, even right; −1 when the
/// controller went away) and a progress from 0 to 100.
/// </summary>
public static class ControllerCalibrationProgress
{
    /// <summary>The hand id of a report that the controller went away.</summary>
    public const int Disconnected = -1;

    private const float MinProgress = 0.001f;
    private const float CompleteProgress = 99.999f;

    /// <summary>
    /// True when the report is a calibration under way for a hand: a hand id of 0 or more and a progress above
    /// nothing (a progress that is not a number is not one).
    /// </summary>
    public static bool IsUnderWay(int handID, float progress) => handID >= 0 && progress >= MinProgress;

    /// <summary>True when the progress says the calibration is complete.</summary>
    public static bool IsComplete(float progress) => progress > CompleteProgress;
}
