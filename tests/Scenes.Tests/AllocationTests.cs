using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>Allocation counts (bytes on the main thread) of the game scene in play, not timings.</summary>
public sealed class AllocationTests
{
    /// <summary>
    /// The middleware's records of one sensor frame of one user, which it never reuses (anyone may keep them):
    /// the skeleton's 25 joints (1724 B), the tracking frame (≈ 128 B), the skeleton, its array, the hands array,
    /// the user's hands and their two hand records and the hand-closure pair (≈ 264 B): about 2116 B, with a
    /// little room.
    /// </summary>
    internal const int RecordBytesPerSensorFrame = 2200;

    /// <summary>
    /// One egg's whole life: instantiated (its object, child, components, physics body and trail, on the shared
    /// mesh and material), broken into a splat of five parts, both destroyed: about 10 KB.
    /// </summary>
    internal const int BytesPerEgg = 12_000;

    private static int s_sensorFrames;

    [Fact]
    public void A_steady_game_frame_with_every_module_on_allocates_only_the_sensor_records_and_the_eggs()
    {
        using var w = new SceneWorld(autoplay: true);
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 30f));
        var manager = EngineObject.FindFirstObjectByType<CorvixManager>()!;
        // The calibration's success closed the image modules: every module goes back on.
        manager.depthModuleOn = manager.colorModuleOn = manager.userTrackerModuleOn = true;
        manager.skeletonTrackerModuleOn = manager.gesturesRecognizerModuleOn = manager.handsTrackerModuleOn = true;
        manager.ChangeModulsState(true, true, true, true, true, true);
        int eggs = CountEggs();
        CorvixManager.onSkeletonTrackerUpdate += static _ => s_sensorFrames++;
        CorvixManager.onDepthUpdate += static _ => { };
        w.StepSeconds(10f);

        int sensorFrames = s_sensorFrames;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(1200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sensorFrames = s_sensorFrames - sensorFrames;
        eggs = s_eggs - eggs;

        Assert.Equal(SceneWorld.GameState, StateGame.StateEnum.Game);
        Assert.InRange(sensorFrames, 500, 700);
        Assert.InRange(eggs, 1, 40);
        Assert.True(bytes <= sensorFrames * RecordBytesPerSensorFrame + eggs * BytesPerEgg,
            $"{bytes} B in 1200 frames with {sensorFrames} sensor frames and {eggs} eggs: {bytes / 1200.0:F0} B a frame");
    }

    [Fact]
    public void A_hundred_eggs_spawned_and_broken_allocate_a_bounded_number_of_bytes_each()
    {
        using var w = new SceneWorld(autoplay: true);
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 30f));
        var template = EngineObject.FindFirstObjectByType<GenerationEgg>()!.egg!;
        w.StepSeconds(5f);
        const int Frames = 300;
        long quiet = Measure(() => w.Step(Frames));

        int failedBefore = GenerationEgg.countFail;
        long withEggs = Measure(() =>
        {
            // A 10 × 10 grid of eggs just above the ground, well away from the basket: each falls, breaks and
            // leaves a splat; both are gone 3 s later.
            for (int i = 0; i < 100; i++)
                EngineObject.Instantiate(template, new Vector3(-1.5f + 0.3f * (i % 10), GameLayout.GroundY + 0.3f, 6f + 0.3f * (i / 10)), Quaternion.Identity);
            w.Step(Frames);
        });

        Assert.Equal(100, GenerationEgg.countFail - failedBefore);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<EggTrigger>(), e => e.Transform.Position.Z >= 5.9f);
        long perEgg = (withEggs - quiet) / 100;
        Assert.True(perEgg is > 0 and <= BytesPerEgg, $"{perEgg} B an egg");
    }

    private static int s_eggs;

    /// <summary>Counts the eggs the spawner instantiates from now on.</summary>
    private static int CountEggs()
    {
        var generation = EngineObject.FindFirstObjectByType<GenerationEgg>()!;
        var egg = generation.egg!;
        generation.egg = new ObjectTemplate("Egg", () =>
        {
            s_eggs++;
            return EngineObject.Instantiate(egg);
        });
        return s_eggs;
    }

    private static long Measure(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
