using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>Every sample opened from the mode choice's Samples list, after the run's tracking objects have lived: it runs as when entered at start, and its way back leads to a mode choice that works.</summary>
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
    public void A_sample_opened_from_the_menu_runs_without_errors_and_its_button_leads_back_to_a_mode_choice_that_works(int scene)
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        for (int round = 0; round < 2; round++)
        {
            Mouse.Click(w, MenuPanels.SamplesButtonName);
            Mouse.Click(w, "Sample" + scene);
            w.StepSeconds(1f);
            Assert.Equal(scene, SceneManager.ActiveSceneIndex);
            Assert.True(EngineObject.FindObjectsByType<CorvixManager>().Count <= 1);
            Mouse.Click(w, WayBack.ButtonName);
            WayBackTests.AssertModeChoiceWorks(w);
        }
        Assert.DoesNotContain(Debug.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }
}
