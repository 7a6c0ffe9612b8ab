using corvix;
using corvix.sim;

namespace Corvix.Tests;

public sealed class AllocationTests : SimFixture
{
    [Fact]
    public void The_steady_state_rents_pixel_buffers_from_the_pool_and_allocates_nothing_between_sensor_frames()
    {
        Start();
        var depth = DepthSensor.Create();
        var colour = ColorSensor.Create();
        var users = UserTracker.Create();
        var skel = SkeletonTracker.Create();
        var hands = HandTracker.Create();
        DepthFrame? d = null; ColorFrame? c = null; UserFrame? u = null; SkeletonData? s = null; HandTrackerData? h = null;
        // The session manager's pattern: dispose the previous copy, keep a clone of the new frame.
        depth.OnUpdateEvent += f => { d?.Dispose(); d = f.Clone(); };
        colour.OnUpdateEvent += f => { c?.Dispose(); c = f.Clone(); };
        users.OnUpdateEvent += f => { u?.Dispose(); u = f.Clone(); };
        skel.OnSkeletonUpdateEvent += f => { s?.Dispose(); s = f.Clone(); };
        hands.OnUpdateEvent += f => { h?.Dispose(); h = f.Clone(); };
        CorvixSimulation.Interactive.TPose = true;
        for (var i = 0; i < 20; i++)
            Tick();

        // Between two sensor frames (a 60 Hz render loop on a 30 Hz sensor) Update allocates nothing.
        Clock.Advance(1.0 / 120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            corvix.Corvix.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // New sensor frames: no pixel buffer is allocated (one would be 300 KB or more); what is allocated are the
        // tracking records that outlive their frames and the small frame shells.
        before = GC.GetAllocatedBytesForCurrentThread();
        Tick(30);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
        Assert.InRange(perFrame, 1, 8_000);
        d!.Dispose(); c!.Dispose(); u!.Dispose(); s!.Dispose(); h!.Dispose();
    }
}
