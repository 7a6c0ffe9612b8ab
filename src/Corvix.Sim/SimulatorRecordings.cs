/*
 * Turns an input file into a body source and drives the process-wide Corvix middleware with it,
 * either writing the frames to a file or printing a running summary. Record goes through
 * OpenSource, which picks the reader, to RunHeadless; Play takes a loaded recording. Both hand
 * their loop to OnSimulator, which swaps in a manual clock and the source, then puts the static
 * settings back. Each loop calls Init, Run, then Update and a clock step in turn, so speed depends
 * on the machine and not on real time.
 */
using System.Globalization;

namespace corvix.sim;

/// <summary>
/// The recording tool's inputs on the simulated sensor: scenarios, Kinect skeleton files, BVH files and recordings,
/// run on a fixed clock. <see cref="Run(string[], TextWriter, TextWriter)"/> is <c>eggcatch recording …</c>.
/// </summary>
public sealed class SimulatorRecordings : IRecordingRunner
{
    public static readonly SimulatorRecordings Instance = new();

    private SimulatorRecordings() { }

    public static int Run(string[] args, TextWriter output) => Run(args, output, output);

    public static int Run(string[] args, TextWriter output, TextWriter error) => RecordingTool.Run(args, output, error, Instance);

    public (int Frames, double Seconds) Record(string input, double? seconds, string output)
    {
        var (source, length) = OpenSource(input);
        // An explicit length wins over the input's own; the frame count can be lower than the
        // ticks it covers, since a dropped tick writes nothing.
        var s = seconds ?? length;
        return (RunHeadless(source, s, output), s);
    }

    /// <summary>Opens any supported input as a body source, with its natural length in seconds.</summary>
    public static (IBodySource Source, double Seconds) OpenSource(string path)
    {
        // Tested first because File.Exists is false for a folder, which would then be reported as
        // missing.
        if (Directory.Exists(path))
            throw new CorvixException($"{path}: is a folder, not a file");
        if (!File.Exists(path))
            throw new CorvixException($"{path}: no such file");
        if (!CorvixFile.IsRegularFile(path))
            throw new CorvixException($"{path}: is not a regular file");
        if (path.EndsWith(".bvh", StringComparison.OrdinalIgnoreCase))
        {
            var clip = BvhImporter.Load(path);
            // The extra tick lets the final pose be sampled: a 1 s clip at 30 Hz has poses at
            // ticks 0 to 30, which takes 31 updates.
            return (new MotionClipSource(clip), clip.Duration + 1.0 / SensorModel.Fps);
        }
        string? first;
        try
        {
            // Reads only as far as the first non-blank line; a file of blank lines gives null and
            // counts as empty.
            first = File.ReadLines(path).FirstOrDefault(l => !string.IsNullOrWhiteSpace(l));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CorvixException($"{path}: cannot read: {CorvixFile.Reason(e, path)}", e);
        }
        if (first is null)
            throw new CorvixException($"{path}: the file is empty");
        if (first.StartsWith(Recording.Magic, StringComparison.Ordinal))
        {
            var rec = Recording.Load(path);
            return (new RecordingPlayback(rec), rec.DurationSeconds + 1.0 / SensorModel.Fps);
        }
        var fields = first.Split([' ', '\t', '\r', ','], StringSplitOptions.RemoveEmptyEntries);
        // The leading number keeps a scenario line that happens to have 61 or 81 words from being
        // taken for skeleton data. Whatever matches no test falls through to the scenario parser.
        if (fields.Length is 81 or 61 && double.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            var clip = KinectSkeletonImporter.Load(path);
            return (new MotionClipSource(clip), clip.Duration + 1.0 / SensorModel.Fps);
        }
        var scenario = ScriptedSource.FromFile(path);
        return (scenario, scenario.Duration);
    }

    /// <summary>Runs a source on a fixed clock for the given time and records every frame. Settings are restored afterwards.</summary>
    public static int RunHeadless(IBodySource source, double seconds, string outputPath) => OnSimulator(source, manual =>
    {
        using var recorder = new Recorder(outputPath);
        // Subscribed before the first Update, so tick 0 is recorded too.
        CorvixSimulation.FrameProduced += recorder.Add;
        Corvix.Init("", CorvixMode.RELEASE);
        Corvix.Run();
        // A part tick rounds up: 0.05 s is 1.5 ticks and runs 2. Zero seconds runs none.
        var ticks = (long)Math.Ceiling(Math.Min(seconds, SensorModel.MaxInputSeconds) * SensorModel.Fps);
        for (var i = 0; i < ticks; i++)
        {
            // Update comes before the clock step, so pass i sees time i/30 s and produces tick i.
            Corvix.Update();
            manual.Advance(1.0 / SensorModel.Fps);
        }
        CorvixSimulation.FrameProduced -= recorder.Add;
        // Reached only when the whole loop succeeded; after an exception the recorder is just
        // disposed.
        recorder.Finish();
        return recorder.FramesWritten;
    });

    /// <summary>
    /// Runs <paramref name="run"/> on the simulated sensor (whatever backend was installed) with a manual clock and
    /// <paramref name="source"/>; the middleware is released and the simulator's settings are restored afterwards.
    /// </summary>
    private static int OnSimulator(IBodySource source, Func<ManualClock, int> run)
    {
        // Without this check the Release in the finally block would take down a middleware that
        // someone else is running.
        if (Corvix.IsInitialised)
            throw new CorvixException("the recording tool cannot run while the middleware is running");
        var (clock, src, log, backend) = (CorvixSimulation.Clock, CorvixSimulation.Source, CorvixSimulation.Log, Corvix.Backend);
        var manual = new ManualClock();
        try
        {
            CorvixSimulation.Install();
            CorvixSimulation.Clock = manual;
            CorvixSimulation.Source = source;
            return run(manual);
        }
        finally
        {
            // Must come first: the Backend setter throws while the middleware is initialised. It
            // does nothing if the run failed before Init.
            Corvix.Release();
            CorvixSimulation.Clock = clock;
            CorvixSimulation.Source = src;
            CorvixSimulation.Log = log;
            Corvix.Backend = backend;
        }
    }

    /// <summary>Replays a recording through the middleware on the simulated sensor, one line a second.</summary>
    public void Play(Recording recording, TextWriter output)
    {
        OnSimulator(new RecordingPlayback(recording), manual =>
        {
            Corvix.Init("", CorvixMode.RELEASE);
            // Modules can be created only after Init; Release later drops the handlers added to
            // them here.
            var skel = SkeletonTracker.Create();
            var gestures = GestureRecognizer.Create();
            Corvix.Run();
            int users = 0, frames = 0;
            var seen = new List<string>();
            skel.OnSkeletonUpdateEvent += f => { users = f.NumUsers; frames++; };
            gestures.OnNewGesturesEvent += g => seen.AddRange(g.Gestures.Select(x => $"{x.Type} by {x.UserID}"));
            // Runs 0.1 s past the end, and the loop includes its bound: a 2 s recording gives 63,
            // so 64 updates.
            var ticks = (long)Math.Ceiling((Math.Min(recording.DurationSeconds, SensorModel.MaxInputSeconds) + 0.1) * SensorModel.Fps);
            for (var i = 0; i <= ticks; i++)
            {
                Corvix.Update();
                // One line per 30 ticks plus one at the end: for 63 ticks, at 0, 30, 60 and 63.
                // Frames is a running total, while the gestures are those since the previous line.
                if (i % SensorModel.Fps == 0 || i == ticks)
                {
                    output.WriteLine($"{manual.Seconds,7:0.00} s  frames {frames,5}  users {users}{(seen.Count > 0 ? "  " + string.Join(", ", seen) : "")}");
                    seen.Clear();
                }
                manual.Advance(1.0 / SensorModel.Fps);
            }
            return 0;
        });
    }
}
