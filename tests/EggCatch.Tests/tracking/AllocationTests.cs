/*
 * Measures how many bytes the tracking code allocates per frame once its pools and buffers have
 * filled. Each test prepares its frames first, then hands a delegate for one frame's work to
 * Measure, which warms it up and returns the total for 200 calls. Frame handling and the
 * background builder must allocate nothing, while texture conversion and DrawSegment may allocate
 * only small objects, within a bound.
 */
using corvix;
using Engine;

namespace EggCatch.Tests.tracking;

/// <summary>Steady-state allocation counts (bytes on this thread), not timings.</summary>
public sealed class AllocationTests
{
    [Fact]
    public void The_managers_frame_handling_allocates_nothing_once_the_copies_are_pooled()
    {
        using var world = new TestWorld(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED);
        var manager = world.AddTracking();
        world.Step(1);
        CurrentUserTracker.Choose(TestFrames.SkeletonFrame(1));
        var depth = TestFrames.Depth(2, 2, 1, 2, 3, 4);
        var color = TestFrames.Color(1, 1, new Color3(1, 2, 3));
        var users = TestFrames.Users(2, 2, 0, 1, 1, 0);
        var skeletons = TestFrames.SkeletonFrame(1);
        var hands = new HandTrackerData(0, [new UserHands(1, null, null)]);
        // Subscribers make the manager raise its events during the measurement; static lambdas
        // capture nothing, so they add no allocation of their own.
        CorvixManager.onDepthUpdate += static _ => { };
        CorvixManager.onSkeletonTrackerUpdate += static _ => { };

        void Handle()
        {
            manager.HandleOnDepthSensorUpdateEvent(depth);
            manager.HandleOnColorSensorUpdateEvent(color);
            manager.HandleOnUserTrackerUpdateEvent(users);
            manager.HandleOnSkeletonUpdateEvent(skeletons);
            manager.HandleOnHandsUpdateEvent(hands);
        }

        DepthFrame? d = null;
        ColorFrame? c = null;
        UserFrame? u = null;
        SkeletonData? s = null;
        HandTrackerData? h = null;
        // Each old copy is disposed before the next is cloned, so the clone can take over its
        // pooled storage. Cloning first would keep two copies alive at a time.
        void CopiesOnly()
        {
            d?.Dispose();
            d = depth.Clone();
            c?.Dispose();
            c = color.Clone();
            u?.Dispose();
            u = users.Clone();
            s?.Dispose();
            s = skeletons.Clone();
            h?.Dispose();
            h = hands.Clone();
        }

        long handled = Measure(Handle);
        long copies = Measure(CopiesOnly);
        Assert.Equal((0, 0), (handled, copies));
        // Shows that the handlers did real work: a manager that ignored its input would also
        // allocate nothing.
        Assert.Equal(1, CorvixManager.СurrentHands!.UserId);
    }

    [Fact]
    public void A_new_texture_per_conversion_takes_the_pixel_memory_of_dropped_ones()
    {
        using var world = new TestWorld();
        // The same values serve as depths and as user ids, 0 to 8.
        var pixels = Enumerable.Range(0, 480 * 640).Select(i => (ushort)(i % 9)).ToArray();
        var depth = TestFrames.Depth(480, 640, pixels);
        var color = TestFrames.Color(480, 640, new Color3[480 * 640]);
        var users = TestFrames.Users(480, 640, pixels);
        Texture2D? shown = null;
        void Convert()
        {
            // A viewer's pattern: the newest texture replaces the one it showed.
            shown = CorvixUtils.ToTexture2D(depth, 0.5f);
            shown = CorvixUtils.ToTexture2D(color);
            shown = CorvixUtils.ToTexture2D(users, []);
        }
        // 200 calls of three conversions give the 600. With fresh pixels each time the total would
        // be about 614 MB; the limit is about 37 MB, which leaves room for 30 full-size blocks.
        // The lower bound of 1 holds because each conversion returns a new texture object.
        long bytes = Measure(Convert);
        // 600 conversions of 0.9 to 1.2 MB each: the small texture objects are new, their pixels are not (but for
        // a block now and then when the collector sees a dropped texture late).
        Assert.InRange(bytes, 1, 600 * 512 + 30 * 640 * 480 * 4);
        Assert.NotNull(shown);
    }

    [Fact]
    public void The_background_builder_reuses_its_arrays_and_textures_frame_after_frame()
    {
        using var world = new TestWorld();
        var creator = world.Add<BackTextureCreator>(b => b.userColorizeEnable = true);
        world.Step(1);
        BackTextureCreator.newTextureEvent += static (_, _) => { };
        var color = TestFrames.Color(2, 3, Enumerable.Repeat(new Color3(4, 5, 6), 6).ToArray());
        var users = TestFrames.Users(2, 3, 0, 1, 0, 1, 1, 0);
        var tex = (Texture2D?)null;
        long bytes = Measure(() =>
        {
            creator.OnColorUpdate(color);
            creator.OnUserUpdate(users);
        });
        tex = creator.GetRGBTexture;
        Assert.Equal(0, bytes);
        creator.OnColorUpdate(color);
        // One more update must leave the same texture object in place, so its users need not fetch
        // a new one.
        Assert.Same(tex, creator.GetRGBTexture);
    }

    [Fact]
    public void DrawSegment_makes_only_its_new_sprite_each_frame()
    {
        using var world = new TestWorld();
        var segment = world.Add<DrawSegment>(d => d.colorsList = [new Color32(1, 1, 1, 1), new Color32(2, 2, 2, 2)]);
        world.Step(1);
        var users = TestFrames.Users(4, 4, new ushort[16]);
        segment.OnUserUpdate(users);
        long bytes = Measure(() => segment.OnUserUpdate(users));
        Assert.InRange(bytes / 200, 1, 256); // one small sprite object per frame, no pixel buffers
    }

    /// <summary>
    /// The 20 warm-up calls let pools fill and one-time set-up finish before the first reading. The
    /// counter covers the current thread only, so work that a frame passes to another thread would
    /// not show up here.
    /// </summary>
    private static long Measure(Action frame)
    {
        for (int i = 0; i < 20; i++)
            frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
