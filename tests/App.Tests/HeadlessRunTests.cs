/*
 * Runs the app's command line inside the test process and judges a run by its exit code, printed
 * lines, error text and the files it leaves behind. Most tests go through RunApp, which adds the
 * instance's private data folder unless the arguments name one; a few use AppSettings or
 * DataFolderLock directly. The data folder is the state that successive runs within a test share,
 * so tests plant files in it first, run, then read it back. Because runs are in-process,
 * environment variables, static hooks and the process id are shared with the app. Dispose removes
 * the folder afterwards.
 */
namespace App.Tests;

/// <summary>Whole runs of the app without a window, in a folder of their own.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Only a path is built here, nothing is created on disk, so a test that plants a file before
    /// its first run must create the folder itself. xUnit makes a new instance for each test case,
    /// so the GUID keeps theory rows apart too.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-app-tests", Guid.NewGuid().ToString("N"));

    internal (int Code, string[] Lines, string Err) RunApp(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A run that names its own data folder gets no other.
        int code = AppCommandLine.Run(args.Contains("--data-dir") ? args : [.. args, "--data-dir", _dir], output, error);
        // Dropping empty entries removes the piece after the last newline, which lets
        // Assert.Single mean "exactly one printed line".
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void A_headless_run_prints_one_summary_line_and_exits_0()
    {
        var (code, lines, err) = RunApp("--headless", "--frames", "10");
        Assert.True(code == 0, err);
        var line = Assert.Single(lines);
        // Anchored at both ends, so an added, renamed or reordered field fails here. Only catches
        // and broken may be negative, and interval must use a point as its decimal separator.
        Assert.Matches("^scene=[0-9]+ state=[A-Za-z]+ catches=-?[0-9]+ broken=-?[0-9]+ interval=[0-9.]+ calibrations=[0-9]+ users=[0-9]+ spawned=[0-9]+ missed=[0-9]+$", line);
        Assert.True(File.Exists(Path.Combine(_dir, AppSettings.SettingsFileName)));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("ok")]
    public void The_autoplay_player_plays_a_game_headless_with_and_without_the_manager_application(string tracking)
    {
        // At 60 frames a second 1800 frames are 30 seconds. With an egg every 1.2 to 2.5 seconds
        // that is at most about 25 eggs, so the five catches asked for below leave ample room for
        // calibration and misses.
        var (code, lines, err) = RunApp("--headless", "--frames", "1800", "--scene", "3", "--sensor", "autoplay", "--tracking", tracking);
        Assert.True(code == 0, err);
        var m = System.Text.RegularExpressions.Regex.Match(Assert.Single(lines), "^scene=3 state=Game catches=([0-9]+) broken=(-?[0-9]+) ");
        Assert.True(m.Success, lines[0]);
        Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 5, lines[0]);
    }

    [Fact]
    public void The_autoplay_player_catches_nine_in_ten_of_the_eggs_spawned_in_20000_frames()
    {
        var (code, lines, err) = RunApp("--headless", "--frames", "20000", "--scene", "3", "--sensor", "autoplay");
        Assert.True(code == 0, err);
        var m = System.Text.RegularExpressions.Regex.Match(Assert.Single(lines), "^scene=3 state=Game catches=([0-9]+) .* spawned=([0-9]+) missed=([0-9]+)$");
        Assert.True(m.Success, lines[0]);
        // 20000 frames at 60 a second are about 333 seconds; at the slowest pace of 2.5 seconds an
        // egg that gives 133 eggs, just above the floor of 130 checked next.
        int caught = Int(m, 1), spawned = Int(m, 2), missed = Int(m, 3);
        // About 5.5 minutes at 1.2-2.5 s an egg; the one in flight at the end is neither caught nor missed.
        Assert.True(spawned >= 130, lines[0]);
        Assert.InRange(caught + missed, spawned - 1, spawned);
        // With 200 eggs spawned, for example, at least 180 must be caught. The count check before
        // it matters: without it, eggs that were lost track of would not show up as missed.
        Assert.True(caught >= 0.9 * spawned, lines[0]);
    }

    /// <summary>
    /// The groups passed in match digits only, so no sign or separator reaches the parser; the
    /// invariant culture keeps the result independent of the machine's locale.
    /// </summary>
    private static int Int(System.Text.RegularExpressions.Match m, int group) =>
        int.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Four runs share one folder, and their order is the test: old consent, current consent,
    /// reset, then a plain run. Scene 0 is where the consent is asked and scene 1 is where a run
    /// starts once it is stored.
    /// </summary>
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
        // Run without the flag on purpose: it still starts at scene 0 only if the reset before it
        // was written to disk, not merely applied to that one run.
        var (_, again, _) = RunApp("--headless", "--frames", "5");
        Assert.StartsWith("scene=0 ", Assert.Single(again), StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_settings_line_is_reported_and_the_default_address_stays()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, AppSettings.SettingsFileName);
        // Two faults, two problems expected: an address whose scheme is not accepted, and a line
        // with no equals sign.
        File.WriteAllText(file, "privacyPolicyURL=javascript:alert(1)\nnonsense\n");
        var settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Equal(Scenes.SceneSettings.DefaultPrivacyPolicyUrl, settings.PrivacyPolicyUrl);
        Assert.Equal(2, settings.Problems.Count);
        // Blanks around the equals sign and at the line's end must be trimmed from the value. A
        // new settings object is located afterwards, so the problems of the first load cannot be
        // counted again.
        File.WriteAllText(file, "privacyPolicyURL = https://ok.example/p \n");
        settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Equal("https://ok.example/p", settings.PrivacyPolicyUrl);
        Assert.Empty(settings.Problems);
    }

    [Fact]
    public void The_default_privacy_policy_is_the_page_shipped_next_to_the_app_and_opens_without_a_network()
    {
        var (code, _, err) = RunApp("--headless", "--frames", "5");
        Assert.True(code == 0, err);
        var settings = AppSettings.Locate(_dir);
        settings.Load();
        var url = settings.PrivacyPolicyUrl;
        Assert.Equal(Scenes.SceneSettings.DefaultPrivacyPolicyUrl, url);
        // LocalPath turns the file address into a plain path that can be compared and read. The
        // default may thus be a file address, although the same scheme given through --privacy-url
        // is refused as wrong use.
        var page = new Uri(url).LocalPath;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, Scenes.SceneSettings.PrivacyPolicyFile), page);
        var opened = new List<string>();
        // The hook is static; replacing it with the list's Add records the address instead of
        // handing it to a browser, so the test can check exactly what would be opened.
        Engine.Platform.Application.UrlOpener = opened.Add;
        Assert.True(Engine.Platform.Application.OpenURL(url));
        Assert.Equal([url], opened);
        // It says what is kept, what is shared and how to stop it, and how to take the consent back.
        var text = File.ReadAllText(page);
        Assert.All(["no account", "never stored or sent", "local network", "--sharing off", "sharing=off", "Withdraw my privacy consent", "--reset-consent", "prefs.txt"],
            phrase => Assert.Contains(phrase, text, StringComparison.Ordinal));

        // A settings file that an earlier version wrote holds its placeholder: that means the default too.
        File.WriteAllText(Path.Combine(_dir, AppSettings.SettingsFileName), $"{AppSettings.PrivacyUrlKey}={Scenes.SceneSettings.FormerDefaultPrivacyPolicyUrl}\n");
        // Loaded afresh after the rewrite: the former default must map to the present one and must
        // not be listed as a problem, unlike a bad address.
        settings = AppSettings.Locate(_dir);
        settings.Load();
        Assert.Equal(url, settings.PrivacyPolicyUrl);
        Assert.Empty(settings.Problems);
    }

    /// <summary>
    /// Each row holds the extra arguments, the exit code and a part of the error text. The faulty
    /// value must come last, because the test takes the path from the last argument. The
    /// 5005-character sensor name expects an ellipsis before the closing quote, which shows that
    /// long values are cut.
    /// </summary>
    public static TheoryData<string[], int, string> Faults => new()
    {
        { ["--privacy-url", "ftp://x"], ExitCodes.WrongUse, "--privacy-url expects an http or https address" },
        { ["--privacy-url", "file:///etc/passwd"], ExitCodes.WrongUse, "--privacy-url expects an http or https address" },
        { ["--tracking", "maybe"], ExitCodes.WrongUse, "--tracking expects one of ok, none" },
        { ["--mode", "spectator"], ExitCodes.WrongUse, "--mode expects one of player, viewer, got 'spectator'" },
        { ["--data-dir", ""], ExitCodes.WrongUse, "--data-dir expects a folder" },
        { ["--sensor", "mouse" + new string('x', 5000)], ExitCodes.WrongUse, "xxx…'" },
        { ["--sensor", "scenario:/no/such/scenario.txt"], ExitCodes.InputUnreadable, "/no/such/scenario.txt: cannot read the scenario: no such file or folder" },
        { ["--sensor", "scenario:/tmp"], ExitCodes.InputUnreadable, "/tmp: is a folder, not a scenario" },
        { ["--sensor", "recording:@x.rec"], ExitCodes.InputUnreadable, "@x.rec: no such file" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_said_once_with_what_it_concerns_and_ends_with_its_exit_code(string[] args, int expected, string message)
    {
        // The row that passes an empty --data-dir is left as it is by RunApp, so the empty value
        // really reaches the app.
        var (code, lines, err) = RunApp(["--headless", "--frames", "1", .. args]);
        Assert.True(code == expected, $"{code}: {err}");
        Assert.DoesNotContain(lines, l => l.StartsWith("scene=", StringComparison.Ordinal));
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.True(err.Length < 4000, err);
        var path = args[^1].Split(':')[^1];
        // The path must appear once in the error text. The lookahead ignores a match followed by a
        // slash or a lower-case letter, so "/tmp" is not counted again inside a longer path such
        // as the data folder's.
        if (path.StartsWith('/'))
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(err, System.Text.RegularExpressions.Regex.Escape(path) + "(?![/a-z])"));
    }

    [Fact]
    public void Help_documents_every_exit_code_for_the_game_and_the_recording_tool()
    {
        var (code, lines, _) = RunApp("--help");
        Assert.Equal(0, code);
        // The lines are joined again because the help text spans several of them. RunApp has
        // dropped blank lines, so a blank line inside ExitCodes.Help would make this fail.
        Assert.Contains(ExitCodes.Help, string.Join('\n', lines), StringComparison.Ordinal);
        var recording = new StringWriter();
        // Called directly, since RunApp would append --data-dir to the recording tool's arguments.
        Assert.Equal(0, AppCommandLine.Run(["recording", "--help"], recording, new StringWriter()));
        Assert.Contains("Exit codes:", recording.ToString(), StringComparison.Ordinal);
        Assert.Contains("convert INPUT OUTPUT", recording.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_on_a_full_disk_still_ends_with_the_summary_line_and_exit_code_4()
    {
        // Where the device does not exist the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full"))
            return;
        Directory.CreateDirectory(_dir);
        // /dev/full can be opened, but writes to it fail as on a full disk. Linking only the log
        // there leaves the rest of the folder writable, so the run can finish and print its
        // summary.
        File.CreateSymbolicLink(Path.Combine(_dir, AppSettings.LogFileName), "/dev/full");
        var (code, lines, err) = RunApp("--headless", "--frames", "30");
        Assert.True(code == ExitCodes.OutputUnwritable, $"{code}: {err}");
        Assert.StartsWith("scene=", Assert.Single(lines), StringComparison.Ordinal);
    }

    [LinuxFact]
    public void A_full_disk_under_the_lock_file_says_so_and_exits_4_never_another_instance()
    {
        Directory.CreateDirectory(_dir);
        // Here the lock file is the one that cannot be written. That failure must not be mistaken
        // for a lock held by somebody else, hence the check below that the other-instance message
        // is absent.
        File.CreateSymbolicLink(Path.Combine(_dir, DataFolderLock.FileName), "/dev/full");
        var (code, lines, err) = RunApp("--headless", "--frames", "5");
        Assert.True(code == ExitCodes.OutputUnwritable, $"{code}: {err}");
        Assert.StartsWith("scene=", Assert.Single(lines), StringComparison.Ordinal);
        Assert.Contains($"The data folder {_dir} cannot be written: the disk is full.", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Another EggCatch", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_instance_leaves_the_stores_to_the_first_and_logs_to_a_file_of_its_own()
    {
        // Held until the test ends, so the run below finds the folder in use. That run is in the
        // same process, so the lock must also refuse a second taker there.
        using var first = DataFolderLock.TryTake(_dir, out bool taken, out _);
        Assert.NotNull(first);
        Assert.False(taken);
        var prefs = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(prefs, "acceptedprivacy=1\n");
        // The reset is asked for deliberately: this run must show the consent screen, yet the
        // first instance's preferences must stay unchanged on disk.
        var (code, lines, err) = RunApp("--headless", "--frames", "5", "--reset-consent");
        Assert.True(code == 0, err);
        Assert.StartsWith("scene=0 ", Assert.Single(lines), StringComparison.Ordinal);
        Assert.Contains("Another EggCatch is running on", err, StringComparison.Ordinal);
        Assert.Equal("acceptedprivacy=1\n", File.ReadAllText(prefs));
        Assert.False(File.Exists(Path.Combine(_dir, AppSettings.SettingsFileName)));
        Assert.False(File.Exists(Path.Combine(_dir, AppSettings.LogFileName)));
        // The private log is named after the process id, which is the test's own because the app
        // runs inside it.
        Assert.Contains("Nothing is saved in this run", File.ReadAllText(Path.Combine(_dir, $"eggcatch.{Environment.ProcessId}.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_user_folder_nothing_is_written_at_the_top_of_the_file_system()
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block, even when an assertion fails.
        var home = Environment.GetEnvironmentVariable("HOME");
        var (config, data) = (Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("HOME", "/");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var settings = AppSettings.Locate(null);
            Assert.Null(settings.LogFile);
            Assert.Contains("--data-dir", settings.WritesRefused, StringComparison.Ordinal);
            // Loading comes before the check on the file, to show that it does not create the
            // settings file when writes are refused.
            settings.Load();
            Assert.False(File.Exists(settings.SettingsFile));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        }
        // With the variables restored, a usable home must not be refused. A home that is unset,
        // empty or just "/" makes the condition false, so the check then passes whatever Locate
        // returns.
        Assert.False(AppSettings.Locate(null).WritesRefused is not null && home is { Length: > 1 });
    }

    public static TheoryData<string, string> BadStateFiles => new()
    {
        { "prefs.txt", "folder" },
        { "prefs.txt", "oversized" },
        { "prefs.txt", "fifo" },
        { AppSettings.SettingsFileName, "folder" },
        { AppSettings.SettingsFileName, "oversized" },
        { AppSettings.SettingsFileName, "fifo" },
    };

    [Theory(Timeout = 60_000)]
    [MemberData(nameof(BadStateFiles))]
    public async Task A_state_file_that_cannot_be_one_gives_the_defaults_and_the_run_goes_on(string name, string fault)
    {
        // Hands the runner an unfinished task, so that the 60-second limit can take effect even
        // though the rest of the body is synchronous and could block on the pipe.
        await Task.Yield();
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, name);
        // Four characters of valid settings plus a full cap of filler, all ASCII, make the file
        // four bytes larger than the cap.
        var big = "a=1\n" + new string('#', (int)Engine.Platform.AtomicFile.StateFileCap);
        switch (fault)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "oversized":
                File.WriteAllText(path, big);
                break;
            default:
                if (!OperatingSystem.IsLinux())
                    return;
                // Opening a pipe for reading blocks while nobody writes to it, so an app that
                // simply opened this file would hang. Waiting for mkfifo ensures that the pipe
                // exists before the run.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path))
                    mk.WaitForExit();
                break;
        }
        var (code, lines, err) = RunApp("--headless", "--frames", "5");
        Assert.StartsWith("scene=", Assert.Single(lines), StringComparison.Ordinal);
        // Both codes are accepted because a path that is blocked for reading may also be
        // impossible to save to; what matters is that the run reaches its summary line.
        Assert.True(code is ExitCodes.Done or ExitCodes.OutputUnwritable, $"{code}: {err}");
        var log = File.ReadAllText(Path.Combine(_dir, AppSettings.LogFileName));
        Assert.Contains(path, log, StringComparison.Ordinal);
        // Oversized content must be kept in full beside the original name, so a user's data is not
        // lost when the defaults take over.
        if (fault == "oversized")
            Assert.Equal(big, File.ReadAllText(path + ".corrupt.1"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void A_corrupt_preferences_file_is_reported_once_also_when_the_consent_is_reset()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "prefs.txt"), "a=1\n" + new string('#', (int)Engine.Platform.AtomicFile.StateFileCap));
        var (code, _, err) = RunApp("--headless", "--frames", "5", "--reset-consent");
        Assert.True(code == ExitCodes.Done, err);
        var log = File.ReadAllText(Path.Combine(_dir, AppSettings.LogFileName));
        // Once as it is, and once more where the consent screen says why it asks again.
        static bool Warning(string line) => line.Contains("is corrupt", StringComparison.Ordinal) && !line.Contains("Consent is asked again", StringComparison.Ordinal);
        // Counts only the plain corruption warnings; the consent screen's own line is excluded by
        // its wording. Resetting the consent also involves the preferences, which is where a
        // second report could arise.
        Assert.Single(log.Split('\n'), Warning);
    }

    public void Dispose()
    {
        // Some tests never create the folder, hence the existence check. An IOException during
        // clean-up is swallowed so that it cannot fail a test that passed. Recursive deletion
        // removes the links to /dev/full, not the device.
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
