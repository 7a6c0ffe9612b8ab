using System.Globalization;
using EggCatch;
using Engine;

namespace Scenes;

/// <summary>The one line a run ends with, so a script can check where it ended.</summary>
public static class RunSummary
{
    /// <summary>
    /// "scene=3 state=Game catches=12 broken=1 interval=2.050 calibrations=1 users=1 spawned=14 missed=2" (state
    /// "none" outside the game scene; the eggs spawned and broken in the current game, so catches / spawned is its
    /// catch rate).
    /// </summary>
    public static string Describe()
    {
        var state = EngineObject.FindFirstObjectByType<StateGame>();
        return string.Create(CultureInfo.InvariantCulture,
            $"scene={SceneManager.ActiveSceneIndex} state={(state is null ? "none" : state.State.ToString())} catches={GenerationEgg.countCollected} broken={GenerationEgg.countFail} interval={GenerationEgg.timeBetweenCreateObj:0.000} calibrations={TPoseCalibration.Successes} users={CurrentUserTracker.UsersSeen} spawned={EggTally.spawned} missed={EggTally.missed}");
    }

    /// <summary>Hands the summary to <paramref name="sink"/> when the application shuts down (before its objects go).</summary>
    public static void Watch(Action<string> sink)
    {
        var go = new GameObject("RunSummary");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Watcher>().Sink = sink;
    }

    private sealed class Watcher : Behaviour
    {
        public Action<string>? Sink { get; set; }

        protected override void OnApplicationQuit() => Sink?.Invoke(Describe());
    }
}
