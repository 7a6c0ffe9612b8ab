using corvix;
using Engine;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.Game;

public sealed class FrameAllocationTests
{
    /// <summary>
    /// A playing frame: the basket following a user's wrists, a hand cursor resting on a button, an egg lying on a
    /// ramp, the spawner counting, the score display and the game-over watcher. With or without the game's
    /// components the physics and the engine do the same work, so the difference is what the components allocate.
    /// </summary>
    private static long BytesPerFrame(bool withComponents)
    {
        using var w = new TestWorld();
        var rig = new EggRig();
        var ramp = new GameObject("ramp");
        ramp.Transform.Position = new Vector3(-2f, 0f, 0f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.05f, 0.6f);
        ramp.AddComponent<MeshRenderer>();
        var button = new GameObject("button");
        var box = button.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.2f, 0.1f);
        box.IsTrigger = true;
        button.AddComponent<SpriteRenderer>();
        var cursor = Scenes.Cursor(Vector3.Zero);
        var egg = new GameObject("resting egg");
        egg.Transform.Position = new Vector3(-2f, 0.1f, 0f);
        egg.AddComponent<Rigidbody>();
        egg.AddComponent<SphereCollider>().Radius = 0.03f;
        if (withComponents)
        {
            rig.Build();
            ramp.AddComponent<TestColor>();
            button.AddComponent<CustomButton>().timeActivation = 1e9f;
            cursor.AddComponent<ArrowController>();
            DataAboutCurrentSkeleton.isFirstCalibrationComplete = true;
            DataAboutCurrentSkeleton.lenghtHand = 0.6f;
            CurrentUserTracker.Choose(new SkeletonData(0, [TestFrames.Skeleton(1, real: new(100, 1200, 2000))]));
            w.Add<ControlPlayer>(c =>
            {
                c.basket = rig.Basket;
                c.indicateHand = new GameObject("indicateHand");
                c.target = rig.Places;
            });
        }
        w.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(120);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
    }

    [Fact]
    public void The_game_components_allocate_nothing_in_a_steady_frame()
    {
        long engine = BytesPerFrame(withComponents: false);
        long game = BytesPerFrame(withComponents: true);
        Assert.True(game - engine <= 8, $"{game} B a frame with the game's components, {engine} B without");
    }
}
