using System.Diagnostics;

namespace Bench;

/// <summary>
/// The game scene's frames as a player sees them, in a hidden 1280 × 720 window, unpaced: blocks of frames of the
/// calibration phase and of play measured in turn (interleaved pairs, each pair's order swapped from the last), so
/// that a change of the machine's speed falls on both sides of a pair. Each block boots its scene, opens the
/// window, draws a warm-up and then times its frames: wall time and the process's CPU time (every thread: the
/// game's, the software renderer's, the sensor's drawing) per frame.
/// </summary>
internal static class WindowFramePairs
{
    public const int WarmUpFrames = 120;
    public const int TimedFrames = 240;

    /// <summary>One block's frame: milliseconds of wall time and of process CPU time.</summary>
    public readonly record struct Frame(double WallMs, double CpuMs);

    public sealed record Result(Frame[] Play, Frame[] Calibration)
    {
        public double[] WallRatios => [.. Calibration.Zip(Play, (c, p) => c.WallMs / p.WallMs)];

        public double[] CpuRatios => [.. Calibration.Zip(Play, (c, p) => c.CpuMs / p.CpuMs)];
    }

    public static Result Run(int pairs)
    {
        var play = new List<Frame>();
        var calibration = new List<Frame>();
        for (int i = 0; i < pairs; i++)
        {
            bool calibrationFirst = i % 2 == 1;
            for (int side = 0; side < 2; side++)
            {
                bool calibrating = calibrationFirst == (side == 0);
                (calibrating ? calibration : play).Add(Measure(calibrating));
            }
        }
        return new Result([.. play], [.. calibration]);
    }

    private static Frame Measure(bool calibrating)
    {
        using var host = calibrating ? GameBenchRig.Calibrating() : GameBenchRig.Playing();
        using var session = BenchWindow.Open();
        for (int i = 0; i < WarmUpFrames; i++)
            session.Frame(WindowHost.FixedFrameDelta);
        using var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < TimedFrames; i++)
            session.Frame(WindowHost.FixedFrameDelta);
        wall.Stop();
        process.Refresh();
        return new Frame(wall.Elapsed.TotalMilliseconds / TimedFrames, (process.TotalProcessorTime - cpu).TotalMilliseconds / TimedFrames);
    }
}
