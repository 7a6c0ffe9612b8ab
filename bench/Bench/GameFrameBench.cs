using BenchmarkDotNet.Attributes;
using corvix.sim;
using Desktop;
using EggCatch;
using Engine;
using Scenes;

namespace Bench;

/// <summary>
/// One headless frame of the game scene in play, the autoplay player catching eggs: with every module of the session
/// manager on (depth, colour, users, skeletons, gestures, hands — the calibration's success closes the image
/// modules, so they are opened again once the game runs), and as played (the modules the game leaves on). The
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
        Play();
        foreach (var b in EngineObject.FindObjectsByType<Behaviour>(includeInactive: true))
            b.Enabled = false;
        _host.Step(60);
    }

    [GlobalSetup(Target = nameof(EveryModuleOn))]
    public void SetupEveryModule()
    {
        Play();
        var manager = EngineObject.FindFirstObjectByType<CorvixManager>()!;
        manager.depthModuleOn = manager.colorModuleOn = manager.userTrackerModuleOn = true;
        manager.skeletonTrackerModuleOn = manager.gesturesRecognizerModuleOn = manager.handsTrackerModuleOn = true;
        manager.ChangeModulsState(true, true, true, true, true, true);
        _host.Step(60 * 5);
    }

    [GlobalSetup(Target = nameof(AsPlayed))]
    public void SetupAsPlayed() => Play();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void GameComponentsDisabled() => _host.Step(1);

    [Benchmark]
    public void EveryModuleOn() => _host.Step(1);

    [Benchmark]
    public void AsPlayed() => _host.Step(1);

    /// <summary>The game scene booted on the autoplay player, 20 s into a game.</summary>
    private void Play()
    {
        SimulatorWiring.RegisterStatics();
        _host = new HeadlessHost(60);
        AudioDevice.Override = false;
        SimulatorWiring.Install();
        // The player's viewer datagrams stay on this machine.
        SyncManager.SyncAddress = System.Net.IPAddress.Loopback;
        CorvixSimulation.ConfigStorePath = Path.Combine(Path.GetTempPath(), "eggcatch-bench", "corvix-config.txt");
        CorvixSimulation.InitDelayMs = 0;
        var autoplay = new AutoplaySource(calibrationSeconds: 0);
        CorvixSimulation.Source = autoplay;
        SceneList.Boot(new SceneSettings { Desktop = new DesktopParts(autoplay, controls: false) }, SceneList.Game);
        if (!_host.StepUntil(() => EngineObject.FindFirstObjectByType<StateGame>()?.State == StateGame.StateEnum.Game, 60 * 30))
            throw new InvalidOperationException("The autoplay player did not start a game.");
        _host.Step(60 * 20);
    }
}
