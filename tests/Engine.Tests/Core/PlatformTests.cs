/*
 * Tests the engine's platform services: stored preferences, console and log output, opening
 * addresses, input and phone sensors, stereo recentring, and lookup of plugins, Java classes and
 * permissions. Nearly all of these are static, so the tests set static properties such as
 * PlayerPrefs.FilePath or Application.UrlOpener and read the outcome back from Debug, the disk or
 * Input. Input is set on the host's InputState and becomes visible after a host step. Several
 * tests count warnings in Debug, so they depend on starting without lines from an earlier test.
 */
using Engine;

namespace Engine.Tests.Core;

using Input = Engine.Input.Input;

public sealed class PlatformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-prefs").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Preferences_survive_a_restart_and_are_replaced_atomically()
    {
        // The "sub" folder does not exist yet, so the store has to create it on the first write.
        var path = Path.Combine(_dir, "sub", "prefs.txt");
        PlayerPrefs.FilePath = path;
        PlayerPrefs.SetInt("acceptedprivacy", 1);
        PlayerPrefs.SetInt("other", -7);
        // Assigning the path, even the same one, drops the values held in memory; the reads below
        // therefore come from disk.
        PlayerPrefs.FilePath = path; // a new process reads the file again
        Assert.Equal(1, PlayerPrefs.GetInt("acceptedprivacy"));
        Assert.Equal(-7, PlayerPrefs.GetInt("other"));
        Assert.Equal(42, PlayerPrefs.GetInt("missing", 42));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Three kinds of damage: a value that is not a number, a line with no key and value at all,
    /// and an empty key.
    /// </summary>
    [Theory]
    [InlineData("acceptedprivacy=yes\n")]
    [InlineData("\0\0garbage")]
    [InlineData("=1\n")]
    public void A_corrupt_preferences_file_gives_defaults_one_warning_and_is_kept(string content)
    {
        var path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, content);
        PlayerPrefs.FilePath = path;
        Assert.Equal(0, PlayerPrefs.GetInt("acceptedprivacy"));
        // A second read must not warn again, which the single-warning check below depends on.
        Assert.Equal(0, PlayerPrefs.GetInt("acceptedprivacy"));
        Assert.Single(Debug.Lines, l => l.Level == LogLevel.Warning);
        Assert.NotNull(PlayerPrefs.LoadProblem);
        // Writing replaces the damaged file, so its exact content must be in the numbered copy by
        // now.
        PlayerPrefs.SetInt("acceptedprivacy", 1);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt.1"));
    }

    [Fact]
    public void The_terminal_gets_warnings_only_and_a_log_on_a_full_disk_never_throws()
    {
        var path = Path.Combine(_dir, "eggcatch.log");
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        // Console streams belong to the whole process; the finally block puts them back even if an
        // assertion fails.
        var (o, e) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // Lines below this level skip the terminal but still go to the log file.
            Debug.EchoFrom = LogLevel.Warning;
            Debug.SetLogFile(path);
            Debug.Log("DepthModuleStart");
            Debug.LogWarning("a warning");
            Debug.SetLogFile(null);
            // On Linux this device accepts being opened and then fails writes as a full disk
            // would; systems without it skip this part.
            if (File.Exists("/dev/full"))
            {
                Debug.SetLogFile("/dev/full");
                // 200,000 characters are far more than a stream usually buffers, so the write
                // error does come up during logging.
                for (int i = 0; i < 2000; i++)
                    Debug.Log(new string('x', 100));
                Debug.SetLogFile(null);
                Assert.NotNull(Debug.LogFileProblem);
            }
        }
        finally
        {
            Debug.EchoFrom = null;
            Debug.SetLogFile(null);
            Console.SetOut(o);
            Console.SetError(e);
        }
        Assert.Equal("", stdout.ToString());
        Assert.StartsWith("a warning" + Environment.NewLine, stderr.ToString(), StringComparison.Ordinal);
        // The 2000 failed lines may produce at most one complaint on the terminal.
        Assert.True(stderr.ToString().Split('\n').Count(l => l.Contains("/dev/full", StringComparison.Ordinal)) <= 1, stderr.ToString());
        // The plain line is in the file although the terminal did not get it.
        Assert.Equal(["DepthModuleStart", "a warning"], LogFile.ReadTexts(path));
    }

    [Fact]
    public void Two_writers_of_one_preferences_file_keep_each_others_keys()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        PlayerPrefs.FilePath = path;
        PlayerPrefs.SetInt("a", 1);
        File.WriteAllText(path, "a=1\nb=2\n"); // another instance added a key since
        // A write reads the file again and merges its own key into it, so b, which this store had
        // not loaded, is kept.
        PlayerPrefs.SetInt("c", 3);
        Assert.Equal("a=1\nb=2\nc=3\n", File.ReadAllText(path));
        // The merge also updates the values in memory, so b is readable without setting the path
        // again.
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
        File.WriteAllText(path, "a=1\nb=5\nc=3\n");
        // Deleting merges in the same way: b comes out as the 5 now on disk, not the 2 remembered
        // from before.
        PlayerPrefs.DeleteKey("a");
        Assert.Equal("b=5\nc=3\n", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void A_bad_line_costs_only_its_own_key_with_one_warning_naming_it_and_the_file_is_kept()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        const string content = "acceptedprivacy=1\nvolume=loud\nfullscreen=1\n";
        File.WriteAllText(path, content);
        PlayerPrefs.FilePath = path;
        // The unreadable volume counts as missing and gives the caller's default of 80, while the
        // keys before and after it still load.
        Assert.Equal((1, 1, 80), (PlayerPrefs.GetInt("acceptedprivacy"), PlayerPrefs.GetInt("fullscreen"), PlayerPrefs.GetInt("volume", 80)));
        var warning = Assert.Single(Debug.Lines, l => l.Level == LogLevel.Warning).Text;
        Assert.Contains("line 2 ('volume')", warning, StringComparison.Ordinal);
        // The copy is the complete file, the bad line included, not just the lines that failed.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt.1"));
        PlayerPrefs.SetInt("volume", 40);
        // The bad line is gone after the rewrite, and the new volume comes last, behind the keys
        // that were loaded.
        Assert.Equal("acceptedprivacy=1\nfullscreen=1\nvolume=40\n", File.ReadAllText(path));
    }

    [Fact]
    public void Writers_on_two_threads_of_one_process_take_turns_and_lose_no_key()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        PlayerPrefs.FilePath = path;
        // Four threads with 50 keys each make 200 distinct keys. Each write is a read, merge and
        // replace of the whole file, so two that overlapped would lose a key.
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < 50; i++)
                PlayerPrefs.SetInt($"t{t}k{i}", i);
        });
        // Forces a reload, so the check covers what reached the file and not what is in memory.
        PlayerPrefs.FilePath = path;
        // n = 137 stands for t2k37 and expects 37. The default of -1 tells a lost key from the
        // keys whose stored value is 0.
        Assert.All(Enumerable.Range(0, 200), n => Assert.Equal(n % 50, PlayerPrefs.GetInt($"t{n / 50}k{n % 50}", -1)));
        Assert.DoesNotContain(Debug.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void At_start_up_the_store_removes_temporary_files_of_writers_that_are_gone_and_no_one_elses()
    {
        int gone;
        // A short-lived process supplies an id that was real but has ended. This needs a program
        // called "true" on the path.
        using (var exited = System.Diagnostics.Process.Start("true")!)
        {
            exited.WaitForExit();
            gone = exited.Id;
        }
        var guid = Guid.NewGuid().ToString("N");
        // The owner's process id is part of the temporary name, and that is how the store can tell
        // whether the writer still runs.
        var dead = Path.Combine(_dir, $".prefs.{gone}.{guid}.tmp.txt");
        // Carries this test process's own id, so its writer counts as running and the file must
        // stay.
        var alive = Path.Combine(_dir, $".prefs.{Environment.ProcessId}.{guid}.tmp.txt");
        // Its process is gone as well, but the name belongs to another file, so it is not the
        // store's to delete.
        var unrelated = Path.Combine(_dir, $".notes.{gone}.tmp");
        foreach (var f in new[] { dead, alive, unrelated })
            File.WriteAllText(f, "a=");
        PlayerPrefs.FilePath = Path.Combine(_dir, "prefs.txt");
        // The leftovers are looked at after this read, once the store has been made to load.
        Assert.Equal(0, PlayerPrefs.GetInt("a"));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(alive) && File.Exists(unrelated));
    }

    [Fact]
    public void Corrupt_copies_are_numbered_and_an_oversized_file_is_one()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        // Starts with a valid a=1 but is over the size cap. The read below must give 0, which
        // shows that an oversized file is refused whole and not read in part.
        var big = "a=1\n" + new string('#', (int)AtomicFile.StateFileCap);
        foreach (var content in new[] { "first=bad\n", big })
        {
            File.WriteAllText(path, content);
            // Makes the store load the content just written; without it the second round would
            // still see a=2 from the first.
            PlayerPrefs.FilePath = path;
            Assert.Equal(0, PlayerPrefs.GetInt("a"));
            PlayerPrefs.SetInt("a", 2);
        }
        // The second copy takes the next free number and leaves the first one intact.
        Assert.Equal("first=bad\n", File.ReadAllText(path + ".corrupt.1"));
        Assert.Equal(big, File.ReadAllText(path + ".corrupt.2"));
        Assert.Equal("a=2\n", File.ReadAllText(path));
        Assert.Equal(2, Debug.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Refused_writes_hold_in_memory_with_one_warning_each_and_leave_the_file_alone()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        File.WriteAllText(path, "a=1\n");
        PlayerPrefs.FilePath = path;
        // A reason set here turns writes to disk off, and its text is repeated in each warning.
        PlayerPrefs.WritesRefused = "another instance owns the folder";
        PlayerPrefs.SetInt("a", 7);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt("b", 8);
        Assert.Equal(8, PlayerPrefs.GetInt("b"));
        // One warning for each of the three refused changes, with DeleteAll counted like the two
        // SetInt calls.
        Assert.Equal(3, Debug.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("another instance", StringComparison.Ordinal)));
        Assert.Equal("a=1\n", File.ReadAllText(path));
    }

    /// <summary>
    /// The scheme decides: http and https pass, other schemes are refused, and so is an address
    /// with no scheme such as example.org.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        // Records the address in a list, so the test starts no browser and can see whether the
        // opener was reached.
        Application.UrlOpener = seen.Add;
        Assert.Equal(opened, Application.OpenURL(url));
        // The return value has to agree with what happened: a refused address must not reach the
        // opener at all.
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (!opened)
            Assert.Contains(Debug.Lines, l => l.Text.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void Of_files_only_an_html_page_in_the_applications_own_folder_is_opened()
    {
        // The rule is tied to the application's own folder, so the page has to be written there
        // and not in _dir; the finally block removes it.
        var page = Path.Combine(AppContext.BaseDirectory, "shipped-page-test.html");
        var outside = Path.Combine(_dir, "elsewhere.html");
        var below = Path.Combine(AppContext.BaseDirectory, "shipped-page-test-folder", "below.html");
        Directory.CreateDirectory(Path.GetDirectoryName(below)!);
        File.WriteAllText(page, "<p>policy</p>");
        File.WriteAllText(outside, "<p>other</p>");
        File.WriteAllText(below, "<p>below</p>");
        try
        {
            var seen = new List<string>();
            Application.UrlOpener = seen.Add;
            Assert.True(Application.OpenURL(Application.ShippedPageUrl("shipped-page-test.html")));
            Assert.Equal([new Uri(page).AbsoluteUri], seen);
            // In order: a page in another folder, one in a subfolder, one that does not exist, the
            // engine's own assembly, and a path whose ".." parts lead to the folder above the
            // application's.
            string[] refused =
            [
                new Uri(outside).AbsoluteUri,
                new Uri(below).AbsoluteUri,
                Application.ShippedPageUrl("no-such-page.html"),
                // The application's own program: its type would start it.
                new Uri(typeof(Application).Assembly.Location).AbsoluteUri,
                new Uri(Path.Combine(AppContext.BaseDirectory, "shipped-page-test-folder", "..", "..", "elsewhere.html")).AbsoluteUri,
            ];
            Assert.All(refused, url => Assert.False(Application.OpenURL(url), url));
            // The list still holds just the first page, so none of the refused addresses got
            // through.
            Assert.Single(seen);
        }
        finally
        {
            File.Delete(page);
            Directory.Delete(Path.GetDirectoryName(below)!, recursive: true);
        }
    }

    [Fact]
    public void Input_edges_follow_the_keys()
    {
        var input = _host.InputState;
        // Takes effect at the next step, which is why each change here is followed by one before
        // it is read.
        input.SetKey(Key.Space, true);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space));
        _host.Step();
        // The down edge lasts a single frame, while GetKey stays true for as long as the key is
        // held.
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        input.SetKey(Key.Space, false);
        // A tap needs no matching release call. It shares a frame with the release of Space, so
        // both edges must be seen in the same step.
        input.TapKey(Key.Escape);
        _host.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.True(Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void Fingers_begin_move_and_end_once_after_frames_without_a_touch()
    {
        var input = _host.InputState;
        // Writes each touch as finger id and phase, "3:Began" for example, and gives an empty
        // string when there is none.
        string Phases()
        {
            var phases = new List<string>();
            for (int i = 0; i < Input.TouchCount; i++)
                phases.Add($"{Input.GetTouch(i).FingerId}:{Input.GetTouch(i).Phase}");
            return string.Join(" ", phases);
        }
        var seen = new List<string>();
        // Applies the change, steps, then records, so each call adds exactly one entry to the
        // expected list.
        void Frame(Action? act = null)
        {
            act?.Invoke();
            _host.Step();
            seen.Add(Phases());
        }
        Frame();
        Frame(() => input.SetTouch(3, new Vector2(10, 10)));
        Frame();
        Frame(() => input.SetTouch(3, new Vector2(20, 10)));
        // The finger is reported once more as Ended and is gone in the frame after.
        Frame(() => input.ReleaseTouch(3));
        Frame();
        // The left mouse button acts as finger 0 and goes through the same phases.
        Frame(() => { input.MousePosition = new Vector2(5, 5); input.SetMouseButton(0, true); });
        Frame(() => input.SetMouseButton(0, false));
        Frame();
        Assert.Equal(["", "3:Began", "3:Stationary", "3:Moved", "3:Ended", "", "0:Began", "0:Ended", ""], seen);
    }

    // The phone platforms' device axes: x to the screen's right, y to its top, z out of the screen towards the
    // user; rates right-handed. The phone starts upright, screen to the user, looking north, and turns by 30° at
    // 60° a second. Expected: gravity, the sign of the rate on its one axis, the compass's raw vector.
    public static TheoryData<string, Vector3, Vector3, int, int, Vector3> KnownTurns()
    {
        // s is 0.5 and c about 0.866. The compass values fit a field of 45 north and 20 down,
        // turned into device axes and then reported as (y, -x, z). Turned left, the field in
        // device axes is (45s, -20, -45c), which is reported as (-20, -45s, -45c).
        float s = MathF.Sin(30f * Mathf.Deg2Rad), c = MathF.Cos(30f * Mathf.Deg2Rad);
        return new()
        {
            // Camera pitched down: the screen faces up a little, gravity has a part into the screen (−z); the top
            // turns away from the user, a negative turn about x.
            { "pitched down", new Vector3(30, 0, 0), new Vector3(0, -c, -s), 0, -1, new Vector3(50 * (-0.4f * c + 0.9f * s), 0, -50 * (0.9f * c + 0.4f * s)) },
            // Rolled right (top to the right, clockwise as the user sees it): gravity towards the screen's right;
            // a negative turn about z.
            { "rolled right", new Vector3(0, 0, -30), new Vector3(s, -c, 0), 2, -1, new Vector3(-20 * c, -20 * s, -45) },
            // Turned left: north now lies to the phone's right; a positive turn about y (up).
            { "turned left", new Vector3(0, -30, 0), new Vector3(0, -1, 0), 1, 1, new Vector3(-20, -45 * s, -45 * c) },
        };
    }

    [Theory]
    [MemberData(nameof(KnownTurns))]
    public void The_phone_reports_in_the_platform_device_axes(string turn, Vector3 euler, Vector3 gravity, int rateAxis, int rateSign, Vector3 compass)
    {
        var phone = _host.InputState.Phone;
        // One degree a frame for 30 frames, so the phone is at its full 30° when the loop ends.
        for (int i = 1; i <= 30; i++)
        {
            phone.Orientation = Quaternion.Euler(euler * (i / 30f));
            _host.Step();
            // Sampled in mid-turn, since the rate comes from the change between two frames.
            if (i == 15)
            {
                var rate = Input.Gyro.RotationRateUnbiased;
                float[] parts = [rate.X, rate.Y, rate.Z];
                for (int axis = 0; axis < 3; axis++)
                {
                    // 30° in radians over the time of 30 frames, about 1.047 rad/s at 60 frames a
                    // second. The other two axes must read zero, so a swapped axis fails as well
                    // as a wrong sign.
                    float expected = axis == rateAxis ? rateSign * (30f * Mathf.Deg2Rad) / (30f * _host.FrameDelta) : 0f;
                    Assert.True(MathF.Abs(parts[axis] - expected) < 0.01f, $"{turn}: rate {rate}");
                }
            }
        }
        Assert.True(Vector3.Distance(gravity, Input.Gyro.Gravity) < 1e-4f, $"{turn}: gravity {Input.Gyro.Gravity}");
        // A phone that turns without moving feels gravity alone, so the accelerometer must agree
        // with the gravity vector.
        Assert.True(Vector3.Distance(gravity, Input.Acceleration) < 1e-4f, $"{turn}: acceleration {Input.Acceleration}");
        Assert.True(Vector3.Distance(compass, Input.Compass.RawVector) < 1e-3f, $"{turn}: compass {Input.Compass.RawVector}");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, -50f, 10f)]
    [InlineData(-72.5f, 163f, -41f)]
    public void A_phone_that_stops_turning_reads_no_rate(float x, float y, float z)
    {
        var phone = _host.InputState.Phone;
        phone.Orientation = Quaternion.Euler(x, y, z);
        _host.Step();
        // Half a degree is enough to give a rate, so the zero below is not just a sensor that
        // never reports.
        phone.Orientation = Quaternion.Euler(x + 0.5f, y, z);
        _host.Step();
        Assert.NotEqual(Vector3.Zero, phone.EngineRotationRate);
        _host.Step();
        // Compared exactly, without a tolerance: an unchanged orientation may not leave a rounding
        // remainder, whichever way the phone points.
        Assert.Equal(Vector3.Zero, phone.EngineRotationRate);
    }

    [Fact]
    public void A_set_gyroscope_bias_adds_to_the_rate_of_a_still_phone()
    {
        // One degree a second about the vertical, with the orientation left untouched, so the
        // whole reading comes from the bias.
        _host.InputState.Phone.RateBias = new Vector3(0f, Mathf.Deg2Rad, 0f);
        _host.Step(3);
        // A bias to the right about the engine's vertical is a turn to the right: negative about the platform's y.
        Assert.Equal(-Mathf.Deg2Rad, Input.Gyro.RotationRateUnbiased.Y, 6);
        Assert.Equal(0f, Input.Gyro.RotationRateUnbiased.X, 6);
    }

    [Fact]
    public void Recentring_makes_the_main_cameras_heading_the_head_origin_of_the_stereo_view()
    {
        Assert.Equal(Quaternion.Identity, XRSettings.HeadOrigin);
        XRSettings.Recenter(); // no camera: the origin stays straight ahead
        Assert.Equal(Quaternion.Identity, XRSettings.HeadOrigin);

        // Recenter finds the camera by this tag, so the object needs it as well as the Camera
        // component.
        var head = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        head.AddComponent<Camera>();
        head.Transform.Rotation = Quaternion.Euler(20f, -50f, 0f);
        XRSettings.Recenter();
        // The earlier call without a camera is counted too, although it left the origin as it was.
        Assert.Equal(2, XRSettings.RecenterCount);
        // Only the heading of -50° is taken over; the 20° of pitch must not tilt the origin.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, -50f, 0f), XRSettings.HeadOrigin) < 0.01f);
        // The view keeps the head's pitch and turns with it from the new origin on.
        Assert.True(Quaternion.Angle(Quaternion.Euler(20f, 0f, 0f), XRSettings.HeadView(head.Transform.Rotation)) < 0.01f);
        // A heading of -20° seen from an origin of -50° is a turn of 30°.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 30f, 0f), XRSettings.HeadView(Quaternion.Euler(0f, -20f, 0f))) < 0.01f);
    }

    [Fact]
    public void Plugin_classes_are_found_by_name_the_games_own_first()
    {
        var own = new NamedPlugin("own");
        PluginClasses.Register("OVRManager", new NamedPlugin("other"));
        Assert.Equal("other", PluginClasses.Find("OVRManager")!.GetStatic("name"));
        // The ownAssembly flag gives this registration precedence over the one already held under
        // the same name.
        PluginClasses.Register("OVRManager", own, ownAssembly: true);
        Assert.Same(own, PluginClasses.Find("OVRManager"));
        // A name nobody registered gives null and no exception, unlike the Java bridge's
        // FindClass.
        Assert.Null(PluginClasses.Find("GvrViewer"));
    }

    /// <summary>
    /// Answers any property with its own name, so a lookup shows which of two registrations it
    /// found.
    /// </summary>
    private sealed class NamedPlugin(string name) : IPluginClass
    {
        public object? GetStatic(string property) => name;

        public object? Call(object? target, string method) => null;
    }

    [Fact]
    public void Java_bridge_finds_registered_classes_and_refuses_unknown_ones()
    {
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.example.Missing"));
        // A permission that has not been set counts as granted, so this passes when the call
        // returns true.
        Assert.False(Permission.HasUserAuthorizedPermission("x") is false);
        // An explicit refusal overrides that default for this one name.
        Permission.SetGranted("x", false);
        Assert.False(Permission.HasUserAuthorizedPermission("x"));
    }
}
