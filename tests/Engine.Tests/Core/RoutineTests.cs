/*
 * Checks when coroutines start, resume and stop. The constructor builds a probe and steps the host
 * once, so a test begins with a running behaviour and an empty journal. A test then starts the
 * probe's routine with some wait object, steps a known number of frames, and looks for the "begin"
 * and "resumed" lines, either in the static journal or in a log tagged with frame numbers.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new(50);
    private readonly Probe _probe;

    public RoutineTests()
    {
        // Removes lines left by earlier tests, since the journal is static.
        Probe.Journal.Clear();
        _probe = new GameObject("r").AddComponent<Probe>();
        // Gets the start-up callbacks over with; the second clear then drops what they wrote.
        _host.Step();
        Probe.Journal.Clear();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// First throws when the entry is missing, so a routine that never resumed fails the test here
    /// instead of giving a false frame number.
    /// </summary>
    private int FrameOf(string entry, List<(long Frame, string Entry)> log) => (int)log.First(e => e.Entry == entry).Frame;

    [Fact]
    public void First_step_runs_inside_the_start_call_and_waits_resume_in_their_phase()
    {
        var log = new List<(long, string)>();
        // The hook receives the bare callback text, so entries in this log lack the "r." prefix
        // that journal lines carry.
        _probe.OnCall = (_, what) => log.Add((Time.FrameCount, what));
        _probe.StartCoroutine(_probe.Routine(null, "frame"));
        _probe.StartCoroutine(_probe.Routine(new WaitForSeconds(0.09f), "secs"));
        _probe.StartCoroutine(_probe.Routine(WaitForEndOfFrame.Instance, "eof"));
        _probe.StartCoroutine(_probe.Routine(WaitForFixedUpdate.Instance, "fixed"));
        // Checked before any step: the four routines have already run up to their first yield.
        Assert.Equal(4, log.Count(e => e.Item2.EndsWith(":begin", StringComparison.Ordinal)));
        long start = Time.FrameCount;
        // The timed wait needs five frames: four give 0.08 s, short of 0.09, and the fifth gives
        // 0.10. The sixth is slack.
        _host.Step(6);
        Assert.Equal(start + 1, FrameOf("frame:resumed", log));
        Assert.Equal(start + 1, FrameOf("eof:resumed", log));
        Assert.Equal(start + 1, FrameOf("fixed:resumed", log));
        Assert.Equal(start + 5, FrameOf("secs:resumed", log)); // 0.09 s at 0.02 s a frame
        // Within a frame: fixed-step routines before Update, frame routines after Update, end of frame after LateUpdate.
        var f1 = log.Where(e => e.Item1 == start + 1).Select(e => e.Item2).ToList();
        Assert.True(f1.IndexOf("fixed:resumed") < f1.IndexOf("Update"));
        Assert.True(f1.IndexOf("Update") < f1.IndexOf("frame:resumed"));
        Assert.True(f1.IndexOf("LateUpdate") < f1.IndexOf("eof:resumed"));
    }

    [Fact]
    public void Routines_stop_with_their_object_and_scaled_waits_follow_time_scale()
    {
        _probe.StartCoroutine(_probe.Routine(new WaitForSeconds(0.04f), "slow"));
        // Set after the routine has begun, so the wait has to follow the scale while it is
        // pending. A 0.02 s frame now counts as 0.01 s.
        Time.TimeScale = 0.5f;
        _host.Step(3); // 0.03 s of scaled time
        Assert.DoesNotContain("r.slow:resumed", Probe.Journal);
        // Brings the scaled total to 0.05 s, past the 0.04 s wait.
        _host.Step(2);
        Assert.Contains("r.slow:resumed", Probe.Journal);

        // A null wait would resume on the next frame, so two steps are enough to show that
        // switching the object off ended the routine and switching it on again did not revive it.
        _probe.StartCoroutine(_probe.Routine(null, "cut"));
        _probe.GameObject.SetActive(false);
        _probe.GameObject.SetActive(true);
        _host.Step(2);
        Assert.DoesNotContain("r.cut:resumed", Probe.Journal);
    }

    [Fact]
    public void Nested_routine_is_awaited()
    {
        IEnumerator<object?> Outer()
        {
            yield return _probe.StartCoroutine(_probe.Routine(new WaitForSeconds(0.05f), "inner"));
            Probe.Journal.Add("outer:done");
        }
        _probe.StartCoroutine(Outer());
        // Two frames give 0.04 s, short of the inner 0.05 s wait; the next two reach 0.08 s,
        // enough for the inner routine to end and the outer one to go on.
        _host.Step(2);
        Assert.DoesNotContain("outer:done", Probe.Journal);
        _host.Step(2);
        Assert.True(Probe.Journal.IndexOf("r.inner:resumed") >= 0 && Probe.Journal.IndexOf("r.inner:resumed") < Probe.Journal.IndexOf("outer:done"));
    }
}
