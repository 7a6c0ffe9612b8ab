/*
 * Turns the figures of a benchmark run into the report's rows and into the notes that explain
 * them. Rows reads means, ratios and bytes from BenchResults and the window measurements from the
 * two pair results, then passes them to AtMost, ShareAtMost or Info, which format the figure.
 * Goals with an error bar are settled by Judge from the margin left to the limit, and Info rows
 * carry no verdict. NaN marks a figure that was not measured: it passes through the arithmetic,
 * and the formatters and verdicts test for it. The camera rows also run some measurements of their
 * own while they are enumerated.
 */
using System.Globalization;
using System.Text;
using corvix.camera;

namespace Bench;

/// <summary>Whether a goal holds in a run: by more than its error bar, not by more than it, or undecided in between.</summary>
internal enum Verdict
{
    /// <summary>
    /// The row has no goal, or its figure was not measured.
    /// </summary>
    None,
    Yes,
    No,
    /// <summary>
    /// The margin to the limit, on either side, is no larger than the error bar.
    /// </summary>
    Undecided,
}

/// <summary>The report's goals: each with its target, the figure of this run with its error bar and margin, and its verdict.</summary>
internal static class PerformanceGoals
{
    /// <summary>
    /// Benchmark times are in nanoseconds, so the period is too: 1e9 / 30 ≈ 33,333,333 ns.
    /// </summary>
    private const double SensorPeriodNs = 1e9 / 30.0;

    /// <summary>The middleware's records of a sensor frame of one user, half of them per 60 Hz game frame (tests/Scenes.Tests/AllocationTests).</summary>
    private const int RecordBytesPerGameFrame = 2200 / 2;

    /// <summary>
    /// Goal, Target and Measured are finished text. Only the verdict stays a value, which Text
    /// turns into its mark.
    /// </summary>
    public sealed record Row(string Goal, string Target, string Measured, Verdict Verdict);

    /// <summary>
    /// The asterisks are Markdown emphasis, so a failed or undecided goal stands out in the report.
    /// None falls to the dash.
    /// </summary>
    public static string Text(Verdict verdict) => verdict switch
    {
        Verdict.Yes => "yes",
        Verdict.No => "**no**",
        Verdict.Undecided => "*undecided*",
        _ => "—",
    };

    /// <summary>
    /// An iterator: nothing is computed until the rows are enumerated, and enumerating them twice
    /// repeats the work, the camera measurements included. Null pairs or bare means that the window
    /// benchmark gave no result; its rows are still yielded, so the report keeps its shape.
    /// </summary>
    public static IEnumerable<Row> Rows(BenchResults r, BenchResults[] engineRuns, WindowFramePairs.Result? pairs, BareDrawPairs.Result? bare)
    {
        yield return AtMost("640 × 480 depth frame: Clone() and Dispose() against a copy of its bytes", 1.3,
            r.RatioOf(typeof(CorvixCloneBench), "CloneAndDispose", "PlainCopy"));
        foreach (var (kind, method, baseline) in new[] { ("Depth", "DepthToTexture", "CopyDepth"), ("Colour", "ColorToTexture", "CopyColor"), ("User", "UserToTexture", "CopyUsers") })
            yield return AtMost($"{kind} frame → texture (640 × 480) against a copy of the frame's bytes", 3.0, r.RatioOf(typeof(TrackingTextureBench), method, baseline));
        // The error is relative, so it is scaled by the share to become absolute. A tick of 4 ms
        // is a share of 0.12, and with a relative error of 0.02 the error bar is 0.0024.
        double tick = r.Mean(typeof(CorvixSynthesisBench), "WholeSensorTick");
        yield return ShareAtMost("Simulated sensor tick of two users (skeletons, hands, gestures, issues, pictures, clones) in the 33.3 ms period", 0.15,
            new Measure(tick / SensorPeriodNs, tick / SensorPeriodNs * r.RelativeError(typeof(CorvixSynthesisBench), "WholeSensorTick")));
        // Bytes are compared without an error bar, so this goal cannot be undecided: up to and
        // including 1,100 B is a yes, anything above is a no, and NaN gives no verdict.
        double noEggs = r.Bytes(typeof(GameFrameBench), "EveryModuleOnNoNewEggs");
        yield return new Row("Game frame, every module on, no new eggs: bytes allocated", $"≤ {RecordBytesPerGameFrame} B (the sensor records)",
            Bytes(noEggs), double.IsNaN(noEggs) ? Verdict.None : noEggs <= RecordBytesPerGameFrame ? Verdict.Yes : Verdict.No);
        yield return Info("Game frame, every module on, eggs included: bytes allocated", "— (+ ≈ 10 KB an egg)", Bytes(r.Bytes(typeof(GameFrameBench), "EveryModuleOn")));
        yield return Info("Game frame as played: bytes allocated", "—", Bytes(r.Bytes(typeof(GameFrameBench), "AsPlayed")));
        yield return Info("Game frame, every module on, against the scene with the game's components disabled", "—",
            Times(r.RatioOf(typeof(GameFrameBench), "EveryModuleOn", "GameComponentsDisabled")));
        yield return Info("Game frame as played against the scene with the game's components disabled", "—",
            Times(r.RatioOf(typeof(GameFrameBench), "AsPlayed", "GameComponentsDisabled")));
        // Nanoseconds a frame become frames a second: 500,000 ns gives 2,000/s. A NaN mean stays
        // NaN and prints as not measured.
        yield return Info("Headless game frames a second, as played", "—", PerSecond(1e9 / r.Mean(typeof(GameFrameBench), "AsPlayed")));

        var panel = typeof(CalibrationPanelBench);
        // The ratio is judged, and the two absolute times follow only as detail, so a reader can
        // see whether the copy or the build moved.
        yield return AtMost($"Calibration panel, once a sensor frame: its camera and silhouette textures built from new frames and uploaded, against a copy of the {CalibrationPanelBench.PanelBytes:#,0} bytes they hold", 2.0,
            r.RatioOf(panel, "BuildAndUpload", "CopyPanelBytes"), $"{Us(r.Mean(panel, "BuildAndUpload"))} against {Us(r.Mean(panel, "CopyPanelBytes"))}");
        var calibration = typeof(CalibrationFrameBench);
        // The empty array stands for absent pairs, and the detail is then null because PairsText
        // needs real ones. The verdict rests on the median of the per-pair ratios, not on the
        // ratio of the two median times in the detail, so the two can differ slightly.
        yield return AtMost("Calibration phase's frame in a 1280 × 720 window, unpaced, against a play frame: wall time, median of interleaved pairs", 1.15,
            Measure.MedianOf(pairs?.WallRatios ?? []), pairs is null ? null : PairsText(pairs));
        yield return Info("… the same pairs' process CPU time a frame (every thread: the game's, the software renderer's, the sensor's drawing)", "—",
            pairs is null ? Times(Measure.MedianOf([])) : $"{Times(Measure.MedianOf(pairs.CpuRatios))}; {Ms(Median(pairs.Calibration.Select(f => f.CpuMs)))} against {Ms(Median(pairs.Play.Select(f => f.CpuMs)))} a frame");
        yield return Info("Calibration phase's frame against a play frame, headless (the simulated device's drawing included)", "—",
            Times(r.RatioOf(calibration, "CalibrationFrame", "PlayFrame")));
        yield return Info("The simulated device drawing its three pictures once a sensor frame, in bands on several cores (on one core)", "—",
            $"{Us(r.Mean(calibration, "SensorPictures"))} ({Us(r.Mean(calibration, "SensorPicturesOneCore"))}), {Times(r.RatioOf(calibration, "SensorPictures", "PlayFrame"))} a headless play frame");
        // Only the CPU ratio is judged here. The wall times are in the detail, for reading beside
        // it.
        yield return AtMost("Window play frame's process CPU time, unpaced, against a bare Raylib-cs program drawing the same meshes with the same materials into the same render texture (median of interleaved pairs)", 1.5,
            Measure.MedianOf(bare?.CpuRatios ?? []), bare is null ? null
                : $"{Ms(Median(bare.Engine.Select(f => f.CpuMs)))} against {Ms(Median(bare.Bare.Select(f => f.CpuMs)))} a frame; wall time {Times(Measure.MedianOf(bare.WallRatios))}, {Ms(Median(bare.Engine.Select(f => f.WallMs)))} against {Ms(Median(bare.Bare.Select(f => f.WallMs)))}");

        // Each engine run gets a row and a verdict of its own instead of an average, so a run that
        // differs from the others stays visible. An empty array gives no rows.
        for (int i = 0; i < engineRuns.Length; i++)
        {
            var run = engineRuns[i];
            var t = typeof(EngineFrameBench);
            yield return AtMost($"Engine tick of 200 behaviours against the bare loop of their calls, run {i + 1} of {engineRuns.Length} (engine / bare loop)", 1.5,
                run.RatioOf(t, "EngineFrame", "BareLoop"), $"{Ns(run.Mean(t, "EngineFrame"))} / {Ns(run.Mean(t, "BareLoop"))}");
        }
        yield return Info("Viewer unpack of a 90-object datagram against a copy of its bytes", "—",
            $"{Times(r.RatioOf(typeof(SyncPackBench), "Unpack", "CopyBytes"))}, {PerSecond(1e9 / r.Mean(typeof(SyncPackBench), "Unpack"))}");
        foreach (int objects in new[] { 10, 90 })
        {
            var t = typeof(SyncReceiveBench);
            // The means are times, so the bare loop is divided by the viewer to compare
            // throughput: 8,000 ns against 10,000 ns is a share of 0.8, at a rate of 100,000
            // datagrams a second.
            double viewer = r.Mean(t, "ViewerAbsorbs", objects), receive = r.Mean(t, "BareReceiveLoop", objects);
            double rate = 1e9 / viewer, share = receive / viewer;
            // Relative errors of a quotient add in quadrature: 3 % and 4 % make 5 % of the share.
            double error = share * Math.Sqrt(Math.Pow(r.RelativeError(t, "ViewerAbsorbs", objects), 2) + Math.Pow(r.RelativeError(t, "BareReceiveLoop", objects), 2));
            // Two conditions make up this goal, so Judge, which takes a single margin, does not
            // fit. A yes needs both the share and the rate to hold with their errors taken off.
            // With a rate well above 50,000/s, a share of 0.85 ± 0.08 is undecided, since 0.77 to
            // 0.93 spans the limit.
            var verdict = double.IsNaN(share) ? Verdict.None
                : share - error >= 0.8 && rate * (1 - r.RelativeError(t, "ViewerAbsorbs", objects)) >= 50_000 ? Verdict.Yes
                : share + error < 0.8 || rate < 50_000 ? Verdict.No : Verdict.Undecided;
            yield return new Row($"Viewer absorbs {objects}-object datagrams on loopback, against the bare receive loop",
                "≥ 0.8× and ≥ 50,000/s", $"{Times(new Measure(share, error))} (margin {Signed(share - 0.8)}), {PerSecond(rate)}", verdict);
        }
        yield return AtMost("Skinned character of 5,000 vertices, twelve bones bending: its frame against the same mesh unskinned", 1.5,
            r.RatioOf(typeof(SkinningBenchmarks), "SkinnedFrame", "UnskinnedFrame"));

        // The byte counts in these goals are literal text and must be changed along with the
        // benchmark's sizes. Three fills of 160 × 120 at four bytes a pixel make the 230,400 bytes
        // written, and three of 640 × 480 make 3,686,400.
        var fill = typeof(VisualizationFillBench);
        yield return AtMost("Point cloud: three 160 × 120 texture fills from a new set of frames (reads 537,600 B of sampled rows, writes 230,400 B) against a copy of what they read (537,600 B read and written)", 1.5,
            r.RatioOf(fill, "CloudFrame", "CopyCloudSampledRows"), $"{Us(r.Mean(fill, "CloudFrame"))} against {Us(r.Mean(fill, "CopyCloudSampledRows"))}");
        yield return Info("Point cloud fills against a copy of their 230,400 bytes out of a new set", "—", Times(r.RatioOf(fill, "CloudFrame", "CopyCloudBytes")));
        yield return Info("Point cloud fills against the same 230,400 bytes copied from one buffer that stays in the core's cache", "—",
            Times(r.RatioOf(fill, "CloudFrame", "CopyCloudBytesInCache")));
        yield return AtMost("Depth surface: three 640 × 480 texture fills (reads 2,150,400 B, writes 3,686,400 B) against a copy of what they read (2,150,400 B read and written)", 1.5,
            r.RatioOf(fill, "SurfaceFrame", "CopySurfaceSourceFrames"), $"{Us(r.Mean(fill, "SurfaceFrame"))} against {Us(r.Mean(fill, "CopySurfaceSourceFrames"))}");
        yield return Info("Depth surface fills against a copy of the 3,686,400 bytes they write", "—", Times(r.RatioOf(fill, "SurfaceFrame", "CopySurfaceBytes")));
        // A C# iterator cannot yield a whole sequence at once, so the rows of the two camera
        // iterators are passed on one by one.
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
    private static IEnumerable<Row> CameraLatencyRows(BenchResults r)
    {
        var t = typeof(CameraLatencyBench);
        double path = r.Mean(t, "FramesToBasket"), track = r.Mean(t, "TrackOnly"), frame = r.Mean(t, "GameFrame");
        // Two game frames at 60 Hz, in nanoseconds: about 33.3 ms.
        const double twoFrames = 2 * 1e9 / 60;
        string frames, lag;
        // C# allows no yield inside a try that has a catch, so the results go into locals and the
        // rows are yielded afterwards. The benchmark is driven by hand here, Setup before the
        // single measured call and Cleanup after it, because a frame count needs no repetition.
        try
        {
            var bench = new CameraLatencyBench();
            bench.Setup();
            int n = bench.FramesToBasket();
            bench.Cleanup();
            // The count includes the frame that took the picture, so 1 means that the basket moved
            // within that same frame.
            frames = n == 1 ? "in the game frame that took the picture" : $"{n} game frames after it came";
            var (smoothed, raw) = CameraLatencyBench.StepLag();
            lag = $"{smoothed} frames with the smoothing, {raw} without";
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            frames = lag = "not measured (" + e.Message + ")";
        }
        // For a difference of two times the absolute errors add in quadrature: 0.3 ms and 0.4 ms
        // make 0.5 ms.
        double error = Math.Sqrt(Math.Pow(path * r.RelativeError(t, "FramesToBasket"), 2) + Math.Pow(track * r.RelativeError(t, "TrackOnly"), 2));
        var measured = double.IsNaN(path) ? "not measured (needs ../shared/realcamera)"
            : $"{MsOfNs(path)} ± {MsOfNs(error)}, {frames}: the tracker {MsOfNs(track)}, the rest {MsOfNs(path - track)} (margin {MsOfNs(twoFrames - (path - track))}; a game frame without a picture {MsOfNs(frame)})";
        // The tracker's own time is taken off before judging. With a path of 40 ms and a tracker
        // of 12 ms the rest is 28 ms, which leaves a margin of about 5.3 ms; that is a yes if the
        // error is smaller.
        yield return new Row("Camera: a picture entering the live path to the basket's new position, against the tracker's own time on the same pictures",
            "≤ the tracker + two game frames (33.3 ms)", measured, double.IsNaN(path) || double.IsNaN(track) ? Verdict.None : Judge(twoFrames - (path - track), error));
        yield return Info("Camera: the filter's lag on a step, at 30 pictures a second, until the wrist has moved 90 % of its way", "—", lag);
    }

    /// <summary>
    /// The camera body source at 640 × 480, each model: its share of a 30 fps camera's period (the goal for the default
    /// model: at most 60 %, median, by more than the error bar, the 99.9 % confidence interval's half width), frames a
    /// second, the latency to the skeleton, allocations, beside the simulated sensor's tick of this run.
    /// </summary>
    private static IEnumerable<Row> CameraRows(BenchResults r)
    {
        var t = typeof(CameraTrackingBench);
        var tick = r.Mean(typeof(CorvixSynthesisBench), "WholeSensorTick");
        foreach (var model in new[] { PoseModelKind.Lite, PoseModelKind.Full, PoseModelKind.Heavy })
        {
            var name = model.ToString().ToLowerInvariant();
            // The default is read from fresh settings, so changing it there moves the goals to the
            // new model without an edit here. The other models are only reported.
            var isDefault = model == new TrackerSettings().Model;
            var track = r.Mean(t, "TrackFrame", model);
            var error = track * r.RelativeError(t, "TrackFrame", model);
            var share = track / SensorPeriodNs;
            // The percent sign in a format multiplies by 100, so shares stay fractions: 0.45
            // prints as 45 % with a margin of +15 %.
            var measured = double.IsNaN(track) ? "not measured (needs ../shared/realcamera)"
                : $"{MsOfNs(track)} ± {MsOfNs(error)}, {share.ToString("0 %", CultureInfo.InvariantCulture)} of the period (margin {(0.6 - share).ToString("+0 %;−0 %", CultureInfo.InvariantCulture)}), {PerSecond(1e9 / track).Replace("/s", " frames/s", StringComparison.Ordinal)}; {(track / tick).ToString("0.00", CultureInfo.InvariantCulture)}× the simulated sensor's tick ({MsOfNs(tick)})";
            // The margin is judged in nanoseconds, the unit of the error: 60 % of the period is 20
            // ms, so 17 ± 1 ms is a yes and 19.5 ± 1 ms is undecided.
            yield return new Row($"Camera body source, {name} model{(isDefault ? " (the default)" : "")}: tracking a 640 × 480 frame in a 30 fps camera's 33.3 ms period",
                isDefault ? "≤ 60 %, by more than the error bar" : "—", measured, isDefault ? Judge(0.6 * SensorPeriodNs - track, error) : Verdict.None);
            yield return Info($"… {name} model: from a decoded frame to the delivered skeleton", "—", MsOfNs(r.Mean(t, "FrameToSkeleton", model)));
            // The cost of the search is the difference between the two trackers: 10.2 ms against
            // 10.0 ms alone gives 0.2 ms a frame and 1.020×.
            var alone = r.Mean(t, "TrackFrameAlone", model);
            yield return Info($"… {name} model: of that, the search for other people in the picture (about once a second, a step a frame), against a tracker that never searches", "—",
                double.IsNaN(alone) ? "not measured" : $"{MsOfNs(track - alone)} a frame on average ({(track / alone).ToString("0.000", CultureInfo.InvariantCulture)}× the {MsOfNs(alone)} of following alone)");
            // This count comes from the benchmark class itself and not from the run's results, so
            // it is asked for while the rows are enumerated.
            var bytes = CameraTrackingBench.AllocatedPerFrame(model);
            // Delivering the skeleton adds its record to what tracking allocates, so the
            // difference of the two is the record's share. It is NaN if either is missing.
            var record = r.Bytes(t, "FrameToSkeleton", model) - r.Bytes(t, "TrackFrame", model);
            // The goal is exactly zero: a single byte a frame is a no for the default model.
            yield return new Row($"… {name} model: managed bytes allocated tracking a frame after warm-up, counted over 60 frames (the skeleton record apart: {Bytes(record)})",
                isDefault ? "0 B" : "—", Bytes(bytes), isDefault && !double.IsNaN(bytes) ? (bytes == 0 ? Verdict.Yes : Verdict.No) : Verdict.None);
        }
    }

    /// <summary>What the calibration and window rows of this run say, in figures.</summary>
    public static string Notes(BenchResults r, WindowFramePairs.Result? pairs, BareDrawPairs.Result? bare)
    {
        var t = typeof(CalibrationFrameBench);
        // Means come in nanoseconds and the text below speaks of microseconds.
        double play = r.Mean(t, "PlayFrame") / 1000, pictures = r.Mean(t, "SensorPictures") / 1000, oneCore = r.Mean(t, "SensorPicturesOneCore") / 1000;
        var text = new StringBuilder();
        text.AppendLine("### The calibration phase");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"While the player calibrates, the simulated sensor draws its depth, user and colour pictures once a sensor frame (30 a second, every second 60 Hz game frame), and the calibration panel builds its camera and silhouette textures from them: each group of 16 pixels of a new frame is compared with the frame the texture shows, converted only where it differs, and only the rectangle around the changes goes up to the GPU. A real sensor delivers its pictures finished; the simulated one draws them in the game's process, in bands of rows on several cores ({pictures:0} µs a sensor frame here, {oneCore:0} µs on one core, against a headless play frame of {play:0.0} µs), so the headless calibration frame is reported apart and holds no goal.");
        // The paragraphs on the window pairs and on the bare program are each left out when there
        // is no result to quote.
        if (pairs is not null)
        {
            text.AppendLine();
            // Every ratio and time is listed, not only the median, so that the spread between
            // pairs can be read. In each wall/CPU couple both figures are milliseconds a frame.
            text.AppendLine(CultureInfo.InvariantCulture, $"The window rows are {pairs.Play.Length} interleaved pairs of blocks (the order swapped from pair to pair), each block a scene booted, a hidden 1280 × 720 window opened, {WindowFramePairs.WarmUpFrames} frames of warm-up and {WindowFramePairs.TimedFrames} timed frames, unpaced (the 60 frames a second the session manager asks for hold in play, not here). Per pair, calibration / play, wall time: {string.Join(", ", pairs.WallRatios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}; process CPU time: {string.Join(", ", pairs.CpuRatios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}. Play frames: {string.Join(", ", pairs.Play.Select(f => $"{f.WallMs:0.0}/{f.CpuMs:0.0}"))} ms wall/CPU; calibration frames: {string.Join(", ", pairs.Calibration.Select(f => $"{f.WallMs:0.0}/{f.CpuMs:0.0}"))} ms.");
        }
        if (bare is not null)
        {
            text.AppendLine();
            text.AppendLine(CultureInfo.InvariantCulture, $"The bare Raylib-cs program (`BareDrawPairs`) replays one recorded play frame: its {bare.Draws} meshes ({bare.Triangles:#,0} triangles), each with the uniforms, textures, matrix and culling the renderer gave it, into the renderer's render texture, which it then shows in the window as the engine does; it runs no engine code (no tick, no scene walk, no UI: {bare.Differing:0.0%} of its picture's pixels differ from the engine's by more than 8 of 255). Blocks of {WindowFramePairs.TimedFrames} engine frames and {WindowFramePairs.TimedFrames} bare frames alternate in the same window. Per pair, engine / bare, process CPU time: {string.Join(", ", bare.CpuRatios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}; wall time: {string.Join(", ", bare.WallRatios.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)))}. Under Mesa's software renderer most of a frame's CPU time is the renderer's own threads rasterising, which both sides pay alike.");
        }
        return text.ToString();
    }

    /// <summary>
    /// Min and Max throw on an empty sequence, so the result must hold at least one pair.
    /// </summary>
    private static string PairsText(WindowFramePairs.Result pairs) =>
        $"{Ms(Median(pairs.Calibration.Select(f => f.WallMs)))} against {Ms(Median(pairs.Play.Select(f => f.WallMs)))} a frame; pairs {pairs.WallRatios.Min().ToString("0.00", CultureInfo.InvariantCulture)}–{pairs.WallRatios.Max().ToString("0.00", CultureInfo.InvariantCulture)}×";

    /// <summary>
    /// Keeps only the value of the median and drops its error, for figures quoted as detail.
    /// </summary>
    private static double Median(IEnumerable<double> values) => Measure.MedianOf([.. values]).Value;

    private static Row Info(string goal, string target, string measured) => new(goal, target, measured, Verdict.None);

    /// <summary>
    /// The margin is the limit minus the value, positive when the goal is met. With a limit of 1.5,
    /// a measure of 1.32 ± 0.05 reads as margin +0.18 and is a yes, while 1.45 ± 0.08 is undecided
    /// because 0.05 is within the error.
    /// </summary>
    private static Row AtMost(string goal, double limit, Measure m, string? detail = null)
    {
        // Margin and detail are left out of an unmeasured figure, where they would only show NaN.
        string figure = Times(m) + (m.Measured ? $" (margin {Signed(limit - m.Value)})" : "") + (detail is null || !m.Measured ? "" : "; " + detail);
        return new Row(goal, "≤ " + limit.ToString("0.0#", CultureInfo.InvariantCulture) + "×", figure, Judge(limit - m.Value, m.Error));
    }

    /// <summary>
    /// Like AtMost, but for a fraction of a whole: limit, value and error are all fractions, and
    /// 0.15 is shown as 15 %.
    /// </summary>
    private static Row ShareAtMost(string goal, double limit, Measure m) =>
        new(goal, "≤ " + limit.ToString("0 %", CultureInfo.InvariantCulture),
            m.Measured ? $"{m.Value.ToString("0.0 %", CultureInfo.InvariantCulture)} ± {m.Error.ToString("0.0 %", CultureInfo.InvariantCulture)}" : "not measured",
            Judge(limit - m.Value, m.Error));

    /// <summary>Holds by more than the error bar, fails by more than it, or neither.</summary>
    private static Verdict Judge(double margin, double error) =>
        double.IsNaN(margin) ? Verdict.None
        : margin > (double.IsNaN(error) ? 0 : error) ? Verdict.Yes
        : -margin > (double.IsNaN(error) ? 0 : error) ? Verdict.No
        : Verdict.Undecided;

    /// <summary>
    /// A measure without an error bar is printed alone, with no ±. Judge then counts the error as
    /// zero, so any margin other than zero decides.
    /// </summary>
    private static string Times(Measure m) =>
        !m.Measured ? "not measured (a window benchmark needs a display)"
        : double.IsNaN(m.Error) ? m.Value.ToString("0.00", CultureInfo.InvariantCulture) + "×"
        : $"{m.Value.ToString("0.00", CultureInfo.InvariantCulture)}× ± {m.Error.ToString("0.00", CultureInfo.InvariantCulture)}";

    /// <summary>
    /// The two halves of the format write the sign for positive and negative values; zero takes the
    /// first half and reads +0.00.
    /// </summary>
    private static string Signed(double x) => x.ToString("+0.00;−0.00", CultureInfo.InvariantCulture);

    private static string Bytes(double bytes) => double.IsNaN(bytes) ? "not measured" : bytes.ToString("0", CultureInfo.InvariantCulture) + " B";

    private static string Ns(double ns) => double.IsNaN(ns) ? "not measured" : ns.ToString("#,0", CultureInfo.InvariantCulture) + " ns";

    /// <summary>
    /// Takes nanoseconds, as the benchmark means are, and prints microseconds: 12,340 becomes 12.3
    /// µs.
    /// </summary>
    private static string Us(double ns) => double.IsNaN(ns) ? "not measured" : (ns / 1000).ToString("#,0.0", CultureInfo.InvariantCulture) + " µs";

    /// <summary>
    /// For benchmark means in nanoseconds. Ms below takes values already in milliseconds, as the
    /// window pairs hold them, so swapping the two is wrong by a factor of a million.
    /// </summary>
    private static string MsOfNs(double ns) => double.IsNaN(ns) ? "not measured" : (ns / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    private static string Ms(double ms) => double.IsNaN(ms) ? "not measured" : ms.ToString("0.00", CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// The rate is already per second; callers convert a mean with 1e9 / mean first.
    /// </summary>
    private static string PerSecond(double rate) => double.IsNaN(rate) ? "not measured" : rate.ToString("#,0", CultureInfo.InvariantCulture) + "/s";
}
