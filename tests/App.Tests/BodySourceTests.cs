/*
 * Follows the choice of body source from the settings file to a running game. The first tests
 * write through a BodySourceStore and load it again, with Load standing in for a restart. The next
 * ones resolve and probe cameras against made-up device lists, so no hardware is needed. The last
 * ones pass such a list to a whole headless run and read its exit code, error output and log.
 * Store file, log and data folder share one directory per test.
 */
using Desktop;

namespace App.Tests;

/// <summary>The body source kept in Settings across runs, the camera a run asks for, and what a run does when it is not there.</summary>
public sealed class BodySourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps one case's store
    /// file and log from reaching another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-bodysource-tests", Guid.NewGuid().ToString("N"));

    public BodySourceTests() => Directory.CreateDirectory(_dir);

    private string StoreFile => Path.Combine(_dir, BodySourceStore.FileName);

    /// <summary>
    /// Reads the file anew on each call, so what a test sees through it has really been written.
    /// The null is the reason not to write; a text there keeps changes in memory.
    /// </summary>
    private BodySourceStore Load() => BodySourceStore.Load(StoreFile, null, BodySourceChoice.PoseModelNames);

    private static readonly CameraDevice Usb = new("/dev/video2", 2, "USB Camera");
    private static readonly CameraDevice Laptop = new("/dev/video0", 0, "Integrated Camera");

    [Fact]
    public void The_choice_made_in_settings_survives_a_restart()
    {
        var choice = new BodySourceChoice(Load(), () => [Laptop, Usb], setBy: null);
        Assert.Equal(["Integrated Camera (/dev/video0)", "USB Camera (/dev/video2)", BodySourceChoice.SimulatedLabel], choice.Sources.Select(s => s.Label));
        // The simulated body comes after the cameras, so with two of them it is entry 2, and it is
        // the choice when no file exists yet.
        Assert.Equal(2, choice.Chosen);
        choice.Choose(1);
        choice.SetPoseModel("heavy");
        choice.SetSmoothing(false);

        var next = new BodySourceChoice(Load(), () => [Laptop, Usb], setBy: null);
        Assert.Equal((1, "heavy", false), (next.Chosen, next.PoseModel, next.Smoothing));
        next.Choose(2);
        Assert.False(Load().Camera);
    }

    /// <summary>
    /// Device and name together identify a camera, and the name alone is enough when the device
    /// differs. In the third case /dev/video0 now belongs to the integrated camera, so the name
    /// leads to /dev/video2. A matching device under a different name finds nothing.
    /// </summary>
    [Theory]
    [InlineData("/dev/video2", "USB Camera", "/dev/video2")]
    [InlineData("/dev/video4", "USB Camera", "/dev/video2")] // back under another number
    [InlineData("/dev/video0", "USB Camera", "/dev/video2")]
    [InlineData("/dev/video2", "Another Camera", null)] // someone else's camera on that device is not it
    [InlineData("/dev/video9", "Gone Camera", null)]
    public void The_kept_camera_is_found_by_its_device_and_name_or_by_its_name(string device, string name, string? found)
    {
        var store = Load();
        store.ChooseCamera(device, name);
        // Searches with a newly loaded store rather than the one just changed, so the device and
        // name also have to survive the file.
        Assert.Equal(found, BodySourceChoice.Find(Load(), [Laptop, Usb])?.Path);
    }

    [Fact]
    public void Bad_lines_are_reported_and_skipped_and_a_folder_in_its_place_gives_the_simulated_body()
    {
        // The last three lines are the bad ones: an unknown model, a smoothing value that is no
        // switch, and a line without "=". Each adds one problem and leaves its setting at the
        // default, while the two good lines before them still count.
        File.WriteAllText(StoreFile, "source=camera\ncamera=/dev/video2\nposeModel=huge\nsmoothing=maybe\nwhat\n");
        var store = Load();
        Assert.Equal((true, "/dev/video2", null), (store.Camera, store.CameraDevice, store.PoseModel));
        Assert.True(store.Smoothing);
        Assert.Equal(3, store.Problems.Count);
        Assert.All(store.Problems, p => Assert.StartsWith(StoreFile + ":", p, StringComparison.Ordinal));

        File.Delete(StoreFile);
        // A folder at the file's path makes reading fail as a whole, which must give one problem
        // and the simulated body rather than an exception.
        Directory.CreateDirectory(StoreFile);
        var folder = Load();
        Assert.False(folder.Camera);
        Assert.Contains("a folder", Assert.Single(folder.Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_writes_nothing_keeps_the_choice_for_itself()
    {
        var store = BodySourceStore.Load(StoreFile, "another EggCatch runs", BodySourceChoice.PoseModelNames);
        store.ChooseCamera(Usb.Path, Usb.Name);
        Assert.True(store.Camera);
        Assert.False(File.Exists(StoreFile));
    }

    /// <summary>
    /// With neither index nor device the first listed camera is taken. An index must lie within the
    /// list, so 2 is refused when two are listed (0 to 1). A device path must match a listed one.
    /// </summary>
    [Theory]
    [InlineData(null, null, 2, "/dev/video0", null)]
    [InlineData(1, null, 2, "/dev/video2", null)]
    [InlineData(2, null, 2, null, "There is no camera 2: the system lists 2 (0 to 1). Cameras: 0 Integrated Camera (/dev/video0), 1 USB Camera (/dev/video2).")]
    [InlineData(null, null, 0, null, CameraResolver.NoCameraMessage)]
    [InlineData(null, "/dev/video2", 2, "/dev/video2", null)]
    [InlineData(null, "/dev/video7", 0, null, "The camera /dev/video7 is not connected. No camera is connected.")]
    public void A_camera_named_on_the_command_line_is_one_the_system_lists(int? index, string? device, int listed, string? path, string? problem)
    {
        // Take keeps the order, so the integrated camera stays number 0 whenever it is listed, and
        // 0 gives the empty list.
        var cameras = new[] { Laptop, Usb }.Take(listed).ToList();
        var camera = CameraResolver.Resolve(new CameraAddress(index, device), cameras, out var why);
        Assert.Equal(path, camera?.Path);
        Assert.Equal(problem, why);
    }

    [Theory]
    [InlineData(CameraOpenProblem.None, null)]
    [InlineData(CameraOpenProblem.Busy, "is busy")]
    [InlineData(CameraOpenProblem.AccessRefused, "access refused")]
    [InlineData(CameraOpenProblem.Missing, "is not connected")]
    public void Opening_the_device_tells_busy_from_access_refused(CameraOpenProblem problem, string? says)
    {
        // The lambda replaces the real opening of the device and returns the outcome under test,
        // so only the wording is checked here.
        var message = CameraResolver.CheckAccess(Usb, _ => problem);
        if (says is null)
            Assert.Null(message);
        else
            Assert.Contains(says, message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Goes through the real command line and GameApp, with only the camera list replaced. The data
    /// folder is the test's own, so a StoreFile written beforehand is the choice the run finds. A
    /// log that was not created reads as empty text.
    /// </summary>
    private (int Code, string Err, string Log) Run(IReadOnlyList<CameraDevice> cameras, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppCommandLine.Run([.. args, "--headless", "--frames", "5", "--data-dir", _dir], output, error,
            o => GameApp.Run(o, output, error, () => cameras));
        var log = Path.Combine(_dir, AppSettings.LogFileName);
        return (code, error.ToString(), File.Exists(log) ? File.ReadAllText(log) : "");
    }

    [Fact]
    public void A_kept_camera_that_is_gone_falls_back_to_the_simulated_body_with_a_message()
    {
        File.WriteAllText(StoreFile, "source=camera\ncamera=/dev/video9\ncameraName=Gone Camera\n");
        var (code, err, log) = Run([Laptop]);
        Assert.True(code == 0, err);
        Assert.Contains("The camera chosen in Settings, Gone Camera (/dev/video9), is not connected: the mouse and keyboard move the simulated body.", log, StringComparison.Ordinal);
        // The choice stays: the camera is used again once it is back.
        Assert.True(Load().Camera);
    }

    /// <summary>
    /// A camera asked for on the command line is a demand, so its absence ends the run, unlike a
    /// kept choice, which falls back. Numbers start at 0, so camera:1 fails with one camera listed.
    /// </summary>
    [Theory]
    [InlineData("camera", 0, CameraResolver.NoCameraMessage)]
    [InlineData("camera:1", 1, "There is no camera 1")]
    [InlineData("camera:/dev/video5", 1, "The camera /dev/video5 is not connected.")]
    public void A_camera_the_command_line_asks_for_that_is_not_there_ends_the_run_with_exit_5(string sensor, int listed, string message)
    {
        var (code, err, log) = Run([.. new[] { Laptop }.Take(listed)], "--sensor", sensor);
        Assert.Equal(ExitCodes.ComponentMissing, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.Contains(message, log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_device_that_opens_but_gives_no_pictures_ends_the_run_with_exit_5_and_a_kept_one_falls_back()
    {
        // A regular file in a camera's place opens, and then no capture starts on it.
        var fake = new CameraDevice(Path.Combine(_dir, "video0"), 0, "Fake Camera");
        File.WriteAllText(fake.Path, "");
        var (code, err, _) = Run([fake], "--sensor", "camera:0");
        Assert.Equal(ExitCodes.ComponentMissing, code);
        Assert.Contains("The camera Fake Camera", err, StringComparison.Ordinal);

        // The same device, now coming from the store instead of the command line, must let the run
        // finish with code 0.
        File.WriteAllText(StoreFile, $"source=camera\ncamera={fake.Path}\ncameraName=Fake Camera\n");
        var (kept, keptErr, log) = Run([fake]);
        Assert.True(kept == 0, keptErr);
        Assert.Contains("The mouse and keyboard move the simulated body.", log, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // during clean-up is ignored.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
