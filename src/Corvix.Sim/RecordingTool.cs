/*
 * Turns command-line arguments into runs of the simulated middleware. Run picks the command;
 * recording goes through OpenSource, which recognises the input, and RunHeadless, which ticks it
 * into a Recorder, while Play ticks a recording through the trackers and Summary only reads its
 * frames. Both tick loops swap the static Clock and Source of CorvixSimulation for their own, so
 * they refuse to start when the middleware is initialised and put the old values back at the end.
 */
using System.Globalization;

namespace corvix.sim;

/// <summary>
/// The recording tool behind <c>eggcatch recording …</c>:
/// <code>
/// record  INPUT OUTPUT [--seconds N]   run a scenario, a Kinect skeleton file, a BVH file or a recording through the
///                                      simulated sensor for N seconds (default: the input's length) and record it
/// convert INPUT OUTPUT                 the same, for the input's whole length
/// play    RECORDING                    replay it through the middleware and print one line per second
/// summary RECORDING                    print what the recording holds
/// </code>
/// Exit codes: 0 done, 1 wrong use, 2 an input that cannot be read.
/// </summary>
public static class RecordingTool
{
    public const string Usage = """
        usage: recording record INPUT OUTPUT [--seconds N]
               recording convert INPUT OUTPUT
               recording play RECORDING
               recording summary RECORDING
        INPUT is a scenario, a Kinect skeleton file (.csv/.txt), a BVH file (.bvh) or a recording.
        """;

    public static int Run(string[] args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        try
        {
            // No arguments become "", which lands in the default case, as does play or summary
            // without exactly one file. Record checks its own argument count.
            switch (args.Length > 0 ? args[0] : "")
            {
                case "record" or "convert":
                    return Record(args, output);
                case "play" when args.Length == 2:
                    return Play(args[1], output);
                case "summary" when args.Length == 2:
                    Summary(Recording.Load(args[1]), output);
                    return 0;
                default:
                    output.WriteLine(Usage);
                    return 1;
            }
        }
        catch (CorvixException e)
        {
            output.WriteLine($"error: {e.Message}");
            return 2;
        }
    }

    private static int Record(string[] args, TextWriter output)
    {
        // Five arguments are accepted only as record INPUT OUTPUT --seconds N; convert with a
        // length prints the usage.
        if (args.Length is not (3 or 5) || (args.Length == 5 && (args[0] != "record" || args[3] != "--seconds")))
        {
            output.WriteLine(Usage);
            return 1;
        }
        double? seconds = null;
        if (args.Length == 5)
        {
            // Written as !(s > 0) so that NaN is refused too, since a comparison with NaN is
            // false. The upper bound of 86400 seconds also stops infinity.
            if (!double.TryParse(args[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 24 * 3600)
            {
                output.WriteLine($"error: --seconds expects a number of seconds above 0, got '{args[4]}'");
                return 1;
            }
            seconds = s;
        }
        var (source, length) = OpenSource(args[1]);
        var frames = RunHeadless(source, seconds ?? length, args[2]);
        output.WriteLine($"recorded {frames} frames ({seconds ?? length:0.00} s) from {Path.GetFileName(args[1])} to {args[2]}");
        return 0;
    }

    /// <summary>Opens any supported input as a body source, with its natural length in seconds.</summary>
    public static (IBodySource Source, double Seconds) OpenSource(string path)
    {
        if (!File.Exists(path))
            throw new CorvixException($"{path}: no such file");
        // BVH is recognised by its extension alone; the other kinds are told apart below by their
        // first non-blank line.
        if (path.EndsWith(".bvh", StringComparison.OrdinalIgnoreCase))
        {
            var clip = BvhImporter.Load(path);
            // Duration runs from first row to last, so one tick is added for the last row. A clip
            // with a single row has duration 0 and would otherwise get no tick.
            return (new MotionClipSource(clip), clip.Duration + 1.0 / SensorModel.Fps);
        }
        string? first;
        try
        {
            // ReadLines is lazy, so reading stops at the first non-blank line, and read errors
            // surface here, inside the try.
            first = File.ReadLines(path).FirstOrDefault(l => !string.IsNullOrWhiteSpace(l));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CorvixException($"{path}: cannot read: {e.Message}", e);
        }
        if (first is null)
            throw new CorvixException($"{path}: the file is empty");
        if (first.StartsWith(Recording.Magic, StringComparison.Ordinal))
        {
            var rec = Recording.Load(path);
            return (new RecordingPlayback(rec), rec.DurationSeconds + 1.0 / SensorModel.Fps);
        }
        var fields = first.Split([' ', '\t', '\r', ','], StringSplitOptions.RemoveEmptyEntries);
        // The field count alone is not enough: a line with 61 words is still taken for a scenario
        // unless its first word parses as a number.
        if (fields.Length is 81 or 61 && double.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            var clip = KinectSkeletonImporter.Load(path);
            return (new MotionClipSource(clip), clip.Duration + 1.0 / SensorModel.Fps);
        }
        // The fallback: whatever matched no test above is given to the scenario parser.
        var scenario = ScriptedSource.FromFile(path);
        return (scenario, scenario.Duration);
    }

    /// <summary>Runs a source on a fixed clock for the given time and records every frame. Settings are restored afterwards.</summary>
    public static int RunHeadless(IBodySource source, double seconds, string outputPath)
    {
        var (clock, src, log) = (CorvixSimulation.Clock, CorvixSimulation.Source, CorvixSimulation.Log);
        var wasRunning = Corvix.IsInitialised;
        // Checked before the try, because throwing inside it would make the finally block release
        // the middleware somebody else is running.
        if (wasRunning)
            throw new CorvixException("the recording tool cannot run while the middleware is running");
        var manual = new ManualClock();
        try
        {
            CorvixSimulation.Clock = manual;
            CorvixSimulation.Source = source;
            // Created before Init and Run, so it is subscribed before the first frame can be
            // produced.
            using var recorder = new Recorder(outputPath);
            Corvix.Init("", CorvixMode.RELEASE);
            Corvix.Run();
            // A part of a tick counts as a whole one, so a length above zero gives at least one
            // Update.
            var ticks = (long)Math.Ceiling(seconds * SensorModel.Fps);
            for (var i = 0; i < ticks; i++)
            {
                // Updating before advancing puts the first tick at time 0 and the last at (ticks -
                // 1) / Fps.
                Corvix.Update();
                manual.Advance(1.0 / SensorModel.Fps);
            }
            return recorder.FramesWritten;
        }
        finally
        {
            // By now the using has closed the recorder. This also runs when the Recorder
            // constructor throws, that is, before Init was called.
            Corvix.Release();
            CorvixSimulation.Clock = clock;
            CorvixSimulation.Source = src;
            CorvixSimulation.Log = log;
        }
    }

    private static int Play(string path, TextWriter output)
    {
        // Loaded before any setting is changed, so an unreadable file leaves nothing to restore.
        var rec = Recording.Load(path);
        var (clock, src) = (CorvixSimulation.Clock, CorvixSimulation.Source);
        if (Corvix.IsInitialised)
            throw new CorvixException("cannot play while the middleware is running");
        var manual = new ManualClock();
        try
        {
            CorvixSimulation.Clock = manual;
            CorvixSimulation.Source = new RecordingPlayback(rec);
            Corvix.Init("", CorvixMode.RELEASE);
            var skel = SkeletonTracker.Create();
            var gestures = GestureRecognizer.Create();
            Corvix.Run();
            int users = 0, frames = 0;
            var seen = new List<string>();
            // users keeps the latest value while frames counts up over the whole replay; seen
            // collects gestures only until the next printed line.
            skel.OnSkeletonUpdateEvent += f => { users = f.NumUsers; frames++; };
            gestures.OnNewGesturesEvent += g => seen.AddRange(g.Gestures.Select(x => $"{x.Type} by {x.UserID}"));
            // Runs 0.1 s past the last frame; a recording of 2.0 s is played for 2.1 s.
            var ticks = (long)Math.Ceiling((rec.DurationSeconds + 0.1) * SensorModel.Fps);
            for (var i = 0; i <= ticks; i++)
            {
                Corvix.Update();
                // Prints at each whole second and on the last tick, so a remainder shorter than a
                // second still gets its line.
                if (i % SensorModel.Fps == 0 || i == ticks)
                {
                    output.WriteLine($"{manual.Seconds,7:0.00} s  frames {frames,5}  users {users}{(seen.Count > 0 ? "  " + string.Join(", ", seen) : "")}");
                    seen.Clear();
                }
                manual.Advance(1.0 / SensorModel.Fps);
            }
            return 0;
        }
        finally
        {
            Corvix.Release();
            CorvixSimulation.Clock = clock;
            CorvixSimulation.Source = src;
        }
    }

    public static void Summary(Recording rec, TextWriter output)
    {
        var f = rec.Frames;
        output.WriteLine($"recording {rec.Name}: {f.Count} frames, {rec.DurationSeconds:0.00} s");
        // The lines below need a frame: f[0] and Max throw on an empty list.
        if (f.Count == 0)
            return;
        var ids = f.SelectMany(x => x.Skeletons.Select(s => s.ID)).Distinct().Order().ToList();
        // Frames with the sensor lost are left out of the count without users; they are reported
        // separately below.
        output.WriteLine($"users: {(ids.Count == 0 ? "none" : string.Join(", ", ids))}; frames without users: {f.Count(x => x.Skeletons.Length == 0 && !x.SensorLost)}");
        // The mirrored answer is taken from the first frame only.
        output.WriteLine($"most users at once: {f.Max(x => x.Skeletons.Length)}; mirrored: {(f[0].Mirrored ? "yes" : "no")}");
        var gestures = f.SelectMany(x => x.Gestures).GroupBy(g => g.Type).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}").ToList();
        output.WriteLine($"gestures: {(gestures.Count == 0 ? "none" : string.Join(", ", gestures))}");
        // A frame counts once however many users have the issue, but it can count under both
        // occluded and edge.
        output.WriteLine($"sensor lost in {f.Count(x => x.SensorLost)} frames; occluded in {f.Count(x => x.UserIssues.Any(u => u.Issue is OcclusionIssue))}; at an edge in {f.Count(x => x.UserIssues.Any(u => u.Issue is FrameBorderIssue))}");
        // Pairs each frame with the next and turns microseconds into milliseconds: timestamps 0,
        // 33000 and 133000 give 33 and 100, so 100 is printed. A single frame has no pair, and
        // DefaultIfEmpty makes the gap 0.
        var gaps = f.Zip(f.Skip(1), (a, b) => (b.Timestamp - a.Timestamp) / 1000.0).DefaultIfEmpty(0).Max();
        output.WriteLine($"largest gap between frames: {gaps:0} ms");
    }
}
