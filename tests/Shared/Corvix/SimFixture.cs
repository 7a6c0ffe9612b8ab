using corvix;
using corvix.sim;

namespace Corvix.Tests;

/// <summary>
/// A fresh simulated middleware per test: defaults restored, a manual clock, a private configuration file,
/// and the stand-in's log lines collected.
/// </summary>
public abstract class SimFixture : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<string> Log = [];
    protected readonly string TempDir;

    protected SimFixture()
    {
        CorvixSimulation.Reset();
        TempDir = Path.Combine(Path.GetTempPath(), "corvix-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        CorvixSimulation.Clock = Clock;
        CorvixSimulation.ConfigStorePath = Path.Combine(TempDir, "config.json");
        CorvixSimulation.Log = line => { lock (Log) Log.Add(line); };
    }

    /// <summary>Init and Run with the current settings.</summary>
    protected static void Start()
    {
        corvix.Corvix.Init("", CorvixMode.RELEASE);
        corvix.Corvix.Run();
    }

    /// <summary>Moves the clock by one sensor period and pumps.</summary>
    protected void Tick(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Clock.Advance(1.0 / 30.0);
            corvix.Corvix.Update();
        }
    }

    /// <summary>Runs a scenario and collects the skeleton frames' owned copies, one per tick.</summary>
    protected List<SkeletonData> RunScenario(string scenario, double seconds, SkeletonTracker? tracker = null)
    {
        CorvixSimulation.Source = ScriptedSource.Parse(scenario);
        Start();
        tracker ??= SkeletonTracker.Create();
        var frames = new List<SkeletonData>();
        tracker.OnSkeletonUpdateEvent += f => frames.Add(f.Clone());
        corvix.Corvix.Update();
        Tick((int)Math.Round(seconds * 30));
        return frames;
    }

    public void Dispose()
    {
        CorvixSimulation.Reset();
        try { Directory.Delete(TempDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
