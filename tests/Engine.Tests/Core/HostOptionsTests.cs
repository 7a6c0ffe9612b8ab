using Engine;

namespace Engine.Tests.Core;

/// <summary>The hosts' policy: what a scripted run and a person at the computer get from the host they run on.</summary>
public sealed class HostOptionsTests
{
    private static readonly DateTime Start = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_scripted_headless_run_is_silent_repeatable_and_opens_no_browser()
    {
        using var host = new HeadlessHost(60, HostOptions.Scripted(Start));
        try
        {
            Assert.False(AudioDevice.IsReady);
            Assert.Equal(Start, Clock.Now);
            host.Step(90);
            Assert.Equal(Start.AddSeconds(1.5), Clock.Now, TimeSpan.FromMilliseconds(1));
            Assert.True(Application.OpenURL("https://example.org/privacy"));
            Assert.Equal(1, Debug.Count("Would open https://example.org/privacy"));
        }
        finally
        {
            AudioDevice.Override = null;
        }
    }

    [Fact]
    public void An_interactive_policy_reads_the_machine_clock_and_opens_with_the_system()
    {
        using var host = new HeadlessHost(60, HostOptions.Scripted(Start));
        using var again = new HeadlessHost(60, HostOptions.Interactive with { Sound = false });
        var before = DateTime.Now;
        Assert.InRange(Clock.Now, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        Assert.Equal(Application.OpenWithSystem, Application.UrlOpener);
        AudioDevice.Override = null;
    }

    [Fact]
    public void A_real_time_headless_run_keeps_to_the_wall_clock()
    {
        using var host = new HeadlessHost(60, HostOptions.Scripted(Start) with { RealTime = true });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.Run(12);
        // Twelve frames of 1/60 s: never sooner than 0.2 s of wall time (the run waits for each frame's moment).
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.19), $"ran in {watch.Elapsed}");
        Assert.Equal(12, Time.FrameCount);
        AudioDevice.Override = null;
    }
}
