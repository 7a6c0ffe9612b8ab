/*
 * Wires a calibration to a simulated world and keeps a log of what it raised, so that a test can
 * step time and then query the log. The constructor builds the world, runs the caller's setup,
 * then adds tracking and the calibration, and last hooks the events, which append to one shared
 * list during stepping. Disposing the rig disposes the world it owns.
 */
using corvix.sim;
using EggCatch;
using Engine;

namespace EggCatch.Tests.Calibration;

/// <summary>
/// A headless engine on the simulated sensor with the session manager, the current-user tracker and one
/// calibration, recording every calibration event with the frame and time it came in.
/// </summary>
internal sealed class CalibrationRig : IDisposable
{
    public readonly TestWorld World;
    public readonly TPoseCalibration Calibration;
    public readonly CorvixManager Manager;
    public readonly List<CalibrationEvent> Events = [];

    public CalibrationRig(
        IBodySource? source = null,
        float calibrationTime = 2f,
        int fps = 60,
        TPoseCalibration.CalibrationType type = TPoseCalibration.CalibrationType.TPose,
        bool listenToSuccess = true,
        bool userTracker = false,
        Action? configure = null)
    {
        World = new TestWorld(source: source, framesPerSecond: fps);
        // Runs after the world exists but before tracking and the calibration are added, so
        // settings on the static simulation, such as HeadCamera, are in place for both.
        configure?.Invoke();
        Manager = World.AddTracking(m =>
        {
            // Only what the calibration reads: the images are not drawn unless a test needs the floor.
            m.depthModuleOn = false;
            m.colorModuleOn = false;
            m.handsTrackerModuleOn = false;
            m.gesturesRecognizerModuleOn = false;
            m.userTrackerModuleOn = userTracker;
        });
        Calibration = World.Add<TPoseCalibration>(c =>
        {
            c.calibrationTime = calibrationTime;
            c.calibrationType = type;
        });
        Calibration.onStart += () => Record(CalibrationEventKind.Start, 0f);
        Calibration.onProgress += p => Record(CalibrationEventKind.Progress, p);
        Calibration.onFail += () => Record(CalibrationEventKind.Fail, 0f);
        // Without this listener a completed calibration leaves no Success entry, so a count of 0
        // then says nothing about the outcome.
        if (listenToSuccess)
            Calibration.onSuccess += r => Record(CalibrationEventKind.Success, 0f, r);
    }

    public HeadlessHost Host => World.Host;

    public InteractiveBody Body => CorvixSimulation.Interactive;

    /// <summary>
    /// A lazy query over the live list: enumerated again after more steps, it includes the new
    /// events.
    /// </summary>
    public IEnumerable<CalibrationEvent> Of(CalibrationEventKind kind) => Events.Where(e => e.Kind == kind);

    public int Count(CalibrationEventKind kind) => Of(kind).Count();

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    private void Record(CalibrationEventKind kind, float progress, Engine.Maths.Quaternion rotation = default) =>
        Events.Add(new CalibrationEvent(kind, Time.FrameCount, Time.UnscaledTime, progress, rotation));

    public void Dispose() => World.Dispose();
}

internal enum CalibrationEventKind
{
    Start,
    Progress,
    Fail,
    Success,
}

/// <summary>
/// Progress is 0 except for Progress events, and Rotation is the all-zero default, not identity,
/// except for Success.
/// </summary>
internal readonly record struct CalibrationEvent(
    CalibrationEventKind Kind, long Frame, float Time, float Progress, Engine.Maths.Quaternion Rotation);
