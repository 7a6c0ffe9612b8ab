using System.Globalization;
using Engine;

namespace Scenes;

/// <summary>The one line a run ends with, so a script can check where it ended.</summary>
public static class RunSummary
{
    public static string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"scene={SceneManager.ActiveSceneIndex}");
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
