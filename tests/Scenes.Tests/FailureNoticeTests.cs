using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>Failures the player must act on are said on screen, not only in the log.</summary>
public sealed class FailureNoticeTests
{
    private static bool Shown(string name) =>
        EngineObject.FindObjectsByType<Transform>().Any(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy);

    [Theory]
    [InlineData(CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED, "resources are not installed")]
    [InlineData(CorvixInitState.INIT_CORVIX_SERVICE_ERROR, "service failed")]
    [InlineData(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED, "not supported")]
    [InlineData(CorvixInitState.INIT_OK, null)]
    [InlineData(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED, null)]
    public void A_game_whose_tracking_failed_to_start_says_so_in_place_of_the_calibration(CorvixInitState outcome, string? says)
    {
        using var w = new SceneWorld(outcome: outcome);
        w.Boot(SceneList.ModeChoice);
        w.Step(2);
        Mouse.Click(w, FrontScenes.PlayerButtonName);
        w.StepSeconds(2f);
        Assert.Equal(SceneList.Game, SceneManager.ActiveSceneIndex);
        if (says is null)
        {
            Assert.Empty(ScreenNotice.Shown);
            return;
        }
        Assert.Contains(says, Assert.Single(ScreenNotice.Shown), StringComparison.Ordinal);
        // Nothing waits for a body that cannot come: no T-pose hint, no stick figure or its head.
        Assert.False(Shown("CalibrationHint"));
        Assert.False(Shown(CalibrationFeedbackRig.AvatarName));
        Assert.False(Shown("AvatarHead"));
    }
}
