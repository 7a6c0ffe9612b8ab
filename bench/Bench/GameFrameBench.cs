using BenchmarkDotNet.Attributes;
using corvix.sim;
using Desktop;
using EggCatch;
using Engine;
using Scenes;

namespace Bench;

/// <summary>
/// One headless frame of the game scene in play — the autoplay player catching eggs, the session manager with
/// every module on (depth, colour, users, skeletons, gestures, hands) — against one frame of an empty scene.
/// The allocation column is the steady state per frame (egg instantiation included, one egg every ~2 s).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(EmptySceneFrame))]
    public void SetupEmpty()
    {
        SimulatorWiring.RegisterStatics();
        _host = new HeadlessHost(60);
        SceneManager.SetSceneList([new SceneDefinition("Empty", static () => _ = new GameObject("Main Camera").AddComponent<Camera>())]);
        SceneManager.LoadSceneNow(0);
        _host.Step(60);
    }

    [GlobalSetup(Target = nameof(GameSceneFrame))]
    public void SetupGame()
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
        _host.Step(1);
        EngineObject.FindFirstObjectByType<CorvixManager>()!.ChangeModulsState(true, true, true, true, true, true);
        if (!_host.StepUntil(() => EngineObject.FindFirstObjectByType<StateGame>()?.State == StateGame.StateEnum.Game, 60 * 30))
            throw new InvalidOperationException("The autoplay player did not start a game.");
        _host.Step(60 * 20);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _host.Step(1);

    [Benchmark]
    public void GameSceneFrame() => _host.Step(1);
}
