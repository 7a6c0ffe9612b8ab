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

    [Fact]
    public void Accept_before_the_box_is_ticked_says_what_comes_first()
    {
        using var w = new SceneWorld(consentGiven: false);
        w.Boot(SceneList.Consent);
        w.Step();
        Mouse.Click(w, FrontScenes.AcceptButtonName);
        Assert.Equal([ConsentFeedback.TickFirstText], ScreenNotice.Shown);
        Assert.Equal(SceneList.Consent, SceneManager.ActiveSceneIndex);
        // It goes by itself; ticked, Accept accepts.
        w.StepSeconds(4.5f);
        Assert.Empty(ScreenNotice.Shown);
        Mouse.Click(w, FrontScenes.AcceptToggleName);
        Mouse.Click(w, FrontScenes.AcceptButtonName);
        Assert.Empty(ScreenNotice.Shown);
        Assert.Equal(SceneList.Splash, SceneManager.ActiveSceneIndex);
    }

    /// <summary>No opener at all (it cannot be started), or one that runs and finds no browser (it exits with 3).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_privacy_policy_that_no_browser_opens_is_said_on_screen_with_its_address(bool openerRuns)
    {
        var folder = Directory.CreateTempSubdirectory("eggcatch-opener").FullName;
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            if (openerRuns && !OperatingSystem.IsWindows())
            {
                var opener = Path.Combine(folder, "xdg-open");
                File.WriteAllText(opener, "#!/bin/sh\necho 'xdg-open: no method available for opening' >&2\nexit 3\n");
                File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            // Only this folder on the path: no opener of the machine's own is found.
            Environment.SetEnvironmentVariable("PATH", folder);
            using var w = new SceneWorld(consentGiven: false);
            Application.UrlOpener = Application.OpenWithSystem;
            w.Boot(SceneList.Consent);
            w.Step();
            Mouse.Click(w, FrontScenes.PolicyButtonName);
            // The opener answers in its own time, on the wall clock.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (ScreenNotice.Shown.Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(10);
                w.Step();
            }
            Assert.Equal([ConsentFeedback.NotOpenedText("https://privacy.example/eggcatch")], ScreenNotice.Shown);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(folder, recursive: true);
        }
    }
}
