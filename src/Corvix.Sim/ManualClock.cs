namespace corvix.sim;

/// <summary>A clock that moves only when told: for tests and fixed-step hosts.</summary>
public sealed class ManualClock : ISensorClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}
