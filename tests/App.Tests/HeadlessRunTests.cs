namespace App.Tests;

/// <summary>Whole runs of the app without a window, in a folder of their own.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-app-tests", Guid.NewGuid().ToString("N"));

    internal (int Code, string[] Lines, string Err) RunApp(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppCommandLine.Run([.. args, "--data-dir", _dir], output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void A_headless_run_prints_one_summary_line_and_exits_0()
    {
        var (code, lines, err) = RunApp("--headless", "--frames", "10");
        Assert.True(code == 0, err);
        var line = Assert.Single(lines);
        Assert.Matches("^scene=[0-9]+ state=[A-Za-z]+ catches=-?[0-9]+ broken=-?[0-9]+ interval=[0-9.]+$", line);
        Assert.True(File.Exists(Path.Combine(_dir, AppSettings.SettingsFileName)));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("ok")]
    public void The_autoplay_player_plays_a_game_headless_with_and_without_the_manager_application(string tracking)
    {
        var (code, lines, err) = RunApp("--headless", "--frames", "1800", "--scene", "3", "--sensor", "autoplay", "--tracking", tracking);
        Assert.True(code == 0, err);
        var m = System.Text.RegularExpressions.Regex.Match(Assert.Single(lines), "^scene=3 state=Game catches=([0-9]+) broken=(-?[0-9]+) ");
        Assert.True(m.Success, lines[0]);
        Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 5, lines[0]);
    }

    [Fact]
    public void Stored_consent_skips_the_consent_screen_until_it_is_reset()
    {
        Directory.CreateDirectory(_dir);
        // Consent given to the first text (which said nothing is sent) is asked for again.
        File.WriteAllText(Path.Combine(_dir, "prefs.txt"), "acceptedprivacy=1\n");
        var (_, old, _) = RunApp("--headless", "--frames", "5");
        Assert.StartsWith("scene=0 ", Assert.Single(old), StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(_dir, "prefs.txt"), $"acceptedprivacy=1\nacceptedprivacytext={Scenes.FrontScenes.ConsentTextVersion}\n");
        var (_, skipped, _) = RunApp("--headless", "--frames", "5");
        Assert.StartsWith("scene=1 ", Assert.Single(skipped), StringComparison.Ordinal);
        var (_, asked, _) = RunApp("--headless", "--frames", "5", "--reset-consent");
        Assert.StartsWith("scene=0 ", Assert.Single(asked), StringComparison.Ordinal);
        var (_, again, _) = RunApp("--headless", "--frames", "5");
        Assert.StartsWith("scene=0 ", Assert.Single(again), StringComparison.Ordinal);
    }

    [Fact]
    public void A_privacy_address_that_is_not_http_is_refused()
    {
        var (code, lines, err) = RunApp("--headless", "--frames", "1", "--privacy-url", "file:///etc/passwd");
        Assert.Equal(1, code);
        Assert.Empty(lines);
        Assert.Contains("not an http or https URL", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_settings_line_is_reported_and_the_default_address_stays()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, AppSettings.SettingsFileName);
        File.WriteAllText(file, "privacyPolicyURL=javascript:alert(1)\nnonsense\n");
        var settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Equal(Scenes.SceneSettings.DefaultPrivacyPolicyUrl, settings.PrivacyPolicyUrl);
        Assert.Equal(2, settings.Problems.Count);
        File.WriteAllText(file, "privacyPolicyURL = https://ok.example/p \n");
        settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Equal("https://ok.example/p", settings.PrivacyPolicyUrl);
        Assert.Empty(settings.Problems);
    }

    [Fact]
    public void A_missing_scenario_file_is_a_clear_error()
    {
        var (code, lines, err) = RunApp("--headless", "--frames", "1", "--sensor", "scenario:/no/such/scenario.txt");
        Assert.Equal(1, code);
        Assert.Empty(lines);
        Assert.Contains("/no/such/scenario.txt", err, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_dir))
                Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
