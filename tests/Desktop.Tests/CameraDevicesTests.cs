/*
 * Checks how cameras are listed, opened and explained to the user, with temporary folders and text
 * files in place of the system's own. The constructor makes an empty device folder and sysfs
 * folder under a root of its own, tests fill them, and Dispose deletes the root. CameraDevices and
 * CameraAccess take their paths as arguments, so the tests can point them at this tree. xUnit
 * builds a new instance for each test case, so no case sees another's files.
 */
namespace Desktop.Tests;

/// <summary>The system's cameras from a fake /dev and sysfs, and telling apart why a camera's device does not open.</summary>
public sealed class CameraDevicesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "eggcatch-camera-tests", Guid.NewGuid().ToString("N"));
    private readonly string _dev;
    private readonly string _sys;

    public CameraDevicesTests()
    {
        _dev = Directory.CreateDirectory(Path.Combine(_root, "dev")).FullName;
        _sys = Directory.CreateDirectory(Path.Combine(_root, "sys")).FullName;
    }

    /// <summary>A device file, with its sysfs folder holding a name and an index when given.</summary>
    private void Device(string file, string? name, string? index = "0")
    {
        // An empty ordinary file is enough here, since listing and opening go by path and no
        // picture is read.
        File.WriteAllText(Path.Combine(_dev, file), "");
        var sys = Directory.CreateDirectory(Path.Combine(_sys, file)).FullName;
        // A null name or index leaves that file out while the sysfs folder still exists. The
        // written line break must not reach the listed name: the expected names below have none.
        if (name is not null)
            File.WriteAllText(Path.Combine(sys, "name"), name + "\n");
        if (index is not null)
            File.WriteAllText(Path.Combine(sys, "index"), index + "\n");
    }

    [Fact]
    public void Cameras_are_listed_by_device_number_with_their_drivers_names_and_one_entry_a_camera()
    {
        // Made out of order on purpose: sorted as text, video10 would come before video2, while by
        // number the order is 0, 2, 10.
        Device("video10", "USB Camera");
        Device("video2", "Integrated Camera: Integrated C");
        Device("video3", "Integrated Camera: Integrated C", index: "1"); // the same camera's metadata device
        Device("video0", null, index: null); // an older kernel: no index, no name
        Device("videox", "not a device number");
        File.WriteAllText(Path.Combine(_dev, "vide1"), "");

        var cameras = CameraDevices.List(_dev, _sys);

        // video3 drops out for its index of 1, yet video0, with no index at all, stays. videox and
        // vide1 do not fit the pattern of "video" and a number.
        Assert.Equal([0, 2, 10], cameras.Select(c => c.Number));
        // With no name file the number supplies the name, so video0 becomes "Camera 0".
        Assert.Equal(["Camera 0", "Integrated Camera: Integrated C", "USB Camera"], cameras.Select(c => c.Name));
        Assert.Equal(Path.Combine(_dev, "video2"), cameras[1].Path);
        Assert.Equal($"USB Camera ({Path.Combine(_dev, "video10")})", cameras[2].Label);
    }

    [Fact]
    public void No_device_folder_lists_no_camera() =>
        Assert.Empty(CameraDevices.List(Path.Combine(_root, "none"), _sys));

    [Fact]
    public void A_device_opens_or_is_missing()
    {
        Device("video0", "Cam");
        Assert.Equal(CameraOpenProblem.None, CameraAccess.TryOpen(Path.Combine(_dev, "video0")));
        Assert.Equal(CameraOpenProblem.Missing, CameraAccess.TryOpen(Path.Combine(_dev, "video7")));
    }

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_device_the_user_may_not_open_is_access_refused()
    {
        Device("video0", "Cam");
        var path = Path.Combine(_dev, "video0");
        // With no permission bits even the file's owner is refused. Dispose can still delete it,
        // because on Unix that takes write access to the folder, not to the file.
        File.SetUnixFileMode(path, UnixFileMode.None);
        Assert.Equal(CameraOpenProblem.AccessRefused, CameraAccess.TryOpen(path));
    }

    [Fact]
    public void The_programs_that_hold_a_device_are_found_by_their_open_files()
    {
        var proc = Directory.CreateDirectory(Path.Combine(_root, "proc")).FullName;
        // Lays out one process as /proc does: a folder named by pid, its name in comm, and a
        // numbered link in fd for each open file. A link only stores its target's path, so the
        // device need not exist on the machine.
        void Process(int pid, string comm, params string[] open)
        {
            var fd = Directory.CreateDirectory(Path.Combine(proc, pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "fd")).FullName;
            File.WriteAllText(Path.Combine(fd, "..", "comm"), comm + "\n");
            for (int i = 0; i < open.Length; i++)
                File.CreateSymbolicLink(Path.Combine(fd, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), open[i]);
        }
        Process(4242, "cheese", "/dev/null", "/dev/video0");
        Process(77, "zoom", "/dev/video1");
        // This test's own process also has video0 open, yet the expected holders leave it out: the
        // program is not to report itself.
        Process(Environment.ProcessId, "self", "/dev/video0");
        // A folder whose name is not a pid, and with no fd inside, must be passed over without an
        // error.
        Directory.CreateDirectory(Path.Combine(proc, "sys"));

        Assert.Equal(["cheese (pid 4242)"], CameraAccess.Holders("/dev/video0", proc));
        Assert.Empty(CameraAccess.Holders("/dev/video5", proc));
    }

    /// <summary>
    /// The video line gives the group's number, 44, which is then looked for in the status file's
    /// Groups. In the first case alice is a listed member but 44 is not among 4, 24 and 27, so the
    /// answer is false: the process's groups decide. With no video group the answer is null, even
    /// though 44 is in Groups.
    /// </summary>
    [Theory]
    [InlineData("video:x:44:alice\n", "Groups:\t4 24 27 \n", false)]
    [InlineData("video:x:44:alice\n", "Groups:\t4 44\n", true)]
    [InlineData("audio:x:29:\n", "Groups:\t44\n", null)]
    public void Whether_the_user_is_in_the_camera_group(string groups, string status, bool? expected)
    {
        var groupFile = Path.Combine(_root, "group");
        var statusFile = Path.Combine(_root, "status");
        File.WriteAllText(groupFile, "root:x:0:\n" + groups);
        File.WriteAllText(statusFile, "Name:\ttest\n" + status);
        Assert.Equal(expected, CameraAccess.InCameraGroup(statusFile, groupFile));
    }

    [Fact]
    public void Each_reason_says_what_to_do()
    {
        var cam = new CameraDevice("/dev/video0", 0, "USB Camera");
        var notInGroup = CameraAccess.Message(CameraOpenProblem.AccessRefused, cam, inCameraGroup: false);
        Assert.Contains("access refused", notInGroup, StringComparison.Ordinal);
        Assert.Contains("usermod -aG video", notInGroup, StringComparison.Ordinal);
        // Someone already in the group gains nothing from usermod, so that advice must go.
        Assert.DoesNotContain("usermod", CameraAccess.Message(CameraOpenProblem.AccessRefused, cam, inCameraGroup: true), StringComparison.Ordinal);
        var busy = CameraAccess.Message(CameraOpenProblem.Busy, cam, ["cheese (pid 4242)"]);
        Assert.Contains("busy", busy, StringComparison.Ordinal);
        Assert.Contains("cheese (pid 4242) holds it", busy, StringComparison.Ordinal);
        // With no holders passed, the message falls back to an unnamed program.
        Assert.Contains("another program", CameraAccess.Message(CameraOpenProblem.Busy, cam), StringComparison.Ordinal);
        Assert.All(new[] { notInGroup, busy, CameraAccess.Message(CameraOpenProblem.Missing, cam) },
            m => Assert.Contains("USB Camera (/dev/video0)", m, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left in the temp directory and does not fail the
        // test.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Root opens every file: a refused access can only be seen as another user.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped, with this text as the reason, when Skip is not null.
    /// </summary>
    public NotRootFactAttribute()
    {
        if (Environment.UserName == "root")
            Skip = "running as root, whom every device lets in";
    }
}
