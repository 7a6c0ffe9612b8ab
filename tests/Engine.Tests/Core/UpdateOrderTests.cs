/*
 * Checks the order in which behaviours get their per-frame callbacks. Probe subclasses carry
 * different update orders, and the shared journal records who was called; a helper reduces it to
 * the object names for one callback. One test compares a whole frame, the other adds a behaviour
 * in the middle of a pass and watches two frames.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class UpdateOrderTests : IDisposable
{
    [UpdateOrder(-10)]
    private sealed class EarlyProbe : Probe;

    [UpdateOrder(5)]
    private class LateProbe : Probe;

    private sealed class DerivedLateProbe : LateProbe;

    private readonly HeadlessHost _host = new(50);

    public UpdateOrderTests() => Probe.Journal.Clear();

    public void Dispose() => _host.Dispose();

    private static T Make<T>(string name) where T : Probe, new() => new GameObject(name).AddComponent<T>();

    /// <summary>
    /// The leading dot matters: without it "Update" would also match "FixedUpdate" and
    /// "LateUpdate". The text before the first dot is the object name, so test names must not
    /// contain one.
    /// </summary>
    private static string[] Calls(string pass) =>
        [.. Probe.Journal.Where(l => l.EndsWith("." + pass, StringComparison.Ordinal)).Select(static l => l[..l.IndexOf('.', StringComparison.Ordinal)])];

    [Fact]
    public void Each_pass_runs_by_update_order_then_in_creation_order()
    {
        Make<LateProbe>("late");
        Make<Probe>("a");
        Make<EarlyProbe>("early");
        Make<DerivedLateProbe>("derived"); // the order is inherited
        Make<Probe>("b");
        _host.Step(); // 1/50 s: one fixed step
        // Order -10 comes first, then the unmarked probes, then order 5. Ties keep creation order:
        // "a" before "b", "late" before "derived".
        string[] expected = ["early", "a", "b", "late", "derived"];
        Assert.Equal(expected, Calls("FixedUpdate"));
        Assert.Equal(expected, Calls("Update"));
        Assert.Equal(expected, Calls("LateUpdate"));
    }

    [Fact]
    public void A_behaviour_created_during_a_pass_takes_its_place_from_the_next_pass_on()
    {
        var a = Make<Probe>("a");
        Make<Probe>("b");
        _host.Step();
        a.OnCall = static (_, what) =>
        {
            // The lookup makes the hook create one object only; without it, a would add another in
            // each later Update.
            if (what == "Update" && GameObject.Find("early") is null)
                Make<EarlyProbe>("early");
        };
        // Drops the first frame's calls, so the arrays below describe a single frame.
        Probe.Journal.Clear();
        _host.Step();
        // Created in a's Update: it starts next frame, and no behaviour of this frame runs twice or is skipped.
        Assert.Equal(["a", "b"], Calls("Update"));
        Assert.Equal(["a", "b"], Calls("LateUpdate"));
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal(["early", "a", "b"], Calls("Update"));
        Assert.Equal(["early", "a", "b"], Calls("LateUpdate"));
    }
}
