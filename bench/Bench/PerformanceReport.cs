using System.Globalization;
using System.Text;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using corvix.camera;

namespace Bench;

/// <summary>
/// Runs the benchmarks behind every performance goal of the project (short in-process jobs; the engine tick in three
/// longer ones), prints each goal with the figure measured in this run and whether it holds, and writes the same
/// table, with BenchmarkDotNet's own summaries, to docs/performance.md. Ratios are taken between the medians of rows
/// of one run, so a loaded machine slows both sides.
/// </summary>
internal static class PerformanceReport
{
    private const double SensorPeriodNs = 1e9 / 30.0;

    /// <summary>The middleware's records of a sensor frame of one user, half of them per 60 Hz game frame (tests/Scenes.Tests/AllocationTests).</summary>
    private const int RecordBytesPerGameFrame = 2200 / 2;

    /// <summary>How often the engine tick is measured: its two rows are measured one after the other, so a spell of load on a shared machine moves one and not the other.</summary>
    private const int EngineRuns = 3;

    private static readonly Type[] Benchmarks =
    [
        typeof(CorvixCloneBench), typeof(TrackingTextureBench), typeof(CorvixSynthesisBench),
        typeof(GameFrameBench), typeof(CalibrationFrameBench), typeof(SyncPackBench), typeof(SyncReceiveBench),
        typeof(VisualizationFillBench), typeof(CameraTrackingBench), typeof(CameraLatencyBench),
    ];

    /// <summary>Whole frames in a hidden window: run when there is a display (xvfb-run gives one).</summary>
    private static readonly Type[] WindowBenchmarks = [typeof(SkinningBenchmarks), typeof(CalibrationWindowBench)];

    public static int Run(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "docs", "performance.md");
        var config = Config(Job.ShortRun);
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        bool display = Engine.Hosts.WindowHost.DisplayAvailable;
        // The engine tick runs first: once a game scene ran in this process, the tick's call sites have seen many
        // behaviour types and the runtime's profile-guided compiler leaves them virtual, while the bare loop's, which
        // only ever see the benchmark's one type, become direct calls — the comparison would no longer be like for
        // like. Its rows are a few hundred nanoseconds each: a longer job than the short one, so that a burst of load
        // moves their medians less.
        var engineConfig = Config(Job.ShortRun.WithWarmupCount(10).WithIterationCount(15));
        var engineSummaries = Enumerable.Range(0, EngineRuns).Select(_ => BenchmarkRunner.Run<EngineFrameBench>(engineConfig)).ToArray();
        var summaries = engineSummaries.Concat(Benchmarks.Concat(display ? WindowBenchmarks : []).Select(t => BenchmarkRunner.Run(t, config))).ToArray();
        var results = new Results(summaries);
        var engineRuns = engineSummaries.Select(s => new Results([s])).Select(r => (Engine: r.Mean(typeof(EngineFrameBench), "EngineFrame"), Bare: r.Mean(typeof(EngineFrameBench), "BareLoop"))).ToArray();
        var rows = Goals(results, engineRuns).ToList();

        var table = new StringBuilder();
        table.AppendLine("| Goal | Target | Measured | Holds |");
        table.AppendLine("|---|---|---|---|");
        foreach (var row in rows)
            table.AppendLine(CultureInfo.InvariantCulture, $"| {row.Goal} | {row.Target} | {row.Measured} | {Verdict(row.Holds)} |");

        Console.WriteLine();
        Console.WriteLine(table.ToString());

        var doc = new StringBuilder();
        doc.AppendLine("# Performance");
        doc.AppendLine();
        doc.AppendLine("Every performance goal of the project, measured in one run of");
        doc.AppendLine();
        doc.AppendLine("    xvfb-run -a dotnet run -c Release --project bench/Bench -- report");
        doc.AppendLine();
        doc.AppendLine("(BenchmarkDotNet short in-process jobs, the engine tick three longer ones; without a display the window rows are");
        doc.AppendLine("left out). The figures are ratios of the medians of rows of the same run, so machine load slows both sides of");
        doc.AppendLine("each; the runs below give BenchmarkDotNet's own means. The game-frame rows send viewer datagrams to 127.0.0.1 only.");
        doc.AppendLine();
        var env = summaries[0].HostEnvironmentInfo;
        doc.AppendLine(CultureInfo.InvariantCulture, $"Written {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {env.Cpu.Value.ProcessorName} ({Environment.ProcessorCount} logical cores), {env.RuntimeVersion}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}; load average at the start: {load}.");
        doc.AppendLine();
        doc.Append(table);
        doc.AppendLine();
        doc.AppendLine("\"—\": reported, no goal to hold. The benchmarks stay out of the test command.");
        doc.AppendLine();
        doc.AppendLine("The engine tick's row gives each run's two medians beside its ratio. The bare loop runs no engine code, so");
        doc.AppendLine("where its own time differs between the runs, the machine's speed moved, and BenchmarkDotNet measures the two");
        doc.AppendLine("rows of a run one after the other: a change of speed between them moves that run's ratio.");
        doc.AppendLine();
        doc.AppendLine("The point cloud's rows (`VisualizationFillBench`): the fill samples every fourth pixel of every fourth row of a");
        doc.AppendLine("640 × 480 depth, colour and user frame; it writes 230,400 bytes (three textures of 19,200 texels) and must read");
        doc.AppendLine("the 120 sampled rows of the three frames, 537,600 bytes of cache lines. Every call takes the next of 160 sets of");
        doc.AppendLine("frames (344 MB), as a sensor delivers a new frame each time. `CopyCloudBytes`, the baseline, copies 230,400 bytes");
        doc.AppendLine("out of the next set of the same rotation (the first 76,800 of each frame); over a round even it reads 36.9 MB, more");
        doc.AppendLine("than the 32 MB last-level cache, so both rows read memory in the same state. At equal bandwidth the fill is 2.33×");
        doc.AppendLine("that copy (537,600 ÷ 230,400 bytes). `CopyCloudSampledRows` copies exactly what the fill must read, from a new");
        doc.AppendLine("set; `CopyCloudBytesInCache` copies the 230,400 bytes again and again from one buffer that stays in the core's");
        doc.AppendLine("cache; `CopyCloudSourceFrames` copies the three whole frames (2.15 MB) of a new set. The depth surface reads every");
        doc.AppendLine("pixel of the three frames (2.15 MB, the same frames each call, larger than the core's cache) and writes 3.7 MB;");
        doc.AppendLine("its baseline copies 3.7 MB from one buffer, also larger than the core's cache.");
        doc.AppendLine();
        doc.Append(CalibrationParagraph(results));
        doc.AppendLine();
        doc.AppendLine("## The runs");
        foreach (var summary in summaries)
        {
            var logger = new AccumulationLogger();
            MarkdownExporter.GitHub.ExportToLog(summary, logger);
            doc.AppendLine();
            doc.AppendLine(CultureInfo.InvariantCulture, $"### {summary.Title.Split('-')[0]}");
            doc.AppendLine();
            doc.Append(TableOnly(logger.GetLog()));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, doc.ToString());
        Console.WriteLine($"Written to {output}.");
        return rows.Any(r => r.Holds == false) ? 1 : 0;
    }

    private static IConfig Config(Job job) => DefaultConfig.Instance
        .AddJob(job.WithToolchain(InProcessEmitToolchain.Instance))
        .AddDiagnoser(MemoryDiagnoser.Default)
        .WithOption(ConfigOptions.DisableLogFile, true)
        .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "eggcatch-bench-report"));

    /// <summary>What the calibration rows of this run say: which of its two goals holds, and what keeps the headless one from holding.</summary>
    private static string CalibrationParagraph(Results r)
    {
        var t = typeof(CalibrationFrameBench);
        double play = r.Mean(t, "PlayFrame") / 1000, calibration = r.Mean(t, "CalibrationFrame") / 1000;
        double pictures = r.Mean(t, "SensorPictures") / 1000, camera = r.Mean(t, "CameraTexture") / 1000, silhouette = r.Mean(t, "SilhouetteTexture") / 1000;
        double window = r.Ratio(typeof(CalibrationWindowBench), "WindowCalibrationFrame", "WindowPlayFrame");
        if (double.IsNaN(calibration) || double.IsNaN(play))
            return "";
        string Us(double us) => us.ToString("#,0", CultureInfo.InvariantCulture) + " µs";
        string X(double x) => x.ToString("0.0", CultureInfo.InvariantCulture) + "×";
        var text = new StringBuilder();
        text.AppendLine("### The calibration phase's frame");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"While the player calibrates, the simulated sensor draws its depth, user and colour pictures and the calibration panel builds its camera and silhouette textures from them, once a sensor frame (30 a second, so every second 60 Hz game frame). In this run one sensor frame's drawing took {Us(pictures)}, the camera texture {Us(camera)} and the silhouette texture {Us(silhouette)} (the user moving, so each frame's pictures differ from the last), against a play frame of {Us(play)}: measured each on its own (so their sum only estimates their share of the frame), those three spread over two game frames come to {Us((pictures + camera + silhouette) / 2)} a game frame, {X((pictures + camera + silhouette) / 2 / play)} a play frame. The headless calibration frame measured {X(calibration / play)} a play frame: the goal of 1.5× does **not** hold headless. The simulated device draws its pictures on the game's thread (a real sensor delivers them finished), and the two textures are rebuilt where the pictures changed; these pieces, which a play frame does not have, exceed the goal by themselves.");
        if (!double.IsNaN(window))
            text.AppendLine(CultureInfo.InvariantCulture, $"In a window, where each frame also draws the scene, the calibration frame is {X(window)} a play frame: the goal {(window <= 1.5 ? "holds" : "does **not** hold")} there. The game asks for 60 frames a second, so there both frames last about one period of that pace (16.7 ms): the window rows show that the calibration phase keeps the frame rate of play, not what its frame costs; the headless rows measure that.");
        return text.ToString();
    }

    private sealed record Row(string Goal, string Target, string Measured, bool? Holds);

    private static IEnumerable<Row> Goals(Results r, (double Engine, double Bare)[] engineRuns)
    {
        yield return AtMost("640 × 480 depth frame: Clone() and Dispose() against a copy of its bytes", 1.3,
            r.Ratio(typeof(CorvixCloneBench), "CloneAndDispose", "PlainCopy"));
        foreach (var (kind, method, baseline) in new[] { ("Depth", "DepthToTexture", "CopyDepth"), ("Colour", "ColorToTexture", "CopyColor"), ("User", "UserToTexture", "CopyUsers") })
            yield return AtMost($"{kind} frame → texture (640 × 480) against a copy of the frame's bytes", 3.0, r.Ratio(typeof(TrackingTextureBench), method, baseline));
        yield return ShareAtMost("Simulated sensor tick of two users (skeletons, hands, gestures, issues, pictures, clones) in the 33.3 ms period", 0.15,
            r.Mean(typeof(CorvixSynthesisBench), "WholeSensorTick") / SensorPeriodNs);
        double noEggs = r.Bytes(typeof(GameFrameBench), "EveryModuleOnNoNewEggs");
        yield return new Row("Game frame, every module on, no new eggs: bytes allocated", $"≤ {RecordBytesPerGameFrame} B (the sensor records)",
            Bytes(noEggs), noEggs <= RecordBytesPerGameFrame);
        yield return new Row("Game frame, every module on, eggs included: bytes allocated", "— (+ ≈ 10 KB an egg)",
            Bytes(r.Bytes(typeof(GameFrameBench), "EveryModuleOn")), null);
        yield return new Row("Game frame as played: bytes allocated", "—", Bytes(r.Bytes(typeof(GameFrameBench), "AsPlayed")), null);
        yield return new Row("Game frame, every module on, against the scene with the game's components disabled", "—",
            Times(r.Ratio(typeof(GameFrameBench), "EveryModuleOn", "GameComponentsDisabled")), null);
        yield return new Row("Game frame as played against the scene with the game's components disabled", "—",
            Times(r.Ratio(typeof(GameFrameBench), "AsPlayed", "GameComponentsDisabled")), null);
        yield return new Row("Headless game frames a second, as played", "—",
            PerSecond(1e9 / r.Mean(typeof(GameFrameBench), "AsPlayed")), null);
        yield return AtMost("Calibration phase's frame (the sensor's pictures shown) against a play frame, headless", 1.5,
            r.Ratio(typeof(CalibrationFrameBench), "CalibrationFrame", "PlayFrame"));
        foreach (var (piece, method) in new[] { ("the simulated sensor drawing its three pictures", "SensorPictures"), ("the camera texture", "CameraTexture"), ("the silhouette texture", "SilhouetteTexture") })
        {
            yield return new Row($"… of it, once a sensor frame (every second game frame): {piece}, against a play frame", "—",
                Times(r.Ratio(typeof(CalibrationFrameBench), method, "PlayFrame")), null);
        }
        yield return AtMost("Calibration phase's frame against a play frame, drawn in a 1280 × 720 window (as a player sees them)", 1.5,
            r.Ratio(typeof(CalibrationWindowBench), "WindowCalibrationFrame", "WindowPlayFrame"));
        // Each run's two medians go with its ratio: the bare loop's own time, which no engine code touches, shows how
        // far the machine's speed moved between the runs.
        var engineRatios = engineRuns.Select(x => x.Engine / x.Bare).ToArray();
        yield return new Row($"Engine tick of 200 behaviours against the bare loop of their calls, in {EngineRuns} runs (engine / bare loop)", "≤ 1.5× in each (aim ≤ 1.3×)",
            string.Join(", ", engineRuns.Select(x => $"{Times(x.Engine / x.Bare)} ({Ns(x.Engine)} / {Ns(x.Bare)})")),
            engineRatios.Any(double.IsNaN) ? null : engineRatios.All(x => x <= 1.5));
        yield return new Row("Viewer unpack of a 90-object datagram against a copy of its bytes", "—",
            $"{Times(r.Ratio(typeof(SyncPackBench), "Unpack", "CopyBytes"))}, {PerSecond(1e9 / r.Mean(typeof(SyncPackBench), "Unpack"))}", null);
        foreach (int objects in new[] { 10, 90 })
        {
            double viewer = r.Mean(typeof(SyncReceiveBench), "ViewerAbsorbs", objects);
            double bare = r.Mean(typeof(SyncReceiveBench), "BareReceiveLoop", objects);
            double rate = 1e9 / viewer, share = bare / viewer;
            yield return new Row($"Viewer absorbs {objects}-object datagrams on loopback, against the bare receive loop",
                "≥ 0.8× and ≥ 50,000/s", $"{share.ToString("0.00", CultureInfo.InvariantCulture)}×, {PerSecond(rate)}",
                double.IsNaN(share) ? null : share >= 0.8 && rate >= 50_000);
        }
        yield return AtMost("Skinned character of 5,000 vertices, twelve bones bending: its frame against the same mesh unskinned", 1.5,
            r.Ratio(typeof(SkinningBenchmarks), "SkinnedFrame", "UnskinnedFrame"));
        yield return AtMost("Point cloud: three 160 × 120 texture fills from a new set of frames against a copy of their 230,400 bytes out of a new set", 3.0,
            r.Ratio(typeof(VisualizationFillBench), "CloudFrame", "CopyCloudBytes"));
        yield return new Row("Point cloud fills against a copy of what they must read (every fourth row of the three frames, 537,600 bytes, a new set)", "—",
            Times(r.Ratio(typeof(VisualizationFillBench), "CloudFrame", "CopyCloudSampledRows")), null);
        yield return new Row("Point cloud fills against the same 230,400 bytes copied from one buffer that stays in the core's cache", "—",
            Times(r.Ratio(typeof(VisualizationFillBench), "CloudFrame", "CopyCloudBytesInCache")), null);
        yield return AtMost("Depth surface: three 640 × 480 texture fills against a copy of their bytes", 3.0,
            r.Ratio(typeof(VisualizationFillBench), "SurfaceFrame", "CopySurfaceBytes"));
        foreach (var row in CameraRows(r))
            yield return row;
        foreach (var row in CameraLatencyRows(r))
            yield return row;
    }

    /// <summary>
    /// The live camera path: a picture entering it to the basket's new position (median) against the tracker's own time
    /// on the same pictures plus two 60 Hz game frames; the game frames it took and the filter's lag on a step, counted
    /// once in this process (they are frame counts, not times).
    /// </summary>
    private static IEnumerable<Row> CameraLatencyRows(Results r)
    {
        var t = typeof(CameraLatencyBench);
        double path = r.Mean(t, "FramesToBasket"), track = r.Mean(t, "TrackOnly"), frame = r.Mean(t, "GameFrame");
        const double twoFrames = 2 * 1e9 / 60;
        string frames, lag;
        try
        {
            var bench = new CameraLatencyBench();
            bench.Setup();
            int n = bench.FramesToBasket();
            bench.Cleanup();
            frames = n == 1 ? "in the game frame that took the picture" : $"{n} game frames after it came";
            var (smoothed, raw) = CameraLatencyBench.StepLag();
            lag = $"{smoothed} frames with the smoothing, {raw} without";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            frames = lag = "not measured (" + e.Message + ")";
        }
        var measured = double.IsNaN(path) ? "not measured (needs ../shared/realcamera)"
            : $"{Ms(path)}, {frames}: the tracker {Ms(track)}, the rest {Ms(path - track)} (a game frame without a picture {Ms(frame)})";
        yield return new Row("Camera: a picture entering the live path to the basket's new position, against the tracker's own time on the same pictures",
            "≤ the tracker + two game frames (33.3 ms)", measured, double.IsNaN(path) || double.IsNaN(track) ? null : path - track <= twoFrames);
        yield return new Row("Camera: the filter's lag on a step, at 30 pictures a second, until the wrist has moved 90 % of its way", "—", lag, null);
    }

    /// <summary>
    /// The camera body source at 640 × 480, each model: its share of a 30 fps camera's period (the goal for the default
    /// model: at most 60 %, median, by more than the error bar, the 99.9 % confidence interval's half width), frames a
    /// second, the latency to the skeleton, allocations, beside the simulated sensor's tick of this run.
    /// </summary>
    private static IEnumerable<Row> CameraRows(Results r)
    {
        var t = typeof(CameraTrackingBench);
        var tick = r.Mean(typeof(CorvixSynthesisBench), "WholeSensorTick");
        foreach (var model in new[] { PoseModelKind.Lite, PoseModelKind.Full, PoseModelKind.Heavy })
        {
            var name = model.ToString().ToLowerInvariant();
            var isDefault = model == new corvix.camera.TrackerSettings().Model;
            var track = r.Mean(t, "TrackFrame", model);
            var error = r.Error(t, "TrackFrame", model);
            var share = track / SensorPeriodNs;
            var margin = 0.6 * SensorPeriodNs - track;
            var measured = double.IsNaN(track) ? "not measured (needs ../shared/realcamera)"
                : $"{Ms(track)} ± {Ms(error)}, {share.ToString("0 %", CultureInfo.InvariantCulture)} of the period, {PerSecond(1e9 / track).Replace("/s", " frames/s", StringComparison.Ordinal)}; {Times(track / tick)} the simulated sensor's tick ({Ms(tick)})";
            yield return new Row($"Camera body source, {name} model{(isDefault ? " (the default)" : "")}: tracking a 640 × 480 frame in a 30 fps camera's 33.3 ms period",
                isDefault ? "≤ 60 %, by more than the error bar" : "—", measured, isDefault && !double.IsNaN(track) ? margin > error : null);
            yield return new Row($"… {name} model: from a decoded frame to the delivered skeleton", "—", Ms(r.Mean(t, "FrameToSkeleton", model)), null);
            var bytes = CameraTrackingBench.AllocatedPerFrame(model);
            var record = r.Bytes(t, "FrameToSkeleton", model) - r.Bytes(t, "TrackFrame", model);
            yield return new Row($"… {name} model: managed bytes allocated tracking a frame after warm-up, counted over 60 frames (the skeleton record apart: {Bytes(record)})",
                isDefault ? "0 B" : "—", Bytes(bytes), isDefault && !double.IsNaN(bytes) ? bytes == 0 : null);
        }
    }

    private static Row AtMost(string goal, double limit, double ratio) =>
        new(goal, "≤ " + limit.ToString("0.0#", CultureInfo.InvariantCulture) + "×", Times(ratio), double.IsNaN(ratio) ? null : ratio <= limit);

    private static Row ShareAtMost(string goal, double limit, double share) =>
        new(goal, "≤ " + limit.ToString("0 %", CultureInfo.InvariantCulture), share.ToString("0.0 %", CultureInfo.InvariantCulture),
            double.IsNaN(share) ? null : share <= limit);

    private static string Times(double ratio) => double.IsNaN(ratio) ? "not measured (a window benchmark needs a display)" : ratio.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    private static string Bytes(double bytes) => double.IsNaN(bytes) ? "not measured" : bytes.ToString("0", CultureInfo.InvariantCulture) + " B";

    private static string Ms(double ns) => double.IsNaN(ns) ? "not measured" : (ns / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    private static string Ns(double ns) => double.IsNaN(ns) ? "not measured" : ns.ToString("#,0", CultureInfo.InvariantCulture) + " ns";

    private static string PerSecond(double rate) => double.IsNaN(rate) ? "not measured" : rate.ToString("#,0", CultureInfo.InvariantCulture) + "/s";

    private static string Verdict(bool? holds) => holds switch { true => "yes", false => "**no**", null => "—" };

    /// <summary>BenchmarkDotNet's markdown summary without its environment preamble (the page gives it once).</summary>
    private static string TableOnly(string markdown)
    {
        var lines = markdown.Split('\n');
        int first = Array.FindIndex(lines, l => l.StartsWith('|'));
        return first < 0 ? markdown : string.Join('\n', lines[first..]).TrimEnd() + "\n";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "EggCatch.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Run the report from inside the repository (or give the output file).");
    }

    /// <summary>Times (medians) and allocations per operation of the reports, by benchmark class, method and parameter.</summary>
    private sealed class Results(Summary[] summaries)
    {
        private BenchmarkReport? Find(Type type, string method, object? param)
        {
            foreach (var summary in summaries)
            {
                foreach (var report in summary.Reports)
                {
                    var c = report.BenchmarkCase;
                    if (c.Descriptor.Type != type || c.Descriptor.WorkloadMethod.Name != method)
                        continue;
                    if (param is { } p && !c.Parameters.Items.Any(i => Equals(i.Value, p)))
                        continue;
                    return report;
                }
            }
            return null;
        }

        /// <summary>The median of the measured iterations: one iteration slowed by a burst of load on a shared machine moves it least.</summary>
        public double Mean(Type type, string method, object? param = null) =>
            Find(type, method, param)?.ResultStatistics?.Median ?? double.NaN;

        /// <summary>The half width of the 99.9 % confidence interval of the mean.</summary>
        public double Error(Type type, string method, object? param = null) =>
            Find(type, method, param)?.ResultStatistics?.ConfidenceInterval.Margin ?? double.NaN;

        public double Bytes(Type type, string method, object? param = null)
        {
            var report = Find(type, method, param);
            return report?.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) is { } b ? b : double.NaN;
        }

        public double Ratio(Type type, string method, string baseline) => Mean(type, method) / Mean(type, baseline);
    }
}
