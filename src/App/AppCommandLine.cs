/*
 * Turns the program's arguments into one AppOptions and hands it to a function that plays the
 * game, whose return value becomes the exit code. Run first splits off the recording tool, then
 * parses the rest with the root command from Build. The options' parsers and the root's validator
 * only record errors in the parse result and return a filler value. Run must therefore look at the
 * errors before it invokes anything, because the action in Build looks names up in dictionaries
 * and counts on checked values. An option left out keeps its default, or null where the game has
 * to know that nothing was given.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using corvix.sim;
using Engine;
using EggCatch;
using Scenes;

namespace App;

/// <summary>
/// The command line: options of a game run, and the "recording" subcommand that hands its arguments to the
/// middleware's recording tool. A wrong option or value ends with exit code 1, the reason and a pointer to --help; the
/// other exit codes are those of <see cref="ExitCodes"/>.
/// </summary>
public static class AppCommandLine
{
    /// <summary>
    /// A caller can pass play to receive the parsed options in place of GameApp.Run. It is not
    /// called when the arguments contain an error or ask for help.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<AppOptions, int>? play = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The recording tool reads its own command line, help included.
        if (args.Length > 0 && args[0] == "recording")
            return Recording(args[1..], output, error);
        // Only an exact "recording" as the first argument takes the branch above; in any other
        // position the word goes through this parse like the rest.
        var root = Build(output, error, play ?? (o => GameApp.Run(o, output, error)));
        // A file name starting with '@' is a file name, not a list of arguments to read.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // A wrong option or value: its reason in a line, and where the options are listed (not the whole list).
        if (result.Errors.Count > 0 && result.Action is System.CommandLine.Invocation.ParseErrorAction)
        {
            // One bad value can record the same message twice, as "--views-off x,x" does for an
            // unknown x; Distinct prints it once.
            foreach (var message in result.Errors.Select(e => e.Message).Distinct(StringComparer.Ordinal))
                error.WriteLine(message);
            error.WriteLine(HelpHint);
            return ExitCodes.WrongUse;
        }
        // Help arrives here too, even beside a wrong option, because the test above looks at the
        // chosen action as well as at the errors. Passing both writers keeps the library's own
        // text off the console when a caller supplies others.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The line after a command-line error.</summary>
    public const string HelpHint = "--help lists the options.";

    /// <summary>The recording tool: videos through the camera body source (its default model), the rest through the simulator.</summary>
    private static int Recording(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            // The tool's own result is the exit code. Only a missing camera component is
            // translated here; other exceptions pass on to the caller.
            return corvix.body.RecordingTool.Run(args, output, error, new Desktop.BodySourceRecordings(new corvix.camera.TrackerSettings()));
        }
        catch (corvix.camera.CameraComponentMissingException e)
        {
            error.WriteLine($"error: {e.Message}");
            return ExitCodes.ComponentMissing;
        }
    }

    /// <summary>A command-line value as an error message quotes it: at most 40 characters.</summary>
    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>
    /// Any count of tokens but one gives the empty string, so each parser has a single text to test
    /// and a missing value takes the same path as a wrong one.
    /// </summary>
    private static string OneToken(ArgumentResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : "";

    /// <summary>A value from a fixed list; a wrong one names the option and the choices.</summary>
    private static string OneOf(ArgumentResult r, string option, IEnumerable<string> choices)
    {
        var text = OneToken(r);
        // The comparison is case-sensitive: "--mode Player" is refused. An accepted text is thus
        // exactly a key of the dictionary it came from, which the lookups in Build's action depend
        // on.
        if (choices.Contains(text, StringComparer.Ordinal))
            return text;
        r.AddError($"{option} expects one of {string.Join(", ", choices)}, got '{Shorten(text)}'");
        return "";
    }

    /// <summary>
    /// A new option needs three places here: its declaration, the root's list, without which the
    /// parser does not know it, and the action that copies its value into AppOptions.
    /// </summary>
    internal static RootCommand Build(TextWriter output, TextWriter error, Func<AppOptions, int> play)
    {
        // The default factory gives the option a result marked Implicit even when it is absent
        // from the command line; the action uses that mark to tell a chosen scene 0 from the
        // default 0.
        var scene = new Option<int>("--scene")
        {
            Description = $"Start at this scene index (0 consent … {SceneList.Count - 1})",
            DefaultValueFactory = _ => 0,
            CustomParser = r => ParseInt(r, 0, SceneList.Count - 1),
        };
        var resetConsent = new Option<bool>("--reset-consent") { Description = "Forget the stored privacy consent before starting" };
        // There is no default factory on purpose of meaning: null says that no source was given,
        // which the action passes on as SensorGiven = false.
        var sensor = new Option<SensorChoice?>("--sensor")
        {
            Description = "Who moves the body: " + SensorChoice.Help + " (camera:N is the N-th camera listed in Settings, 0 the first; camera:file: plays a video as a camera) [default: the source chosen in Settings, else interactive]",
            HelpName = "source",
            CustomParser = r =>
            {
                // A null choice comes with its reason in err. The null returned below is harmless
                // only because the recorded error keeps the action from running.
                var choice = SensorChoice.Parse(r.Tokens.Count == 1 ? r.Tokens[0].Value : "", out var err);
                if (choice is null)
                    r.AddError(err!);
                return choice!;
            },
        };
        var tracking = new Option<string>("--tracking")
        {
            Description = "How the middleware's start-up ends: ok, none (manager not installed: head control), resources, service, unsupported",
            DefaultValueFactory = _ => "ok",
            CustomParser = r => OneOf(r, "--tracking", AppOptions.TrackingNames.Keys),
        };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a fixed 1/60 s clock" };
        // Without a default, the option has no result when left out, and the validator below
        // relies on that to see whether --frames was given.
        var frames = new Option<int?>("--frames")
        {
            Description = "Run exactly N frames on a fixed 1/60 s clock, print one summary line and exit",
            CustomParser = r => ParseInt(r, 1, 10_000_000),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames: write the last frame to this PNG file (hidden window)", HelpName = "file" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280, CustomParser = r => ParseInt(r, 160, 16384) };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720, CustomParser = r => ParseInt(r, 120, 16384) };
        var stereo = new Option<bool>("--xr-stereo") { Description = "Draw one view per eye side by side while XR is on" };
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Keep settings, preferences and the log in this folder",
            HelpName = "dir",
            CustomParser = r =>
            {
                var text = OneToken(r);
                // Blank text and a NUL character are refused, but whether the folder exists is not
                // checked here. The text is returned as typed, with any spaces around it.
                if (text.Trim().Length == 0 || text.Contains('\0', StringComparison.Ordinal))
                    r.AddError($"--data-dir expects a folder, got '{Shorten(text)}'");
                return text;
            },
        };
        var privacyUrl = new Option<string?>("--privacy-url")
        {
            Description = "The privacy-policy address for this run (http or https; default: the policy shipped with the game)",
            HelpName = "url",
            CustomParser = r =>
            {
                var text = OneToken(r);
                if (!Application.IsWebUrl(text))
                    r.AddError($"--privacy-url expects an http or https address such as https://example.org/privacy, got '{Shorten(text)}'");
                return text;
            },
        };
        var avatar = new Option<int>("--avatar")
        {
            Description = "The avatar sample's first avatar (0 rigged, 1 plain, 2 full and 3 rotations-only direct mapping)",
            DefaultValueFactory = _ => 0,
            CustomParser = r => ParseInt(r, 0, 3),
        };
        var character = new Option<string?>("--character")
        {
            Description = "The avatar sample's character: a glTF 2.0 file with a skin (default: the farmer)",
            HelpName = "file",
            CustomParser = r =>
            {
                var text = OneToken(r);
                // Only the form of the name is tested; neither its extension nor the file's
                // existence is looked at here.
                if (text.Trim().Length == 0 || text.Contains('\0', StringComparison.Ordinal))
                    r.AddError($"--character expects the name of a glTF file, got '{Shorten(text)}'");
                return text;
            },
        };
        var viewsOff = new Option<string[]>("--views-off")
        {
            Description = "What the sensor sees (scene 7): the settings that start switched off, comma-separated: " +
                string.Join(", ", Scenes.Samples.VisualizationScene.ViewNames),
            HelpName = "list",
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r =>
            {
                // Spaces and empty entries drop out: "A, ,b" gives "A" and "b". An empty value
                // gives an empty list without an error.
                var names = OneToken(r).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                // Each unknown name records its own error, so one run reports all of them.
                foreach (var name in names)
                    if (!Scenes.Samples.VisualizationScene.ViewNames.Contains(name, StringComparer.OrdinalIgnoreCase))
                        r.AddError($"--views-off expects some of {string.Join(", ", Scenes.Samples.VisualizationScene.ViewNames)}, got '{Shorten(name)}'");
                // The check above ignores case, so the names are brought to lower case here;
                // repeated names stay repeated.
                return [.. names.Select(n => n.ToLowerInvariant())];
            },
        };
        var flatCamera = new Option<bool>("--flat-camera-picture")
        {
            Description = "The game draws its camera pictures (calibration panel, camera view) flat grey, the silhouette and skeleton kept: for screenshots",
        };
        var mode = new Option<string?>("--mode")
        {
            Description = "Start straight into the game as the player, or as a viewer that mirrors a player's game",
            HelpName = "player|viewer",
            CustomParser = r => OneOf(r, "--mode", ["player", "viewer"]),
        };
        var syncAddress = new Option<System.Net.IPAddress?>("--sync-address")
        {
            Description = "The IPv4 address a player sends the game to [default: the settings file, else 255.255.255.255]",
            HelpName = "address",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (System.Net.IPAddress.TryParse(text, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && text.Count(c => c == '.') == 3)
                    return a;
                r.AddError($"--sync-address expects an IPv4 address such as 127.0.0.1, got '{Shorten(text)}'");
                return null;
            },
        };
        // Port 0 is refused, since binding to it would mean any free port and the two sides could
        // not agree on one. Null leaves the choice to the settings.
        var syncPort = new Option<int?>("--sync-port") { Description = "The UDP port of the game's viewer sync [default: the settings file, else 15000]", CustomParser = r => ParseInt(r, 1, 65535) };
        // Three states come out of this: "on" becomes true, "off" false, and an option left out
        // null, so that the settings file can decide.
        var sharing = new Option<string?>("--sharing")
        {
            Description = "Whether a player shares its game (object positions, no pictures) with viewers on the network [default: the settings file, else on]",
            HelpName = "on|off",
            CustomParser = r => OneOf(r, "--sharing", ["on", "off"]),
        };
        var platform = new Option<string>("--platform")
        {
            Description = "Play as this build platform: default (a headset's view follows the head camera joint) or ios (the view follows the phone's own orientation)",
            DefaultValueFactory = _ => "default",
            HelpName = string.Join('|', AppOptions.PlatformNames.Keys),
            CustomParser = r => OneOf(r, "--platform", AppOptions.PlatformNames.Keys),
        };
        var gyroBias = new Option<float>("--gyro-bias")
        {
            Description = "Give the simulated phone's gyroscope a bias, degrees per second about the vertical, so its orientation estimates drift",
            HelpName = "deg/s",
            CustomParser = r => ParseFloat(r, 90f),
        };
        var phoneYaw = new Option<float>("--phone-yaw")
        {
            Description = "Start with the simulated phone turned this many degrees to the right (worn on the head with --xr-stereo: the head is turned)",
            HelpName = "degrees",
            CustomParser = r => ParseFloat(r, 180f),
        };
        // The default gives this option a value in every run, so the value alone cannot show
        // whether the user chose it. The action reads Implicit for that: "--pose-model lite" sets
        // PoseModelGiven, leaving it out does not, though both give lite.
        var poseModel = new Option<string>("--pose-model")
        {
            Description = "With --sensor video:FILE: the pose landmark model, lite, full or heavy (slower, more exact) [default: lite, the one that keeps up with a 30 fps camera here]",
            DefaultValueFactory = _ => "lite",
            CustomParser = r => OneOf(r, "--pose-model", ["lite", "full", "heavy"]),
        };
        var quitAfterSilence = new Option<float?>("--quit-after-silence")
        {
            Description = "As a viewer: quit once no player has sent for this many seconds (counted from the first datagram)",
            HelpName = "seconds",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // The two bounds also refuse NaN and infinity. Zero is refused, 3600 is accepted.
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0f && v <= 3600f)
                    return v;
                r.AddError($"--quit-after-silence expects a number of seconds above 0, up to 3600, got '{Shorten(text)}'");
                return null;
            },
        };
        var realtime = new Option<bool>("--realtime") { Description = "With --headless: keep to the wall clock, 60 frames a second (for a player and a viewer side by side)" };

        var root = new RootCommand("EggCatch: catch the eggs the hens lay, with both hands, in front of a (simulated) depth sensor.\n" + ExitCodes.Help)
        {
            scene, resetConsent, sensor, tracking, headless, frames, screenshot, width, height, stereo, dataDir, privacyUrl,
            mode, syncAddress, syncPort, sharing, quitAfterSilence, realtime, platform, gyroBias, phoneYaw, avatar, character, poseModel,
            viewsOff, flatCamera,
        };
        // These rules concern pairs of options, which no single parser can see. Their errors join
        // the parsers' errors, so Run reports them in the same way.
        root.Validators.Add(r =>
        {
            if (r.GetResult(screenshot) is not null && r.GetResult(frames) is null)
                r.AddError("--screenshot needs --frames N (the frame to write)");
            // The value is read as well as the presence, because "--headless false" is present yet
            // asks for a window.
            if (r.GetResult(screenshot) is not null && r.GetResult(headless) is not null && r.GetValue(headless))
                r.AddError("--screenshot draws in a (hidden) window; leave out --headless");
        });
        // Runs on Invoke, after Run has ruled out errors. For the scene, "--mode viewer" alone
        // gives the game scene, "--mode viewer --scene 0" gives 0, and neither option gives the
        // default 0.
        root.SetAction(r => play(new AppOptions
        {
            // A role given on the command line starts in the game scene unless a scene is given too.
            Scene = r.GetResult(scene) is null or { Implicit: true } && r.GetValue(mode) is not null ? SceneList.Game : r.GetValue(scene),
            ResetConsent = r.GetValue(resetConsent),
            Sensor = r.GetValue(sensor) ?? new SensorChoice(SensorKind.Interactive),
            SensorGiven = r.GetValue(sensor) is not null,
            Tracking = AppOptions.TrackingNames[r.GetValue(tracking)!],
            Headless = r.GetValue(headless),
            Frames = r.GetValue(frames),
            Screenshot = r.GetValue(screenshot),
            Width = r.GetValue(width),
            Height = r.GetValue(height),
            XrStereo = r.GetValue(stereo),
            DataDir = r.GetValue(dataDir),
            PrivacyUrl = r.GetValue(privacyUrl),
            Avatar = r.GetValue(avatar),
            Character = r.GetValue(character),
            FlatCameraPicture = r.GetValue(flatCamera),
            ViewsOff = r.GetValue(viewsOff) is { Length: > 0 } off ? off : Array.Empty<string>(),
            Mode = r.GetValue(mode) switch { "player" => Mode.Player, "viewer" => Mode.Viewer, _ => null },
            SyncAddress = r.GetValue(syncAddress),
            SyncPort = r.GetValue(syncPort),
            QuitAfterSilence = r.GetValue(quitAfterSilence),
            Realtime = r.GetValue(realtime),
            Sharing = r.GetValue(sharing) is { } share ? share == "on" : null,
            Platform = AppOptions.PlatformNames[r.GetValue(platform)!],
            GyroBias = r.GetValue(gyroBias),
            PhoneYaw = r.GetValue(phoneYaw),
            PoseModel = Enum.Parse<corvix.camera.PoseModelKind>(r.GetValue(poseModel)!, ignoreCase: true),
            PoseModelGiven = r.GetResult(poseModel) is { Implicit: false },
        }));

        // The recording tool has a command line of its own (Run hands it everything after "recording"); it is
        // listed here for the help.
        var recording = new Command("recording", "Record, convert, replay or summarise body recordings (recording --help for its usage)")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        recording.Arguments.Add(new Argument<string[]>("arguments") { Arity = ArgumentArity.ZeroOrMore });
        // Skips the first token, the command's own name: "recording a b" passes on "a" and "b".
        recording.SetAction(r => Recording(r.Tokens.Skip(1).Select(t => t.Value).ToArray(), output, error));
        root.Subcommands.Add(recording);
        return root;
    }

    /// <summary>
    /// The range is symmetric and includes its ends: with a limit of 90, "-90" passes and "90.5"
    /// does not.
    /// </summary>
    private static float ParseFloat(ArgumentResult r, float limit)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // The invariant culture makes "1.5" mean the same under every system language. Exponents
        // are accepted, so "1e1" is 10.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && MathF.Abs(v) <= limit)
            return v;
        r.AddError($"{(r.Parent as OptionResult)?.Option.Name ?? "value"} expects a number from {-limit} to {limit}, got '{text}'");
        return 0f;
    }

    private static int ParseInt(ArgumentResult r, int min, int max)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // A number too large for an int fails TryParse and gets the same range message as one
        // merely out of bounds.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            // The parent result supplies the option's name, so one parser serves all whole-number
            // options.
            r.AddError($"{(r.Parent as OptionResult)?.Option.Name ?? "value"} expects a whole number from {min} to {max}, got '{Shorten(text)}'");
            return min;
        }
        return v;
    }
}
