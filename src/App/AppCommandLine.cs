using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using corvix.sim;
using EggCatch;
using Scenes;

namespace App;

/// <summary>
/// The command line: options of a game run, and the "recording" subcommand that hands its arguments to the
/// middleware's recording tool. A wrong option or value ends with exit code 1, the reason and the usage.
/// </summary>
public static class AppCommandLine
{
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<AppOptions, int>? play = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var root = Build(args, output, play ?? (o => GameApp.Run(o, output, error)));
        var result = root.Parse(args);
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    internal static RootCommand Build(string[] args, TextWriter output, Func<AppOptions, int> play)
    {
        var scene = new Option<int>("--scene")
        {
            Description = $"Start at this scene index (0 consent … {SceneList.Count - 1})",
            DefaultValueFactory = _ => 0,
            CustomParser = r => ParseInt(r, 0, SceneList.Count - 1),
        };
        var resetConsent = new Option<bool>("--reset-consent") { Description = "Forget the stored privacy consent before starting" };
        var sensor = new Option<SensorChoice?>("--sensor")
        {
            Description = "Who moves the simulated body: " + SensorChoice.Help + " [default: interactive]",
            HelpName = "source",
            CustomParser = r =>
            {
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
        };
        tracking.AcceptOnlyFromAmong([.. AppOptions.TrackingNames.Keys]);
        var headless = new Option<bool>("--headless") { Description = "Run without a window on a fixed 1/60 s clock" };
        var frames = new Option<int?>("--frames")
        {
            Description = "Run exactly N frames on a fixed 1/60 s clock, print one summary line and exit",
            CustomParser = r => ParseInt(r, 1, 10_000_000),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames: write the last frame to this PNG file (hidden window)", HelpName = "file" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280, CustomParser = r => ParseInt(r, 160, 16384) };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720, CustomParser = r => ParseInt(r, 120, 16384) };
        var stereo = new Option<bool>("--xr-stereo") { Description = "Draw one view per eye side by side while XR is on" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep settings, preferences and the log in this folder", HelpName = "dir" };
        var privacyUrl = new Option<string?>("--privacy-url") { Description = "The privacy-policy address for this run (http or https)", HelpName = "url" };
        var avatar = new Option<int>("--avatar")
        {
            Description = "The avatar sample's first avatar (0 rigged, 1 plain, 2 full and 3 rotations-only direct mapping)",
            DefaultValueFactory = _ => 0,
            CustomParser = r => ParseInt(r, 0, 3),
        };
        var character = new Option<string?>("--character") { Description = "The avatar sample's character: a glTF 2.0 file with a skin (default: the farmer)", HelpName = "file" };
        var mode = new Option<string?>("--mode") { Description = "Start straight into the game as the player, or as a viewer that mirrors a player's game", HelpName = "player|viewer" };
        mode.AcceptOnlyFromAmong("player", "viewer");
        var syncAddress = new Option<System.Net.IPAddress?>("--sync-address")
        {
            Description = "The IPv4 address a player sends the game to [default: the settings file, else 255.255.255.255]",
            HelpName = "address",
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (System.Net.IPAddress.TryParse(text, out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && text.Count(c => c == '.') == 3)
                    return a;
                r.AddError($"--sync-address expects an IPv4 address such as 127.0.0.1, got '{text}'");
                return null;
            },
        };
        var syncPort = new Option<int?>("--sync-port") { Description = "The UDP port of the game's viewer sync [default: the settings file, else 15000]", CustomParser = r => ParseInt(r, 1, 65535) };
        var realtime = new Option<bool>("--realtime") { Description = "With --headless: keep to the wall clock, 60 frames a second (for a player and a viewer side by side)" };

        var root = new RootCommand("EggCatch: catch the eggs the hens lay, with both hands, in front of a (simulated) depth sensor.")
        {
            scene, resetConsent, sensor, tracking, headless, frames, screenshot, width, height, stereo, dataDir, privacyUrl,
            mode, syncAddress, syncPort, realtime, avatar, character,
        };
        root.Validators.Add(r =>
        {
            if (r.GetResult(screenshot) is not null && r.GetResult(frames) is null)
                r.AddError("--screenshot needs --frames N (the frame to write)");
            if (r.GetResult(screenshot) is not null && r.GetResult(headless) is not null && r.GetValue(headless))
                r.AddError("--screenshot draws in a (hidden) window; leave out --headless");
        });
        root.SetAction(r => play(new AppOptions
        {
            // A role given on the command line starts in the game scene unless a scene is given too.
            Scene = r.GetResult(scene) is null or { Implicit: true } && r.GetValue(mode) is not null ? SceneList.Game : r.GetValue(scene),
            ResetConsent = r.GetValue(resetConsent),
            Sensor = r.GetValue(sensor) ?? new SensorChoice(SensorKind.Interactive),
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
            Mode = r.GetValue(mode) switch { "player" => Mode.Player, "viewer" => Mode.Viewer, _ => null },
            SyncAddress = r.GetValue(syncAddress),
            SyncPort = r.GetValue(syncPort),
            Realtime = r.GetValue(realtime),
        }));

        // The recording tool has a command line of its own: everything after "recording" goes to it unchanged.
        var recording = new Command("recording", "Record, convert, replay or summarise body recordings (" + "recording --help" + " for its usage)")
        {
            TreatUnmatchedTokensAsErrors = false,
        };
        var rest = new Argument<string[]>("arguments") { Arity = ArgumentArity.ZeroOrMore };
        recording.Arguments.Add(rest);
        recording.SetAction(_ =>
        {
            int at = Array.IndexOf(args, "recording");
            var forwarded = at >= 0 ? args[(at + 1)..] : [];
            return RecordingTool.Run(forwarded, output);
        });
        root.Subcommands.Add(recording);
        return root;
    }

    private static int ParseInt(ArgumentResult r, int min, int max)
    {
        var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            r.AddError($"{(r.Parent as OptionResult)?.Option.Name ?? "value"} expects a whole number from {min} to {max}, got '{text}'");
            return min;
        }
        return v;
    }
}
