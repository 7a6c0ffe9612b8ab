namespace corvix.sim;

/// <summary>
/// What drives the users of the simulated sensor. For a sensor time (seconds since <c>Corvix.Init</c>) a source
/// fills the list with the bodies present, in the order the tracker reports them.
/// </summary>
public interface IBodySource
{
    /// <summary>Fills <paramref name="bodies"/> (cleared by the caller) for sensor time <paramref name="t"/>.</summary>
    void Sample(double t, SensorModel sensor, List<BodySample> bodies);

    /// <summary>Faults to inject at that time; none by default.</summary>
    SensorFaults GetFaults(double t) => SensorFaults.None;

    /// <summary>Called once per sensor tick before anything else (a scenario presses controller buttons here).</summary>
    void OnTick(double t) { }

    /// <summary>Called at <c>Corvix.Run</c> (and when swapped in while running): a source with a timeline starts again from its beginning.</summary>
    void Restart() { }
}
