/*
 * Checks how arguments become an AppOptions, or a refusal with an exit code and a message. Parse
 * goes through CommandLineParse, whose callback only records the options and returns 0, so no game
 * starts. Null options therefore mean that the callback was not reached, either because the input
 * was refused or because a subcommand took over. Some tests skip the command line and call
 * SensorChoice.Parse directly.
 */
using EggCatch;

namespace App.Tests;

public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err, AppOptions? Options) Parse(params string[] args) =>
        CommandLineParse.Run(args);

    /// <summary>
    /// Each row is one whole command line. The two screenshot rows show that a picture needs a
    /// frame count and cannot be taken headless; with --frames and a window it is accepted further
    /// down. Zero is refused for --frames and for --quit-after-silence, so neither can be used to
    /// mean "no limit".
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "999")]
    [InlineData("--scene", "two")]
    [InlineData("--frames", "0")]
    [InlineData("--sensor", "mouse")]
    [InlineData("--sensor", "scenario:")]
    [InlineData("--tracking", "maybe")]
    [InlineData("--width", "10")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("stray")]
    [InlineData("--platform", "android")]
    [InlineData("--gyro-bias", "NaN")]
    [InlineData("--gyro-bias", "120")]
    [InlineData("--phone-yaw", "x")]
    [InlineData("--character", "")]
    [InlineData("--character", " ")]
    [InlineData("--quit-after-silence", "0")]
    [InlineData("--quit-after-silence", "-3")]
    [InlineData("--views-off", "walls")]
    [InlineData("--views-off", "background,,wall")]
    [InlineData("--sharing", "maybe")]
    public void Bad_input_exits_with_wrong_use_its_reason_in_a_line_and_a_pointer_to_the_help(params string[] args)
    {
        var (code, output, error, options) = Parse(args);
        Assert.Equal(ExitCodes.WrongUse, code);
        Assert.Null(options);
        Assert.Equal("", output);
        // TrimEnd drops the final line break, which would otherwise leave an empty last entry
        // where the hint is expected. Two or three lines leave room for one or two lines of reason
        // before the hint.
        var lines = error.TrimEnd().Split('\n');
        Assert.InRange(lines.Length, 2, 3);
        Assert.Equal(AppCommandLine.HelpHint, lines[^1]);
        Assert.DoesNotContain("Usage:", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The line break added to the expected text makes it the whole first line and not just its
    /// beginning. Line endings are unified first so that this holds on Windows too.
    /// </summary>
    [Theory]
    [InlineData("--sharing", "maybe", "--sharing expects one of on, off, got 'maybe'")]
    [InlineData("--platform", "android", "--platform expects one of default, ios, got 'android'")]
    public void A_value_off_a_list_is_answered_with_the_choices(string option, string value, string says) =>
        Assert.StartsWith(says + "\n", Parse(option, value).Err.ReplaceLineEndings("\n"), StringComparison.Ordinal);

    [Fact]
    public void No_arguments_play_scene_0_in_a_window_on_the_interactive_sensor()
    {
        var (code, _, _, o) = Parse();
        Assert.Equal(0, code);
        Assert.NotNull(o);
        // Compares by value with a fresh AppOptions. This proves that parsing nothing changes no
        // default; it does not pin what the defaults are.
        Assert.Equal(new AppOptions(), o);
    }

    [Fact]
    public void Every_option_reaches_the_run()
    {
        // The values differ from the defaults, so an option that was dropped on the way would show
        // in the comparison. The -1.5 also proves that a value starting with a minus sign is not
        // mistaken for an option.
        var (code, _, err, o) = Parse("--scene", "2", "--reset-consent", "--sensor", "recording:/tmp/r.rec", "--tracking", "none",
            "--frames", "120", "--screenshot", "out/x.png", "--width", "800", "--height", "600", "--xr-stereo",
            "--data-dir", "/tmp/d", "--privacy-url", "https://a.example/p", "--platform", "ios", "--gyro-bias", "-1.5", "--phone-yaw", "30",
            "--quit-after-silence", "2.5", "--flat-camera-picture");
        Assert.True(code == 0, err);
        Assert.Equal(new AppOptions
        {
            Scene = 2,
            ResetConsent = true,
            Sensor = new SensorChoice(SensorKind.Recording, "/tmp/r.rec"),
            SensorGiven = true,
            Tracking = CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED,
            Frames = 120,
            Screenshot = "out/x.png",
            Width = 800,
            Height = 600,
            XrStereo = true,
            DataDir = "/tmp/d",
            PrivacyUrl = "https://a.example/p",
            Platform = Platform.IOS,
            GyroBias = -1.5f,
            PhoneYaw = 30f,
            QuitAfterSilence = 2.5f,
            FlatCameraPicture = true,
        }, o);
    }

    /// <summary>
    /// The list is split at commas, trimmed and lowered, so "Background, colour" gives background
    /// and colour. Empty entries vanish, which makes a lone comma an empty list and not an error.
    /// </summary>
    [Theory]
    [InlineData("Background, colour", new[] { "background", "colour" })]
    [InlineData("skeletons", new[] { "skeletons" })]
    [InlineData(",", new string[0])]
    public void Views_off_are_named_in_lower_case(string list, string[] expected)
    {
        var (code, _, err, o) = Parse("--scene", "7", "--views-off", list);
        Assert.True(code == 0, err);
        Assert.Equal(expected, o!.ViewsOff);
    }

    [Theory]
    [InlineData("ok", CorvixInitState.INIT_OK)]
    [InlineData("none", CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED)]
    [InlineData("resources", CorvixInitState.INIT_CORVIX_RESOURCES_NOT_INSTALLED)]
    [InlineData("service", CorvixInitState.INIT_CORVIX_SERVICE_ERROR)]
    [InlineData("unsupported", CorvixInitState.INIT_CORVIX_NOT_SUPPORTED)]
    public void Tracking_names_map_to_start_up_outcomes(string name, CorvixInitState state) =>
        Assert.Equal(state, Parse("--tracking", name).Options!.Tracking);

    /// <summary>
    /// Only the first colon separates the kind from the file, so recording:C:/x.rec keeps its drive
    /// letter, and spaces in a file name stay.
    /// </summary>
    [Theory]
    [InlineData("interactive", SensorKind.Interactive, null)]
    [InlineData("autoplay", SensorKind.Autoplay, null)]
    [InlineData("scenario:a b.txt", SensorKind.Scenario, "a b.txt")]
    [InlineData("recording:C:/x.rec", SensorKind.Recording, "C:/x.rec")]
    public void Sensor_choices(string text, SensorKind kind, string? file) =>
        Assert.Equal(new SensorChoice(kind, file), SensorChoice.Parse(text, out _));

    /// <summary>
    /// What follows "camera:" decides the field: a number is an index, a /dev/ path a device, and
    /// file: a clip, whose own colons are kept. Exactly one is set, or none for plain "camera".
    /// ToString must give the same text back.
    /// </summary>
    [Theory]
    [InlineData("camera", null, null, null)]
    [InlineData("camera:0", 0, null, null)]
    [InlineData("camera:2", 2, null, null)]
    [InlineData("camera:/dev/video4", null, "/dev/video4", null)]
    [InlineData("camera:file:clips/a b.mp4", null, null, "clips/a b.mp4")]
    [InlineData("camera:file:/x:y.mp4", null, null, "/x:y.mp4")]
    public void Camera_choices_and_how_they_read_back(string text, int? index, string? device, string? file)
    {
        var choice = SensorChoice.Parse(text, out var error);
        Assert.Null(error);
        Assert.Equal(new SensorChoice(SensorKind.Camera, Camera: new CameraAddress(index, device, file)), choice);
        Assert.Equal(text, choice!.ToString());
    }

    /// <summary>
    /// These fail on their form alone, before a camera list is looked at, and so with the code for
    /// wrong use. A well-formed number such as camera:1 passes here and fails only in the run if
    /// that camera is absent.
    /// </summary>
    [Theory]
    [InlineData("camera:")]
    [InlineData("camera:-1")]
    [InlineData("camera:99")]
    [InlineData("camera:video0")]
    [InlineData("camera:/dev/")]
    [InlineData("camera:file:")]
    public void Wrong_cameras_are_refused_with_what_is_expected(string text)
    {
        var (code, _, error, options) = Parse("--sensor", text);
        Assert.Equal(ExitCodes.WrongUse, code);
        Assert.Null(options);
        Assert.Contains("camera", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_sensor_the_kept_choice_may_decide()
    {
        // An explicit "interactive" has to be distinguishable from no --sensor at all, since only
        // the latter leaves room for the choice kept in Settings.
        Assert.False(Parse().Options!.SensorGiven);
        Assert.True(Parse("--sensor", "interactive").Options!.SensorGiven);
    }

    [Fact]
    public void The_recording_subcommand_forwards_its_arguments_unchanged()
    {
        // The missing file's path in the error, with the code for unreadable input, shows that the
        // subcommand itself received the arguments.
        var (code, _, error, options) = Parse("recording", "summary", "/no/such/file.rec");
        Assert.Null(options);
        Assert.Equal(ExitCodes.InputUnreadable, code);
        Assert.Contains("/no/such/file.rec", error, StringComparison.Ordinal);
        // The complaint must be about the unknown command, not about --seconds, which the app's
        // own options would otherwise have to recognise.
        var (usageCode, _, usage, _) = Parse("recording", "frobnicate", "--seconds", "3");
        Assert.Equal(ExitCodes.WrongUse, usageCode);
        Assert.Contains("unknown command 'frobnicate'", usage, StringComparison.Ordinal);
        Assert.Contains("usage: recording record", usage, StringComparison.Ordinal);
    }
}
