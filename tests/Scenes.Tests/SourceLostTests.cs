using corvix.sim;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>A body source lost during a game: the game's time stands still, a panel says why, and the game goes on when it is back.</summary>
public sealed class SourceLostTests
{
    /// <summary>Calibrates, starts by resting the hands on Start, plays with the hands there, and the sensor goes away for 3 s at 10 s.</summary>
    private const string LoseTheSensor = """
        user 1 enter 0 at 0 2.2
        user 1 hold 0.5
        user 1 pose tpose 0.5
        user 1 hold 3
        user 1 pose down 0.5
        user 1 reach both -0.17 0 0.4 0.6
        user 1 hold 600
        at 10 sensor lost 3 s
        """;

    [Fact]
    public void While_the_sensor_is_lost_in_a_game_no_egg_spawns_or_moves_and_the_game_goes_on_after()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse(LoseTheSensor, "lose-the-sensor"));
        w.Boot(SceneList.Game);
        var panel = SceneWorld.Object(BodySourceRig.LostPanelName);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 18f));
        Assert.False(panel.ActiveInHierarchy);
        var spawner = EngineObject.FindFirstObjectByType<GenerationEgg>()!;
        var pause = EngineObject.FindFirstObjectByType<SourceLostPause>()!;
        Assert.True(w.StepUntil(() => pause.holding, 20f));
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);

        // Nearly three seconds without the sensor: what was on the ramps stays where it was, nothing new comes.
        w.Step(2);
        var eggs = EngineObject.FindObjectsByType<EggTrigger>().ToDictionary(e => e, e => e.Transform.Position);
        Assert.NotEmpty(eggs);
        int collected = GenerationEgg.countCollected, failed = GenerationEgg.countFail;
        float spawnClock = spawner.time;
        w.StepSeconds(2.5f);
        Assert.True(pause.holding);
        var now = EngineObject.FindObjectsByType<EggTrigger>();
        Assert.Equal(eggs.Keys.ToHashSet(), now.ToHashSet());
        Assert.All(now, e => Assert.Equal(eggs[e], e.Transform.Position));
        Assert.Equal((collected, failed, spawnClock), (GenerationEgg.countCollected, GenerationEgg.countFail, spawner.time));
        Assert.Equal(StateGame.StateEnum.Game, SceneWorld.GameState);

        // The sensor is back: the panel goes, time runs, eggs come again.
        Assert.True(w.StepUntil(() => !pause.holding, 1.5f));
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(1f, Time.TimeScale);
        int before = EngineObject.FindObjectsByType<EggTrigger>().Count + GenerationEgg.countCollected + GenerationEgg.countFail;
        Assert.True(w.StepUntil(() => EngineObject.FindObjectsByType<EggTrigger>().Count + GenerationEgg.countCollected + GenerationEgg.countFail > before, 5f));
    }

    [Fact]
    public void A_loss_outside_a_game_holds_nothing_and_leaving_the_scene_lets_time_run()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.Game);
        w.Step();
        var pause = EngineObject.FindFirstObjectByType<SourceLostPause>()!;
        pause.OnLost();
        Assert.False(pause.holding);
        Assert.Equal(1f, Time.TimeScale);

        SceneWorld.State!.State = StateGame.StateEnum.Game;
        pause.OnLost();
        Assert.Equal(0f, Time.TimeScale);
        // A scene left while the game is held (a quit to the menu, a reload) must not leave the engine's time stopped.
        EngineObject.Destroy(pause.GameObject);
        w.Step();
        Assert.Equal(1f, Time.TimeScale);
    }
}
