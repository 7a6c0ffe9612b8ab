using corvix.sim;
using Desktop;
using EggCatch;
using Engine;
using Scenes;

namespace Bench;

/// <summary>The game scene booted headless on the simulated sensor, its viewer datagrams to loopback only.</summary>
internal static class GameBenchRig
{
    /// <summary>The game scene on the autoplay player, 20 s into a game.</summary>
    public static HeadlessHost Playing()
    {
        var autoplay = new AutoplaySource(calibrationSeconds: 0);
        var host = Boot(autoplay, new DesktopParts(autoplay, controls: false));
        if (!host.StepUntil(() => EngineObject.FindFirstObjectByType<StateGame>()?.State == StateGame.StateEnum.Game, 60 * 30))
            throw new InvalidOperationException("The autoplay player did not start a game.");
        host.Step(60 * 20);
        return host;
    }

    /// <summary>
    /// The game scene in its calibration phase: a user stands before the sensor, arms down, and never takes the
    /// T-pose; the user keeps moving (steps to and fro, waves), as a player waiting for the calibration does, so
    /// each sensor frame's pictures differ from the last.
    /// </summary>
    public static HeadlessHost Calibrating()
    {
        var moves = string.Concat(Enumerable.Repeat("user 1 step 0.2 0 1\nuser 1 wave right\nuser 1 step -0.2 0 1\nuser 1 wave left\n", 400));
        var host = Boot(ScriptedSource.Parse("user 1 enter 0 at 0 2.2\nuser 1 pose down 0\n" + moves), new DesktopParts(null, controls: false));
        host.Step(60 * 5);
        if (EngineObject.FindFirstObjectByType<StateGame>()?.State != StateGame.StateEnum.Calibration)
            throw new InvalidOperationException("The scene left its calibration phase.");
        return host;
    }

    /// <summary>Kept copies of the next two colour and user frames the calibrating scene's panel is handed.</summary>
    public static void KeepPanelFrames(HeadlessHost host, List<corvix.ColorFrame> colour, List<corvix.UserFrame> users)
    {
        void KeepColour(corvix.ColorFrame f) => colour.Add(f.Clone());
        void KeepUsers(corvix.UserFrame f) => users.Add(f.Clone());
        CorvixManager.onColorUpdate += KeepColour;
        CorvixManager.onUserTrackerUpdate += KeepUsers;
        host.StepUntil(() => colour.Count >= 2 && users.Count >= 2, 60);
        CorvixManager.onColorUpdate -= KeepColour;
        CorvixManager.onUserTrackerUpdate -= KeepUsers;
    }

    /// <summary>Every module of the session manager on, as the flags and as the subscriptions.</summary>
    public static void EveryModuleOn()
    {
        var manager = EngineObject.FindFirstObjectByType<CorvixManager>()!;
        manager.depthModuleOn = manager.colorModuleOn = manager.userTrackerModuleOn = true;
        manager.skeletonTrackerModuleOn = manager.gesturesRecognizerModuleOn = manager.handsTrackerModuleOn = true;
        manager.ChangeModulsState(true, true, true, true, true, true);
    }

    private static HeadlessHost Boot(IBodySource source, DesktopParts desktop)
    {
        SimulatorWiring.RegisterStatics();
        var host = new HeadlessHost(60);
        AudioDevice.Override = false;
        SimulatorWiring.Install();
        // The player's viewer datagrams stay on this machine.
        SyncManager.SyncAddress = System.Net.IPAddress.Loopback;
        CorvixSimulation.ConfigStorePath = Path.Combine(Path.GetTempPath(), "eggcatch-bench", "corvix-config.txt");
        CorvixSimulation.InitDelayMs = 0;
        CorvixSimulation.Source = source;
        SceneList.Boot(new SceneSettings { Desktop = desktop }, SceneList.Game);
        return host;
    }
}
