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

namespace Bench;

/// <summary>
/// Runs the benchmarks behind every performance goal of the project (in-process jobs of 6 warm-up and 15 measured
/// iterations; the engine tick in three runs of its own), prints each goal with the figure measured in this run, its
/// error bar and whether it holds, and writes the same table, with BenchmarkDotNet's own summaries, to
/// docs/performance.md. Ratios are taken between the medians of rows of one run, so a loaded machine slows both
/// sides. A goal holds when its figure is inside the limit by more than its error bar, fails when it is outside by
/// more, and is left undecided in between. The window frames are interleaved pairs of blocks (<see cref="WindowFramePairs"/>,
/// <see cref="BareDrawPairs"/>).
/// </summary>
internal static class PerformanceReport
{
    /// <summary>
    /// BenchmarkDotNet's statistics are in nanoseconds, so a median divided by this is the share of
    /// a sensor period: a tick of 5,000,000 ns over 33,333,333 ns is 0.15.
    /// </summary>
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
    private static readonly Type[] WindowBenchmarks = [typeof(SkinningBenchmarks), typeof(CalibrationPanelBench)];

    /// <summary>Interleaved pairs of window blocks, calibration and play.</summary>
    private const int WindowPairs = 11;

    /// <summary>
    /// Warm-up and measured iterations of every row but the engine tick's: each iteration lasts at least 0.5 s, so a
    /// headless game frame (≈ 30 µs) is measured after more than 6 × 15,000 frames of warm-up (it is steady after
    /// ≈ 36,000), and the 15 iterations make error bars a fraction of the short job's.
    /// </summary>
    private static readonly Job Measured = Job.ShortRun.WithWarmupCount(6).WithIterationCount(15);

    /// <summary>
    /// <c>report [FILE] [--dry]</c>: <c>--dry</c> runs every row once and one window pair, to try the report's own code
    /// (its figures mean nothing).
    /// </summary>
    public static int Run(string[] args)
    {
        bool dry = args.Contains("--dry");
        args = [.. args.Where(a => a != "--dry")];
        string output = args.Length > 0 ? args[0] : Path.Combine(RepositoryRoot(), "docs", "performance.md");
        var config = Config(dry ? Job.Dry : Measured);
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        bool display = Engine.Hosts.WindowHost.DisplayAvailable;
        // The engine tick runs first: once a game scene ran in this process, the tick's call sites have seen many
        // behaviour types and the runtime's profile-guided compiler leaves them virtual, while the bare loop's, which
        // only ever see the benchmark's one type, become direct calls — the comparison would no longer be like for
        // like. Its rows are a few hundred nanoseconds each: a longer job than the short one, so that a burst of load
        // moves their medians less.
        var engineConfig = Config(dry ? Job.Dry : Job.ShortRun.WithWarmupCount(10).WithIterationCount(15));
        var engineSummaries = Enumerable.Range(0, EngineRuns).Select(_ => BenchmarkRunner.Run<EngineFrameBench>(engineConfig)).ToArray();
        var summaries = engineSummaries.Concat(Benchmarks.Concat(display ? WindowBenchmarks : []).Select(t => BenchmarkRunner.Run(t, config))).ToArray();
        var pairs = display ? WindowFramePairs.Run(dry ? 1 : WindowPairs) : null;
        var bare = display ? BareDrawPairs.Run(dry ? 1 : WindowPairs) : null;
        var census = display ? (Play: DrawCensus.Count(calibrating: false), Calibration: DrawCensus.Count(calibrating: true)) : default;
        var results = new BenchResults(summaries);
        var engineRuns = engineSummaries.Select(s => new BenchResults([s])).ToArray();
        var rows = PerformanceGoals.Rows(results, engineRuns, pairs, bare).ToList();

        var table = new StringBuilder();
        table.AppendLine("| Goal | Target | Measured | Holds |");
        table.AppendLine("|---|---|---|---|");
        foreach (var row in rows)
            table.AppendLine(CultureInfo.InvariantCulture, $"| {row.Goal} | {row.Target} | {row.Measured} | {PerformanceGoals.Text(row.Verdict)} |");

        Console.WriteLine();
        Console.WriteLine(table.ToString());

        var doc = new StringBuilder();
        doc.AppendLine("# Performance");
        doc.AppendLine();
        doc.AppendLine("Every performance goal of the project, measured in one run of");
        doc.AppendLine();
        doc.AppendLine("    xvfb-run -a dotnet run -c Release --project bench/Bench -- report");
        doc.AppendLine();
        doc.AppendLine("(BenchmarkDotNet in-process jobs of 6 warm-up and 15 measured iterations of at least 0.5 s each, the engine tick in");
        doc.AppendLine("three runs of its own; without a display the window rows are left out). The figures are ratios of the medians of rows");
        doc.AppendLine("of the same run, so machine load slows both sides of each; the runs below give BenchmarkDotNet's own means. Each");
        doc.AppendLine("figure has its error bar (±): the half-width of the 99.9 % confidence intervals of its rows, added in quadrature,");
        doc.AppendLine("or for the interleaved window pairs the 95 % interval of their median, its spread taken from the pairs' median");
        doc.AppendLine("absolute deviation (a burst of another program's load on one pair widens it no more than it moves the median).");
        doc.AppendLine("A goal holds (yes) when its figure is inside");
        doc.AppendLine("the limit by more than the error bar, fails (**no**) when outside by more, and is *undecided* in between; the");
        doc.AppendLine("margin is the distance to the limit. Headless game frames (20–60 µs) are timed after their 6 warm-up iterations,");
        doc.AppendLine("more than 50,000 frames, beyond the ≈ 36,000 after which a frame's time is steady. The game-frame rows send viewer");
        doc.AppendLine("datagrams to 127.0.0.1 only.");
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
        doc.AppendLine("cache; `CopyCloudSourceFrames` copies the three whole frames (2.15 MB) of a new set. The cloud's goal sets it");
        doc.AppendLine("against `CopyCloudSampledRows`. The depth surface reads every pixel of the three frames (2,150,400 bytes, the same");
        doc.AppendLine("frames each call, larger than the core's cache) and writes 3,686,400; its goal's baseline,");
        doc.AppendLine("`CopySurfaceSourceFrames`, copies those three frames, and `CopySurfaceBytes` copies 3.7 MB from one buffer.");
        doc.AppendLine("The surface's meshes (vertices at the origin, their uvs, the triangles) are written once, when it is built; a depth");
        doc.AppendLine("frame refills only its three textures, 4 bytes a texel each: depth as floats, colour and user colour as ARGB32,");
        doc.AppendLine("all three read by the surface shader at each vertex, one vertex for each depth pixel. So at equal bandwidth the");
        doc.AppendLine("fills move 2,150,400 + 3,686,400 bytes against the copy's 2 × 2,150,400: 1.36× at best.");
        doc.AppendLine();
        doc.Append(PerformanceGoals.Notes(results, pairs, bare));
        if (display)
        {
            doc.AppendLine();
            doc.AppendLine(CultureInfo.InvariantCulture, $"What a frame draws (`draw-census` lists it object by object): the calibration phase {census.Calibration.Draws} meshes, {census.Calibration.Triangles:#,0} triangles, play {census.Play.Draws} meshes, {census.Play.Triangles:#,0} triangles. The calibration's extra are the stick figure (19 joints, 18 bones, the head), the controller at its hand and the panel's three quads, against play's basket and stop boards; meshes of one mesh and one built-in material go out as one draw (the figure's joints, its bones), and objects scaled to nothing (the controller's four button highlights at rest) are not drawn. Nothing is drawn twice; two fence posts outside the view are drawn in both phases.");
        }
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
        return rows.Any(r => r.Verdict == Verdict.No) ? 1 : 0;
    }

    /// <summary>
    /// The in-process toolchain runs the benchmarks inside this process instead of building and
    /// starting another. Static state and compiled code therefore carry over from one class to the
    /// next, which is why the order in Run matters. The artifacts go to the temporary directory,
    /// which keeps them out of the directory the report is started from.
    /// </summary>
    private static IConfig Config(Job job) => DefaultConfig.Instance
        .AddJob(job.WithToolchain(InProcessEmitToolchain.Instance))
        .AddDiagnoser(MemoryDiagnoser.Default)
        .WithOption(ConfigOptions.DisableLogFile, true)
        .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "eggcatch-bench-report"));

    /// <summary>BenchmarkDotNet's markdown summary without its environment preamble (the page gives it once).</summary>
    private static string TableOnly(string markdown)
    {
        var lines = markdown.Split('\n');
        // The preamble ends where the first line starting with a pipe begins. Everything from
        // there on is kept, with trailing blank space cut to a single line break. Text without
        // such a line comes back whole, so that what the exporter wrote in place of a table is not
        // lost.
        int first = Array.FindIndex(lines, l => l.StartsWith('|'));
        return first < 0 ? markdown : string.Join('\n', lines[first..]).TrimEnd() + "\n";
    }

    /// <summary>
    /// Climbs from the current directory until a directory holds the solution file: started in
    /// bench/Bench, it finds it two levels up. Parent is null at the root of the drive, which ends
    /// the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "EggCatch.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Run the report from inside the repository (or give the output file).");
    }
}
