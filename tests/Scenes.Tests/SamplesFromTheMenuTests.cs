using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>Every sample opened from the mode choice's Samples list, after the run's tracking objects have lived: it runs as when entered at start.</summary>
public sealed class SamplesFromTheMenuTests
{
    public static TheoryData<int> Samples()
    {
        var data = new TheoryData<int>();
        for (int i = SceneList.TestControl; i < SceneList.Count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_sample_opened_from_the_menu_runs_without_errors(int scene)
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        Mouse.Click(w, MenuPanels.SamplesButtonName);
        Mouse.Click(w, "Sample" + scene);
        w.StepSeconds(1f);
        Assert.Equal(scene, SceneManager.ActiveSceneIndex);
        Assert.True(EngineObject.FindObjectsByType<CorvixManager>().Count <= 1);
        Assert.DoesNotContain(Debug.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }
}
