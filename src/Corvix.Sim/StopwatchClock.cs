using System.Diagnostics;

namespace corvix.sim;

/// <summary>Real time since the clock was made.</summary>
public sealed class StopwatchClock : ISensorClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}
