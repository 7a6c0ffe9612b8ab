/*
 * Runs the catch-and-break cycle of the egg game in a TestWorld, from the fate of one egg to the
 * end of the game and the scene reload. EggRig builds the scene and resolves eggs one at a time
 * through Drop, Catch and Break. The score, the broken-egg count and the spawn interval are static
 * members of GenerationEgg, so tests set them directly and read them back after an egg is
 * resolved.
 */
using Engine;

namespace EggCatch.Tests.Game;

public sealed class EggLoopTests
{
    /// <summary>
    /// Ends with one frame, in which the game sets the spawn interval to 2.5 for a player. A test
    /// that wants another interval must therefore set it after this returns.
    /// </summary>
    private static EggRig Rig(TestWorld w, float? basketX = null)
    {
        var rig = new EggRig();
        rig.Build(basketX);
        w.Step();
        return rig;
    }

    [Fact]
    public void A_caught_egg_counts_plays_the_chime_and_disappears_and_a_broken_one_leaves_a_crash_on_the_ground()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        rig.MoveBasket(0f);
        var caught = rig.Drop(w, 0f);
        Assert.Equal(1, GenerationEgg.countCollected);
        Assert.Equal(0, GenerationEgg.countFail);
        // The caught egg is only switched off here, not destroyed: its object lives on while the
        // chime plays.
        Assert.False(caught.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(caught.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(caught.GetComponent<TrailRenderer>()!.Enabled);
        Assert.True(caught.eggRolling!.IsDestroyed);
        Assert.Equal(1, caught.addBonusSound!.OneShotsPlaying);
        Assert.Equal(0, caught.crashSound!.OneShotsPlaying);
        Assert.Equal("1", rig.Score.textCountCollectedEgg!.Content);

        rig.MoveBasket(null);
        var broken = rig.Drop(w, 0.3f);
        Assert.Equal(1, GenerationEgg.countFail);
        Assert.Equal(1, broken.crashSound!.OneShotsPlaying);
        var crash = GameObject.Find("EggCrash");
        Assert.NotNull(crash);
        Assert.InRange(crash.Transform.Position.Y, -0.53f, -0.47f);
        Assert.Equal(broken.Transform.Position.X, crash.Transform.Position.X, 3);
        Assert.Equal([true, false, false], rig.BrokenIcons);

        // Both eggs are gone three seconds after they were resolved.
        w.StepSeconds(3.1f);
        Assert.True(caught.IsDestroyed);
        Assert.True(broken.IsDestroyed);
    }

    /// <summary>
    /// The step is 0.05 above 1.5, 0.025 above 1.2 and 0.01 from there down, and the interval stops
    /// at 0.1: 0.105 gives 0.1, not 0.095.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 2.95f)]
    [InlineData(1.55f, 1.5f)]
    // Strict comparisons: at exactly 1.5 the next smaller step applies, at exactly 1.2 the smallest.
    [InlineData(1.5f, 1.475f)]
    [InlineData(1.21f, 1.185f)]
    [InlineData(1.2f, 1.19f)]
    [InlineData(0.5f, 0.49f)]
    [InlineData(0.105f, 0.1f)]
    [InlineData(0.1f, 0.1f)]
    public void Each_catch_shortens_the_spawn_interval_by_the_step_of_its_band(float before, float after)
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        // At 0 caught eggs the game holds the interval at 2.5 and would overwrite the value set
        // below; 1 is a multiple of neither 60 nor 150.
        GenerationEgg.countCollected = 1;
        GenerationEgg.timeBetweenCreateObj = before;
        rig.Catch(w);
        Assert.Equal(after, GenerationEgg.timeBetweenCreateObj, 5);
    }

    /// <summary>
    /// The count is the one before the catch. 59 becomes 60, so 1.3 is raised to 2.0; 299 becomes
    /// 300, a multiple of both, and 2.5 wins. One catch later the normal step applies again: 60
    /// becomes 61 and 2.0 drops to 1.95.
    /// </summary>
    [Theory]
    [InlineData(0, 2.5f, 2.45f)]
    [InlineData(1, 2.5f, 2.45f)]
    [InlineData(59, 1.3f, 2.0f)]
    [InlineData(60, 2.0f, 1.95f)]
    [InlineData(119, 1.3f, 2.0f)]
    [InlineData(149, 1.3f, 2.5f)]
    [InlineData(299, 1.3f, 2.5f)]
    [InlineData(150, 2.5f, 2.45f)]
    public void Counts_on_multiples_of_60_and_150_hold_the_interval_at_2_and_2_point_5(int count, float interval, float after)
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        GenerationEgg.countCollected = count;
        GenerationEgg.timeBetweenCreateObj = interval;
        rig.Catch(w);
        Assert.Equal(count + 1, GenerationEgg.countCollected);
        Assert.Equal(after, GenerationEgg.timeBetweenCreateObj, 5);
        // More frames without a catch must not shorten the interval again.
        w.Step(5);
        Assert.Equal(after, GenerationEgg.timeBetweenCreateObj, 5);
    }

    [Fact]
    public void The_first_frames_hold_the_interval_at_2_point_5_and_a_viewer_never_touches_it()
    {
        using (var w = new TestWorld())
        {
            Assert.Equal(3.0f, GenerationEgg.timeBetweenCreateObj);
            Rig(w);
            Assert.Equal(2.5f, GenerationEgg.timeBetweenCreateObj);
        }
        using (var w = new TestWorld())
        {
            // Must be set before the rig's first frame, which would otherwise lower the interval
            // to 2.5.
            GameMode.Mode = Mode.Viewer;
            Rig(w);
            w.Step(10);
            Assert.Equal(3.0f, GenerationEgg.timeBetweenCreateObj);
        }
    }

    [Fact]
    public void Every_sixth_catch_clears_the_basket_and_forgives_one_broken_egg_even_below_zero()
    {
        using var w = new TestWorld();
        var rig = Rig(w);
        bool[][] basket =
        [
            [true, false, false, false, false],
            [true, true, false, false, false],
            [true, true, true, false, false],
            [true, true, true, true, false],
            [true, true, true, true, true],
        ];
        foreach (var expected in basket)
        {
            rig.Catch(w);
            Assert.Equal(expected, rig.BasketIcons);
            Assert.Equal(0, GenerationEgg.countFail);
        }

        // The 6th catch: a fresh basket, and with no broken eggs the score goes to −1.
        rig.Catch(w);
        // The sixth egg is the first one in the fresh basket, so one icon is lit, not none.
        Assert.Equal([true, false, false, false, false], rig.BasketIcons);
        Assert.Equal(-1, GenerationEgg.countFail);
        Assert.Equal("6", rig.Score.textCountCollectedEgg!.Content);

        // Now the first broken egg shows no icon, and it takes five to end the game.
        int[] brokenCounts = [0, 1, 2, 3];
        foreach (var expected in brokenCounts)
        {
            rig.Break(w);
            Assert.Equal(expected, GenerationEgg.countFail);
            // Icon i is lit while i is below countFail: from -1, the first break gives 0 and no
            // icon, the fourth gives 3 and all three.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i < expected).ToArray(), rig.BrokenIcons);
            Assert.False(rig.GameOver.corotuneStart);
        }
        rig.Break(w);
        Assert.True(rig.GameOver.corotuneStart);
        Assert.Equal("6", rig.GameOver.textEnd!.Content);
    }

    [Fact]
    public void Four_broken_eggs_end_the_game_show_the_score_for_eight_seconds_and_reload_with_both_counters_at_zero()
    {
        using var w = new TestWorld();
        var rig = new EggRig();
        // Registering the build as the scene lets the reload run it again, which refills the rig's
        // fields with the new objects.
        Scenes.Use(() => rig.Build());
        w.Host.LoadScene(0);
        w.Step();
        rig.Catch(w, 2);
        rig.Break(w, 3);
        Assert.False(rig.GameOver.corotuneStart);
        var firstGeneration = rig.Generation;
        // Started, but not spawning during this test: the game over must stop it.
        firstGeneration.isGameStart = true;
        firstGeneration.time = float.MinValue;
        rig.Break(w);
        Assert.Equal(4, GenerationEgg.countFail);
        Assert.True(rig.GameOver.corotuneStart);
        Assert.False(firstGeneration.isGameStart);
        Assert.True(rig.GameOver.textGameOver!.ActiveSelf);
        Assert.False(rig.Score.GameObject.ActiveSelf);
        Assert.Equal("2", rig.GameOver.textEnd!.Content);

        // No more eggs come while the score is shown.
        w.StepSeconds(7.8f);
        // 7.8 and then 0.3 seconds more bracket the eight: the old scene is still there at 7.8 and
        // gone at 8.1.
        Assert.False(firstGeneration.IsDestroyed);
        Assert.DoesNotContain(EggRig.Eggs(), e => e.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(4, GenerationEgg.countFail);
        w.StepSeconds(0.3f);
        Assert.True(firstGeneration.IsDestroyed);
        Assert.NotSame(firstGeneration, rig.Generation);
        // Static counters outlive a scene by themselves, so zeros here show that they were reset
        // along with the reload.
        Assert.Equal(0, GenerationEgg.countFail);
        Assert.Equal(0, GenerationEgg.countCollected);
        Assert.False(rig.Generation.isGameStart);
        Assert.False(rig.GameOver.corotuneStart);
    }
}
