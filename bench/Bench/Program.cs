using BenchmarkDotNet.Running;

// "report": every performance goal in one run, printed and written to docs/performance.md (an optional second
// argument names another file). Anything else goes to BenchmarkDotNet's switcher (--filter, --job, …).
if (args.Length > 0 && args[0] == "report")
    return Bench.PerformanceReport.Run(args[1..]);
// "window-pairs N [calibration]": the report's interleaved window pairs alone (calibration against play, play — or a
// calibration frame — against the bare raylib frames), each pair's wall and CPU times a frame.
if (args.Length > 1 && args[0] == "window-pairs")
{
    var pairs = Bench.WindowFramePairs.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
    for (int i = 0; i < pairs.Play.Length; i++)
        Console.WriteLine($"pair {i + 1}: play {pairs.Play[i].WallMs:0.00}/{pairs.Play[i].CpuMs:0.00} ms, calibration {pairs.Calibration[i].WallMs:0.00}/{pairs.Calibration[i].CpuMs:0.00} ms (wall/CPU): {pairs.WallRatios[i]:0.000}× wall, {pairs.CpuRatios[i]:0.000}× CPU");
    var bare = Bench.BareDrawPairs.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), calibrating: args.Length > 2);
    Console.WriteLine($"bare raylib frames: {bare.Draws} meshes, {bare.Triangles} triangles, {bare.Differing:0.0%} of the pixels differ from the engine's picture");
    for (int i = 0; i < bare.Engine.Length; i++)
        Console.WriteLine($"pair {i + 1}: engine {bare.Engine[i].WallMs:0.00}/{bare.Engine[i].CpuMs:0.00} ms, bare {bare.Bare[i].WallMs:0.00}/{bare.Bare[i].CpuMs:0.00} ms (wall/CPU): {bare.WallRatios[i]:0.000}× wall, {bare.CpuRatios[i]:0.000}× CPU");
    return 0;
}
// "draw-census": what a play frame and a calibration frame draw, object by object.
if (args.Length > 0 && args[0] == "draw-census")
{
    Bench.DrawCensus.Print(calibrating: false);
    Bench.DrawCensus.Print(calibrating: true);
    return 0;
}
// "camera-lag": the filter's lag on a step, counted in frames (the report gives it too).
if (args.Length > 0 && args[0] == "camera-lag")
{
    var (smoothed, raw) = Bench.CameraLatencyBench.StepLag();
    Console.WriteLine($"frames to 90 % of a step: {smoothed} with the smoothing, {raw} without");
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
