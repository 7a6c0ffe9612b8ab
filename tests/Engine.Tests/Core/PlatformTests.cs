using Engine;

namespace Engine.Tests.Core;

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
        var path = Path.Combine(_dir, "sub", "prefs.txt");
        PlayerPrefs.FilePath = path;
        PlayerPrefs.SetInt("acceptedprivacy", 1);
        PlayerPrefs.SetInt("other", -7);
        PlayerPrefs.FilePath = path; // a new process reads the file again
        Assert.Equal(1, PlayerPrefs.GetInt("acceptedprivacy"));
        Assert.Equal(-7, PlayerPrefs.GetInt("other"));
        Assert.Equal(42, PlayerPrefs.GetInt("missing", 42));
        Assert.False(File.Exists(path + ".tmp"));
    }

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
        Assert.Equal(0, PlayerPrefs.GetInt("acceptedprivacy"));
        Assert.Single(Debug.Lines, l => l.Level == LogLevel.Warning);
        Assert.NotNull(PlayerPrefs.LoadProblem);
        PlayerPrefs.SetInt("acceptedprivacy", 1);
        Assert.Equal(content, File.ReadAllText(path + ".corrupt.1"));
    }

    [Fact]
    public void Two_writers_of_one_preferences_file_keep_each_others_keys()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        PlayerPrefs.FilePath = path;
        PlayerPrefs.SetInt("a", 1);
        File.WriteAllText(path, "a=1\nb=2\n"); // another instance added a key since
        PlayerPrefs.SetInt("c", 3);
        Assert.Equal("a=1\nb=2\nc=3\n", File.ReadAllText(path));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
        File.WriteAllText(path, "a=1\nb=5\nc=3\n");
        PlayerPrefs.DeleteKey("a");
        Assert.Equal("b=5\nc=3\n", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp*"));
    }

    [Fact]
    public void Corrupt_copies_are_numbered_and_an_oversized_file_is_one()
    {
        var path = Path.Combine(_dir, "prefs.txt");
        var big = "a=1\n" + new string('#', (int)AtomicFile.StateFileCap);
        foreach (var content in new[] { "first=bad\n", big })
        {
            File.WriteAllText(path, content);
            PlayerPrefs.FilePath = path;
            Assert.Equal(0, PlayerPrefs.GetInt("a"));
            PlayerPrefs.SetInt("a", 2);
        }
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
        PlayerPrefs.WritesRefused = "another instance owns the folder";
        PlayerPrefs.SetInt("a", 7);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt("b", 8);
        Assert.Equal(8, PlayerPrefs.GetInt("b"));
        Assert.Equal(3, Debug.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("another instance", StringComparison.Ordinal)));
        Assert.Equal("a=1\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_file_is_replaced_whole_or_not_at_all()
    {
        var path = Path.Combine(_dir, "shot.png");
        File.WriteAllText(path, "old");
        Assert.Throws<IOException>(() => AtomicFile.WriteVia(path, tmp =>
        {
            File.WriteAllText(tmp, "half");
            return false;
        }));
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            s.WriteByte(1);
            throw new InvalidOperationException("the writer failed");
        }));
        Assert.Equal("old", File.ReadAllText(path));
        AtomicFile.WriteVia(path, tmp =>
        {
            Assert.EndsWith(".png", tmp, StringComparison.Ordinal);
            File.WriteAllText(tmp, "new");
            return true;
        });
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["shot.png"], Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)));
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        Assert.Throws<IOException>(() => AtomicFile.Write(Path.Combine(_dir, "folder"), _ => { }));
    }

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
        Application.UrlOpener = seen.Add;
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (!opened)
            Assert.Contains(Debug.Lines, l => l.Text.StartsWith("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void Input_edges_and_the_simulated_phone_agree()
    {
        var input = _host.InputState;
        input.SetKey(Key.Space, true);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space));
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        input.SetKey(Key.Space, false);
        input.TapKey(Key.Escape);
        _host.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.True(Input.GetKeyDown(Key.Escape));

        // Phone pitched 90° down (looking at the floor): gravity runs along the device's forward axis.
        input.Phone.Orientation = Quaternion.Euler(90, 0, 0);
        _host.Step();
        var g = Input.Gyro.Gravity;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), g) < 1e-4f, g.ToString());
        Assert.True(Vector3.Distance(Input.Acceleration, g) < 1e-6f);
        // A steady turn of 60° a second about y is reported as the rotation rate.
        float yaw = 0;
        for (int i = 0; i < 5; i++)
        {
            yaw += 1f;
            input.Phone.Orientation = Quaternion.Euler(0, yaw, 0);
            _host.Step();
        }
        Assert.InRange(Input.Gyro.RotationRateUnbiased.Y, 60f * Mathf.Deg2Rad * 0.99f, 60f * Mathf.Deg2Rad * 1.01f);
    }

    [Fact]
    public void Java_bridge_finds_registered_classes_and_refuses_unknown_ones()
    {
        Assert.Throws<JavaException>(() => JavaBridge.FindClass("com.example.Missing"));
        Assert.False(Permission.HasUserAuthorizedPermission("x") is false);
        Permission.SetGranted("x", false);
        Assert.False(Permission.HasUserAuthorizedPermission("x"));
    }
}
