using BenchmarkDotNet.Running;

// "report": every performance goal in one run, printed and written to docs/performance.md (an optional second
// argument names another file). Anything else goes to BenchmarkDotNet's switcher (--filter, --job, …).
if (args.Length > 0 && args[0] == "report")
    return Bench.PerformanceReport.Run(args[1..]);
// "camera-lag": the filter's lag on a step, counted in frames (the report gives it too).
if (args.Length > 0 && args[0] == "camera-lag")
{
    var (smoothed, raw) = Bench.CameraLatencyBench.StepLag();
    Console.WriteLine($"frames to 90 % of a step: {smoothed} with the smoothing, {raw} without");
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
