using BenchmarkDotNet.Running;

// "report": every performance goal in one run, printed and written to docs/performance.md (an optional second
// argument names another file). Anything else goes to BenchmarkDotNet's switcher (--filter, --job, …).
if (args.Length > 0 && args[0] == "report")
    return Bench.PerformanceReport.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
