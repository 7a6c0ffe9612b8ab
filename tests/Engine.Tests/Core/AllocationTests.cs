/*
 * Guards the frame loop against garbage: 200 behaviours with all three update callbacks run for
 * 1000 frames, and the thread's count of allocated bytes must not move.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class AllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void FixedUpdate() => Angle += Time.DeltaTime;

        protected override void Update()
        {
            Angle += Time.DeltaTime;
            Transform.LocalRotation = Quaternion.Euler(0, Angle, 0);
        }

        protected override void LateUpdate() => Transform.LocalPosition = new Vector3(Angle, 0, 0);
    }

    [Fact]
    public void Ticking_200_behaviours_allocates_nothing_after_warm_up()
    {
        for (int i = 0; i < 200; i++)
            new GameObject("b" + i).AddComponent<Spinner>();
        // Start calls and other first-frame work happen here, before the first reading.
        _host.Step(10);
        // Counts this thread alone, so allocations on other threads don't disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
