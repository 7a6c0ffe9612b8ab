namespace corvix.sim;

/// <summary>The time the simulated sensor runs on; the host can plug in its own so headless runs are deterministic.</summary>
public interface ISensorClock
{
    double Seconds { get; }
}
