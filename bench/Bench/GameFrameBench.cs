using BenchmarkDotNet.Attributes;
using EggCatch;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of the game scene in play, the autoplay player catching eggs: with every module of the session
/// manager on (depth, colour, users, skeletons, gestures, hands — the calibration's success closes the image
/// modules, so they are opened again once the game runs); the same with no new eggs (the spawner stopped and the
/// last eggs gone: what a frame allocates beyond the eggs); and as played (the modules the game leaves on). The
/// baseline is a frame of the same scene, set up as played, with every component of the game disabled: the engine's
/// own work (its passes, the physics of the eggs in flight, the sensor clock) without the system's. The allocation
/// column is the steady state per frame, eggs included (one every ~2 s).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(GameComponentsDisabled))]
    public void SetupDisabled()
    {
        _host = GameBenchRig.Playing();
        foreach (var b in EngineObject.FindObjectsByType<Behaviour>(includeInactive: true))
            b.Enabled = false;
        _host.Step(60);
    }

    [GlobalSetup(Target = nameof(EveryModuleOn))]
    public void SetupEveryModule()
    {
        _host = GameBenchRig.Playing();
        GameBenchRig.EveryModuleOn();
        _host.Step(60 * 5);
    }

    [GlobalSetup(Target = nameof(EveryModuleOnNoNewEggs))]
    public void SetupNoNewEggs()
    {
        _host = GameBenchRig.Playing();
        GameBenchRig.EveryModuleOn();
        EngineObject.FindFirstObjectByType<GenerationEgg>()!.Enabled = false;
        _host.Step(60 * 10);
    }

    [GlobalSetup(Target = nameof(AsPlayed))]
    public void SetupAsPlayed() => _host = GameBenchRig.Playing();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void GameComponentsDisabled() => _host.Step(1);

    [Benchmark]
    public void EveryModuleOn() => _host.Step(1);

    [Benchmark]
    public void EveryModuleOnNoNewEggs() => _host.Step(1);

    [Benchmark]
    public void AsPlayed() => _host.Step(1);
}

/// <summary>
/// A frame of the game scene's calibration phase (a user stands before the sensor and is shown in the sensor's
/// pictures until a T-pose) against a frame of play as played, in the same run.
/// </summary>
[MemoryDiagnoser]
public class CalibrationFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(PlayFrame))]
    public void SetupPlay() => _host = GameBenchRig.Playing();

    [GlobalSetup(Target = nameof(CalibrationFrame))]
    public void SetupCalibration() => _host = GameBenchRig.Calibrating();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlayFrame() => _host.Step(1);

    [Benchmark]
    public void CalibrationFrame() => _host.Step(1);
}
