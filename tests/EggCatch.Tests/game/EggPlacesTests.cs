/*
 * Checks where and when eggs appear, and what goes with them: the side the rolling sound comes
 * from, the reddening ramp and the hens' animation. GenerationEgg spawns only after isGameStart is
 * set; a player's game then picks places itself on a timer, while a viewer's waits for
 * indexPlaceApperance to be changed from outside. Spawn places are read back from egg positions,
 * so an egg must be looked at soon after it appears. Tests that depend on the wall clock fix it
 * before the objects that use it are built.
 */
using Engine;

namespace EggCatch.Tests.Game;

public sealed class EggPlacesTests
{
    private static EggRig Rig(TestWorld w)
    {
        var rig = new EggRig();
        rig.Build();
        w.Step();
        return rig;
    }

    /// <summary>The place index of each egg alive, in creation order, by where it was spawned.</summary>
    private static List<int> SpawnedPlaces(IEnumerable<EggTrigger> eggs) =>
        eggs.Select(e => Array.FindIndex(EggRig.PlaceX, x => MathF.Abs(x - e.Transform.Position.X) < 0.02f)).ToList();

    [Fact]
    public void A_player_spawns_at_the_four_places_in_the_order_found_never_twice_in_a_row_and_first_right_after_the_start()
    {
        using var w = new TestWorld();
        // The fixed time makes the choice of places repeatable, as the next test shows, so the
        // check that all four occur cannot fail by chance.
        Clock.Fix(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        var rig = Rig(w);
        Assert.Equal(rig.Places.Select(p => p.Transform), rig.Generation.placeAppearance);
        // Three seconds is longer than the 2.5 second interval, so an egg would have appeared if
        // the timer alone were enough.
        w.StepSeconds(3f);
        Assert.Empty(EggRig.Eggs());

        rig.Generation.isGameStart = true;
        w.Step();
        var first = Assert.Single(EggRig.Eggs());
        Assert.Equal(rig.Places[rig.Generation.indexPlaceApperance].Transform.Position, first.Transform.Position);
        Assert.Equal(rig.Generation.indexPlaceApperance, rig.Generation.iPrev);

        // Eggs come every 2.5 s (nothing is caught, and the breaks never end this game): record where each new egg appears.
        GenerationEgg.countFail = -1000;
        var seen = new HashSet<EggTrigger> { first };
        var places = new List<int> { rig.Generation.iPrev };
        // 6000 frames are 100 seconds at 60 a second: 100 / 2.5 = 40 eggs after the first, 41 in
        // all, with some room for rounding in the timer.
        for (int frame = 0; frame < 60 * 100; frame++)
        {
            w.Step();
            foreach (var egg in EggRig.Eggs())
            {
                // Add is true only for an egg not seen before, so its place is taken in the frame
                // it appears, while its x is still within 0.02 of the place.
                if (seen.Add(egg))
                    places.Add(SpawnedPlaces([egg])[0]);
            }
        }
        Assert.InRange(places.Count, 39, 41);
        Assert.Equal([0, 1, 2, 3], places.Distinct().Order());
        Assert.All(places.Zip(places.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.DoesNotContain(w.Log, l => l.StartsWith("GenerationEgg", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_clock_gives_the_same_eggs()
    {
        List<int> Run()
        {
            using var w = new TestWorld();
            Clock.Fix(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
            var rig = Rig(w);
            rig.Generation.isGameStart = true;
            var places = new List<int>();
            for (int i = 0; i < 12; i++)
            {
                // The step equals the spawn interval, so the readings of iPrev follow the eggs one
                // by one.
                w.StepSeconds(2.5f);
                places.Add(rig.Generation.iPrev);
            }
            return places;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_viewer_spawns_only_when_the_place_index_changes_and_ignores_a_place_it_does_not_have()
    {
        using var w = new TestWorld();
        GameMode.Mode = Mode.Viewer;
        var rig = Rig(w);
        rig.Generation.isGameStart = true;
        w.StepSeconds(6f);
        Assert.Empty(EggRig.Eggs());

        rig.Generation.indexPlaceApperance = 2;
        w.Step();
        var egg = Assert.Single(EggRig.Eggs());
        Assert.Equal(rig.Places[2].Transform.Position, egg.Transform.Position);
        w.Step(3);
        Assert.Single(EggRig.Eggs());

        // The rig has four places, 0 to 3, so 9 must be refused with a log line, and the valid 0
        // that follows must still spawn.
        rig.Generation.indexPlaceApperance = 9;
        w.Step();
        Assert.True(w.Logged("GenerationEgg: there is no egg place 9; no egg spawned."));
        rig.Generation.indexPlaceApperance = 0;
        w.Step();
        Assert.Equal([2, 0], SpawnedPlaces(EggRig.Eggs()));
    }

    /// <summary>
    /// With one place, a choice that must differ from the last could not be made, and a loop that
    /// keeps drawing would not end. Reaching the asserts shows that the spawner gives up instead.
    /// </summary>
    [Fact]
    public void Too_few_egg_places_are_reported_and_never_hang_the_spawner()
    {
        using var w = new TestWorld();
        var place = new GameObject("only place") { Tag = "PlaceApperanceEgg" };
        var generation = Scenes.Add<GenerationEgg>(g => g.egg = new EggRig().Egg);
        generation.isGameStart = true;
        w.StepSeconds(6f);
        Assert.True(w.Logged("GenerationEgg: 1 objects are tagged \"PlaceApperanceEgg\"; the game needs 4."));
        Assert.Empty(EggRig.Eggs());
        Assert.False(place.IsDestroyed);
    }

    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(0.001f, 1f)]
    // At exactly the player's x the rolling sound goes to the left.
    [InlineData(0f, -1f)]
    [InlineData(-0.3f, -1f)]
    public void The_rolling_sound_is_panned_fully_to_the_side_the_egg_comes_from(float x, float pan)
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        var player = GameObject.FindWithTag("Player")!;
        // The player stands at x = 0, so the sign of the egg's x is its side: above 0 is pan 1,
        // right, anything else -1, left.
        player.Transform.Position = new Vector3(0f, 1.2f, -0.3f);
        var egg = EngineObject.Instantiate(rig.Egg, new Vector3(x, 1f, 0f), Quaternion.Identity).GetComponent<EggTrigger>()!;
        w.Step();
        Assert.Equal(pan, egg.eggRolling!.GetComponent<AudioSource>()!.PanStereo);
    }

    [Fact]
    public void A_ramp_reddens_over_two_seconds_of_contact_and_the_egg_on_it_remembers_it_and_clears_it_when_caught()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        var ramp = new GameObject("ramp");
        ramp.Transform.Position = new Vector3(-2f, 0f, 0f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.05f, 0.6f);
        ramp.AddComponent<MeshRenderer>();
        var colour = ramp.AddComponent<TestColor>();
        // The trigger zone is a child of the ramp and reaches 0.15 above its centre, so an egg put
        // at 0.1 is inside it from the start; the colour component is on the parent.
        var zone = new GameObject("ramp zone");
        zone.Transform.SetParent(ramp.Transform, false);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.Size = new Vector3(0.6f, 0.3f, 0.6f);
        zoneBox.IsTrigger = true;
        w.Step();

        var egg = EngineObject.Instantiate(rig.Egg, new Vector3(-2f, 0.1f, 0f), Quaternion.Identity).GetComponent<EggTrigger>()!;
        Assert.True(w.StepUntil(() => colour.timeCollision > 0f, 60));
        // Through this reference a caught egg can reset the ramp it was on.
        Assert.Same(colour, egg.currentRoadColor);
        w.StepSeconds(0.5f);
        float t = colour.timeCollision;
        Assert.InRange(t, 0.45f, 0.6f);
        var c = colour.material!.GetColor("_Color");
        Assert.Equal(1f, c.R, 4);
        // Green and blue lose 0.5 per second of contact: at t = 0.5 both are 0.75, and at 2 they
        // reach 0, pure red.
        Assert.Equal(1f - t * 0.5f, c.G, 4);
        Assert.Equal(1f - t * 0.5f, c.B, 4);
        w.StepSeconds(2f);
        Assert.Equal(Color.Red, colour.material.GetColor("_Color"));

        // Caught: the ramp it rolled on turns white again at once.
        rig.Basket.Transform.Position = egg.Transform.Position;
        Assert.True(w.StepUntil(() => GenerationEgg.countCollected == 1, 30));
        w.Step(2);
        Assert.Equal(0f, colour.timeCollision);
        Assert.Equal(Color.White, colour.material.GetColor("_Color"));
    }

    [Fact]
    public void The_hens_start_moving_after_their_delay_out_of_step_by_the_wall_clock()
    {
        using var w = new TestWorld();
        var controller = new RuntimeAnimatorController("hen");
        controller.AddState("idle");
        controller.AddState("moving", new ProceduralClip("bob", 1f, static (_, _) => { }));
        controller.AddFloat("Blend");
        // The 250 ms part of the time becomes the clip's starting phase of 0.25.
        Clock.Fix(new DateTime(2024, 5, 1, 12, 0, 0, 250, DateTimeKind.Utc));
        var hen = new GameObject("hen");
        hen.SetActive(false);
        var animator = hen.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        hen.AddComponent<ChickenAnimationControl>().timeToStartAnimation = 1f;
        hen.SetActive(true);
        w.StepSeconds(0.9f);
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("moving"));
        Assert.Equal(0f, animator.GetFloat("Blend"));
        // 1.1 seconds in all, 0.1 past the delay: the 1 second clip, begun at 0.25, should stand
        // near 0.35.
        w.StepSeconds(0.2f);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("moving"));
        Assert.InRange(state.NormalizedTime % 1f, 0.25f, 0.45f);
        Assert.Equal(1f, animator.GetFloat("Blend"));
    }
}
