/*
 * Runs one command line about recordings and turns its outcome into an exit code. Run picks the
 * command from the first argument; record and convert share Record, which checks the arguments
 * before the runner reads or writes anything, while play and summary load a Recording first and
 * then hand it to the runner or to Summary. Wrong use is reported through a returned code, and
 * failures deeper down arrive as exceptions that Run maps to codes. The class keeps no state
 * between calls, and text goes only to the writers passed in.
 */
using System.Globalization;

namespace corvix.body;

/// <summary>
/// The recording tool behind <c>eggcatch recording …</c>: record, convert, play and summarise recordings. The
/// output of record and convert replaces an existing file only once it is complete. What reads an input and runs
/// it through a sensor is the backend's (<see cref="IRecordingRunner"/>); the commands, their checks and the summary
/// are the same for every backend.
/// </summary>
public static class RecordingTool
{
    /// <summary>
    /// Scripts can depend on these numbers, and the help text repeats them, so change both
    /// together. The 5 listed there has no constant because Run never returns it.
    /// </summary>
    public const int ExitDone = 0;
    public const int ExitWrongUse = 1;
    public const int ExitInputUnreadable = 3;
    public const int ExitOutputUnwritable = 4;

    public const string Usage = """
        usage: recording record INPUT OUTPUT [--seconds N]
               recording convert INPUT OUTPUT
               recording play RECORDING
               recording summary RECORDING
               recording --help
        """;

    public const string Help = Usage + """

        Commands:
          record INPUT OUTPUT [--seconds N]  run INPUT through the simulated sensor (a video: the camera body
                                             source) for N seconds (default: the input's length) and write what
                                             the middleware tracks to OUTPUT
          convert INPUT OUTPUT               the same, for the input's whole length
          play RECORDING                     replay a recording through the middleware, one line per second
          summary RECORDING                  print what a recording holds

        INPUT is a scenario, a Kinect skeleton file (.csv/.txt), a BVH file (.bvh), a recording or, where the
        backend has a camera body source, a video file (.mp4, .avi, .mkv, .mov, .webm, …). OUTPUT is written
        beside its final place and put there once complete; it must not be the input.

        Exit codes: 0 done, 1 wrong use, 3 an input file unreadable, 4 an output file unwritable, 5 a component
        the run needs missing.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error, IRecordingRunner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var command = args.Length > 0 ? args[0] : "";
        // Returns the exit code as well as printing, so a failed check can report and leave in one
        // return statement; Record receives it as a delegate.
        int WrongUse(string why)
        {
            error.WriteLine($"error: {why}");
            error.WriteLine(Usage);
            return ExitWrongUse;
        }
        try
        {
            switch (command)
            {
                case "--help" or "-h" or "-?" or "help":
                    output.WriteLine(Help);
                    return ExitDone;
                case "record" or "convert":
                    return Record(args, output, WrongUse, runner);
                // Must stay ahead of the two plain cases, which read args[1] unchecked. The count
                // leaves out the command itself: "play" alone reports 0 arguments, "play a b"
                // reports 2.
                case "play" or "summary" when args.Length != 2:
                    return WrongUse($"recording {command} takes one RECORDING, got {args.Length - 1} arguments");
                case "play":
                    runner.Play(Recording.Load(args[1]), output);
                    return ExitDone;
                case "summary":
                    Summary(Recording.Load(args[1]), output);
                    return ExitDone;
                case "":
                    return WrongUse("a command is missing");
                default:
                    return WrongUse($"unknown command '{SensorModel.Shorten(command)}'");
            }
        }
        catch (OutputFileException e)
        {
            // This handler comes first, so a failed output ends as 4 even where the exception is
            // also a CorvixException.
            error.WriteLine($"error: {e.Message}");
            return ExitOutputUnwritable;
        }
        catch (CorvixException e)
        {
            // Other exception types pass through to the caller, among them
            // CameraComponentMissingException, which derives directly from Exception.
            error.WriteLine($"error: {e.Message}");
            return ExitInputUnreadable;
        }
    }

    private static int Record(string[] args, TextWriter output, Func<string, int> wrongUse, IRecordingRunner runner)
    {
        var command = args[0];
        // The command counts, so 3 means INPUT and OUTPUT and 5 adds the option with its value.
        // The option is accepted only after both paths and only for record.
        if (args.Length is not (3 or 5) || (args.Length == 5 && (command != "record" || args[3] != "--seconds")))
            return wrongUse(command == "record" ? "recording record takes INPUT OUTPUT [--seconds N]" : "recording convert takes INPUT OUTPUT");
        double? seconds = null;
        if (args.Length == 5)
        {
            // Written as !(s > 0) because NaN parses as a double and would slip past s <= 0;
            // infinity fails the upper bound of 86400. The invariant culture makes "2.5" mean the
            // same on every machine.
            if (!double.TryParse(args[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > SensorModel.MaxInputSeconds)
                return wrongUse($"--seconds expects a number of seconds above 0 and at most {SensorModel.MaxInputSeconds:0}, got '{SensorModel.Shorten(args[4])}'");
            seconds = s;
        }
        // Needed on its own, since SameFile answers false for an empty path.
        if (args[2].Length == 0)
            return wrongUse("OUTPUT is an empty path");
        if (SameFile(args[1], args[2]))
            return wrongUse($"the output {args[2]} is the input; write to another file");
        // A null seconds stands for the input's whole length, which is how convert always runs.
        var (frames, recorded) = runner.Record(args[1], seconds, args[2]);
        output.WriteLine($"recorded {frames} frames ({recorded:0.00} s) from {Path.GetFileName(args[1])} to {args[2]}");
        return ExitDone;
    }

    /// <summary>True when two paths name one file (also through a symbolic link).</summary>
    public static bool SameFile(string a, string b)
    {
        static string Resolve(string p)
        {
            try
            {
                var full = Path.GetFullPath(p);
                // ResolveLinkTarget gives null for a file that is not a link, so the full path is
                // used then, as it is for an output that does not exist yet.
                return File.Exists(full) ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full : full;
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
            {
                // A path that cannot be resolved is compared as typed, so this check does not
                // throw for it.
                return p;
            }
        }
        return a.Length > 0 && b.Length > 0 && string.Equals(Resolve(a), Resolve(b), StringComparison.Ordinal);
    }

    public static void Summary(Recording rec, TextWriter output)
    {
        var f = rec.Frames;
        output.WriteLine($"recording {rec.Name}: {f.Count} frames, {rec.DurationSeconds:0.00} s");
        // The lines below need at least one frame: f[0] and Max would throw on an empty list.
        if (f.Count == 0)
            return;
        var ids = f.SelectMany(x => x.Skeletons.Select(s => s.ID)).Distinct().Order().ToList();
        // Frames with the sensor lost are left out here and counted on their own further down.
        output.WriteLine($"users: {(ids.Count == 0 ? "none" : string.Join(", ", ids))}; frames without users: {f.Count(x => x.Skeletons.Length == 0 && !x.SensorLost)}");
        output.WriteLine($"most users at once: {f.Max(x => x.Skeletons.Length)}; mirrored: {(f[0].Mirrored ? "yes" : "no")}");
        // Sorted by gesture type, not by how often each occurs.
        var gestures = f.SelectMany(x => x.Gestures).GroupBy(g => g.Type).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}").ToList();
        output.WriteLine($"gestures: {(gestures.Count == 0 ? "none" : string.Join(", ", gestures))}");
        // Any counts a frame once, however many of its users have the issue.
        output.WriteLine($"sensor lost in {f.Count(x => x.SensorLost)} frames; occluded in {f.Count(x => x.UserIssues.Any(u => u.Issue is OcclusionIssue))}; at an edge in {f.Count(x => x.UserIssues.Any(u => u.Issue is FrameBorderIssue))}");
        // Timestamps are in microseconds: 0, 33333 and 133333 give gaps of 33.3 and 100, so 100 ms
        // is printed. A single frame has no pairs, and DefaultIfEmpty makes that 0 instead of an
        // exception.
        var gaps = f.Zip(f.Skip(1), (a, b) => (b.Timestamp - a.Timestamp) / 1000.0).DefaultIfEmpty(0).Max();
        output.WriteLine($"largest gap between frames: {gaps:0} ms");
    }
}
