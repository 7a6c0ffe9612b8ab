/*
 * Runs the built app as a child process and turns what it leaves behind into values a test can
 * assert on. Start launches the process with console output redirected, and the constructor
 * gathers both streams into one buffer, while the app's own log is read from a file in its data
 * folder. A test waits with WaitForLog or WaitForExit, then hands the lines of Log to
 * ViewerLog.Read, which picks out the SyncManager lines by pattern. Disposing an AppProcess ends a
 * process that is still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

/// <summary>One run of the built app in a process of its own, with its own data folder (and so its own log).</summary>
internal sealed partial class AppProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Written by the handlers of both streams, which run on other threads than the test, so each
    /// use of it holds its lock.
    /// </summary>
    private readonly StringWriter _out = new();

    private AppProcess(string dataDir, Process process)
    {
        DataDir = dataDir;
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is not null)
                lock (_out)
                    _out.WriteLine(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (_out)
                    _out.WriteLine(e.Data);
        };
        // Reading starts only after both handlers are attached, so no line is lost, and it keeps a
        // full pipe from blocking the app.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataDir { get; }

    public string LogFile => Path.Combine(DataDir, AppSettings.LogFileName);

    public string Output
    {
        get
        {
            lock (_out)
                return _out.ToString();
        }
    }

    /// <summary>The built app beside the tests, run headless at wall-clock pace; <paramref name="prefix"/> runs it through another program (ip netns exec).</summary>
    public static AppProcess Start(string dataDir, string[] args, string[]? prefix = null)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "EggCatch.App.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // The first word becomes the program and the rest its arguments: with the prefix "ip netns
        // exec x", ip is started and dotnet is only an argument; without one, dotnet itself is
        // started.
        string[] command = [.. prefix ?? [], dotnet, app, "--headless", "--realtime", "--data-dir", dataDir, .. args];
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command[1..])
            info.ArgumentList.Add(a);
        return new AppProcess(dataDir, Process.Start(info)!);
    }

    /// <summary>
    /// False on a time-out as well as on a non-zero exit code; after a time-out the process runs on
    /// until Dispose.
    /// </summary>
    public bool WaitForExit(TimeSpan limit) => _process.WaitForExit(limit) && ExitOk();

    private bool ExitOk()
    {
        // The overload without a limit also waits until the redirected streams are read to their
        // end, so Output is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode == 0;
    }

    /// <summary>
    /// Read afresh at each call, and empty until the app has created the file, so it can be polled
    /// from the start.
    /// </summary>
    public string[] Log() => File.Exists(LogFile) ? [.. Engine.Platform.LogFile.ReadTexts(LogFile)] : [];

    /// <summary>Waits until a log line starts with <paramref name="prefix"/>.</summary>
    public bool WaitForLog(string prefix, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end && !_process.HasExited)
        {
            if (Log().Any(l => l.StartsWith(prefix, StringComparison.Ordinal)))
                return true;
            Thread.Sleep(50);
        }
        // One last look, because the line may have been written just before the process exited or
        // during the last sleep.
        return Log().Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>"catches=N" of the summary line.</summary>
    public int Catches => int.Parse(CatchesPattern().Match(Output).Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex("catches=(-?[0-9]+)")]
    private static partial Regex CatchesPattern();

    public void Dispose()
    {
        // Disposing a Process only releases the handle, so it is killed first, with its children,
        // since a prefix program may have started the app as one.
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>What a viewer wrote to its log: the datagrams it followed, the egg places (with the sender restarts before each), the restarts, its last state.</summary>
internal sealed partial record ViewerLog(int FirstFollowed, List<(int Place, int Datagram, int Run)> Places, List<(int Datagram, int After)> Restarts, int StoppedAt, long Applied, long Stale, Dictionary<string, (float X, float Y, float Z, bool On)> Objects)
{
    public static ViewerLog Read(string[] lines)
    {
        // The -1 values remain where no matching line was logged.
        int first = -1, stopped = -1;
        long applied = -1, stale = -1;
        var places = new List<(int, int, int)>();
        var restarts = new List<(int, int)>();
        var objects = new Dictionary<string, (float, float, float, bool)>();
        foreach (var line in lines)
        {
            if (Following().Match(line) is { Success: true } f)
                first = Int(f, 1);
            else if (Place().Match(line) is { Success: true } p)
                places.Add((Int(p, 1), Int(p, 2), restarts.Count));
            else if (Restart().Match(line) is { Success: true } r)
                restarts.Add((Int(r, 1), Int(r, 2)));
            else if (Stopped().Match(line) is { Success: true } s)
            {
                stopped = Int(s, 1);
                applied = Int(s, 2);
                stale = Int(s, 3);
                // The object states stand on the same line as the stop: "[0] a (0.5, 1, -2) on."
                // is stored under "a" as (0.5, 1, -2, true).
                foreach (Match o in ObjectState().Matches(line))
                    objects[o.Groups[1].Value] = (Float(o, 2), Float(o, 3), Float(o, 4), o.Groups[5].Value == "on");
            }
        }
        return new ViewerLog(first, places, restarts, stopped, applied, stale, objects);
    }

    private static int Int(Match m, int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

    private static float Float(Match m, int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex("^SyncManager: following the player at [0-9.:]+ from datagram (-?[0-9]+)\\.$")]
    private static partial Regex Following();

    [GeneratedRegex("^SyncManager: egg place (-?[0-9]+) from datagram (-?[0-9]+)\\.$")]
    private static partial Regex Place();

    /// <summary>
    /// "datagram 1 after 420" gives Datagram 1 and After 420; egg places logged later carry a Run
    /// one higher.
    /// </summary>
    [GeneratedRegex("^SyncManager: datagram (-?[0-9]+) after (-?[0-9]+): the sender started counting again\\.$")]
    private static partial Regex Restart();

    [GeneratedRegex("^SyncManager: stopped at datagram (-?[0-9]+): ([0-9]+) applied, ([0-9]+) not newer")]
    private static partial Regex Stopped();

    [GeneratedRegex("\\[[0-9]+\\] ([^ ]+) \\((-?[0-9.]+), (-?[0-9.]+), (-?[0-9.]+)\\) (on|off)\\.")]
    private static partial Regex ObjectState();
}
