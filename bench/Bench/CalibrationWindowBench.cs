using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The frames a player sees: the game scene in a (hidden) 1280 × 720 window, drawn and shown, in its calibration
/// phase (the user moving before the sensor, the sensor's pictures on the calibration panel) against a frame of
/// play as played. Needs a display (xvfb-run gives one).
/// </summary>
[MemoryDiagnoser]
public class CalibrationWindowBench
{
    private HeadlessHost? _host;
    private WindowSession? _session;

    [GlobalSetup(Target = nameof(WindowPlayFrame))]
    public void SetupPlay() => Open(GameBenchRig.Playing());

    [GlobalSetup(Target = nameof(WindowCalibrationFrame))]
    public void SetupCalibration() => Open(GameBenchRig.Calibrating());

    [GlobalCleanup]
    public void Cleanup()
    {
        _session?.Dispose();
        _session = null;
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true)]
    public void WindowPlayFrame() => _session!.Frame(WindowHost.FixedFrameDelta);

    [Benchmark]
    public void WindowCalibrationFrame() => _session!.Frame(WindowHost.FixedFrameDelta);

    private void Open(HeadlessHost host)
    {
        if (!WindowHost.DisplayAvailable)
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        _host = host;
        _session = BenchWindow.Open();
        for (int i = 0; i < 60; i++)
            _session.Frame(WindowHost.FixedFrameDelta);
    }
}
