using corvix.sim;

namespace Desktop;

/// <summary>
/// The simulated sensor set up for one run of the app: wired to the engine, its configuration file, how the
/// middleware's start-up ends, and who moves the body — the scenes' desktop parts follow from that choice.
/// </summary>
public static class DesktopSimulator
{
    /// <summary>
    /// Wires the simulator to the fresh engine with its configuration in <paramref name="configFile"/>; the Java
    /// start-up answers with <paramref name="initOutcome"/> (0 success, else the error id), at once when
    /// <paramref name="answerAtOnce"/> (runs that a script checks).
    /// </summary>
    public static void Install(string configFile, int initOutcome, bool answerAtOnce)
    {
        SimulatorWiring.Install();
        CorvixSimulation.ConfigStorePath = configFile;
        CorvixSimulation.InitOutcome = initOutcome;
        if (answerAtOnce)
            CorvixSimulation.InitDelayMs = 0;
    }

    /// <summary>The mouse and keys move the interactive body.</summary>
    public static DesktopParts Interactive() => new(controls: true);

    /// <summary>The autoplay player plays: its director decides when to hold the T-pose.</summary>
    public static DesktopParts Autoplay()
    {
        var autoplay = new AutoplaySource(calibrationSeconds: 0);
        CorvixSimulation.Source = autoplay;
        return new DesktopParts(autoplay, controls: false);
    }

    /// <summary>A scenario file moves the bodies (throws <see cref="corvix.CorvixException"/> or an I/O error on a bad file).</summary>
    public static DesktopParts Scenario(string file)
    {
        CorvixSimulation.Source = ScriptedSource.FromFile(file);
        return new DesktopParts(controls: false);
    }

    /// <summary>A recording, or a motion clip, moves the bodies (throws on a bad file as <see cref="Scenario"/> does).</summary>
    public static DesktopParts Recording(string file)
    {
        CorvixSimulation.Source = SimulatorRecordings.OpenSource(file).Source;
        return new DesktopParts(controls: false);
    }
}
