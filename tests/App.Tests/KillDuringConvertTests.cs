using System.Diagnostics;

namespace App.Tests;

/// <summary>A recording tool killed (SIGKILL) while it converts over an existing recording leaves that recording whole.</summary>
public sealed class KillDuringConvertTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns while the tool is still running; the caller waits for it and disposes of it.
    /// </summary>
    private Process Convert(string input, string output)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "EggCatch.App.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "recording", "convert", input, output })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // The output is thrown away but has to be read: once a redirected pipe is full, the tool
        // would block on writing.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact(Timeout = 600_000)]
    [Trait("Category", "Slow")]
    public async Task A_kill_at_any_moment_of_a_convert_leaves_the_old_recording_intact_50_times()
    {
        var shortScenario = Path.Combine(_dir, "short.scn");
        File.WriteAllText(shortScenario, "user 1 enter 0 at 0 2.2\nuser 1 wave right\n");
        var longScenario = Path.Combine(_dir, "long.scn");
        File.WriteAllText(longScenario, "user 1 enter 0 at 0 2.2\nuser 1 wave right\nuser 1 step 0.4 0 8\nuser 1 step -0.4 0 8\n");
        var recording = Path.Combine(_dir, "take.rec");
        using (var first = Convert(shortScenario, recording))
        {
            await first.WaitForExitAsync();
            Assert.Equal(0, first.ExitCode);
        }
        var old = File.ReadAllBytes(recording);

        // How long a whole convert of the long input takes here; the kills fall anywhere within it.
        var probe = Path.Combine(_dir, "probe.rec");
        var clock = Stopwatch.StartNew();
        using (var whole = Convert(longScenario, probe))
        {
            await whole.WaitForExitAsync();
            Assert.Equal(0, whole.ExitCode);
        }
        var span = clock.Elapsed;
        var complete = File.ReadAllBytes(probe);

        var rng = new Random(7);
        int midRun = 0;
        for (int i = 0; i < 50; i++)
        {
            // The machine's load moves how long a convert takes: the kills fall within the shortest run seen so far,
            // so a slow probe does not push most of them past the end of faster runs.
            var run = Stopwatch.StartNew();
            using var p = Convert(longScenario, recording);
            await Task.Delay(TimeSpan.FromMilliseconds(rng.NextDouble() * span.TotalMilliseconds));
            if (!p.HasExited)
            {
                midRun++;
                p.Kill(entireProcessTree: true);
            }
            await p.WaitForExitAsync();
            if (p.ExitCode == 0 && run.Elapsed < span)
                span = run.Elapsed;
            var now = File.ReadAllBytes(recording);
            Assert.True(now.AsSpan().SequenceEqual(old) || now.AsSpan().SequenceEqual(complete), $"kill {i}: a recording of {now.Length} bytes is neither the old one nor the new one");
            if (!now.AsSpan().SequenceEqual(old))
                File.WriteAllBytes(recording, old);
        }
        Assert.True(midRun >= 25, $"only {midRun} of 50 kills fell during a run");

        // The killed runs' temporary files go with the next recording written into the folder.
        using (var last = Convert(shortScenario, Path.Combine(_dir, "next.rec")))
        {
            await last.WaitForExitAsync();
            Assert.Equal(0, last.ExitCode);
        }
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp*"));
    }
}
