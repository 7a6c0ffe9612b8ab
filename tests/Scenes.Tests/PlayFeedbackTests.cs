/*
 * Plays scripted and autoplayed games in a SceneWorld and checks what the player would see of
 * them. A test builds a world, boots the game scene, steps frames until a counter in GenerationEgg
 * or EggTally changes or the game is over, then looks scene objects up by name and reads them. The
 * counters are static, so a test reads them between steps, in the order the run produces them. The
 * best score test opens three worlds one after another on one preferences file, and that file is
 * what links them.
 */
using corvix.sim;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>What a player sees of catches and misses: the cues at the basket and where an egg broke, the spare lives, the best score.</summary>
public sealed class PlayFeedbackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the two best score cases write to
    /// separate directories and can't see one another's preferences.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-feedback-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Holds the basket still at the lower left catch point after the start: two catches, then game over.</summary>
    private static readonly string CatchTwiceThenLose = ParkedBasketTests.Parked(-0.3f, -0.15f);

    [Fact]
    public void A_catch_shows_a_rising_plus_one_over_a_bouncing_basket_and_a_break_a_splash_where_it_broke()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse(CatchTwiceThenLose, "catch-twice"));
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 12f));
        var feedback = EngineObject.FindFirstObjectByType<PlayFeedback>()!;
        var basket = SceneWorld.Object(GameScene.BasketName).Transform;
        var look = basket.Find(GameScene.BasketLookName)!;
        var plusOne = SceneWorld.Object("PlusOne").GetComponent<TextMesh>()!;
        Assert.False(feedback.CatchCueShowing);

        Assert.True(w.StepUntil(() => GenerationEgg.countCollected == 1, 30f));
        // Six frames let the cue get under way: the checks below need the label already risen and
        // the basket's look already off zero.
        w.Step(6);
        Assert.True(feedback.CatchCueShowing);
        Assert.Equal(PlayFeedback.PlusOneText, plusOne.Text);
        var screen = Camera.Main!.WorldToScreenPoint(plusOne.Transform.Position);
        var atBasket = Camera.Main!.WorldToScreenPoint(basket.Position);
        // Just above the basket on screen (y up), on its way up, and the basket's look off its rest.
        Assert.InRange(screen.Y - atBasket.Y, 20f, 160f);
        Assert.InRange(Math.Abs(screen.X - atBasket.X), 0f, 30f);
        Assert.True(look.LocalPosition.Y > 0.005f, $"the basket's look at {look.LocalPosition}");
        float rising = plusOne.Transform.Position.Y;
        w.Step(6);
        Assert.True(plusOne.Transform.Position.Y > rising);
        // At least twelve frames of the cue have passed, so a further CatchCueSeconds is enough
        // for it to run out. The look must then be back at exactly zero offset and unit scale, or
        // it would drift from catch to catch.
        Assert.True(w.StepUntil(() => !feedback.CatchCueShowing, PlayFeedback.CatchCueSeconds));
        Assert.Equal(Vector3.Zero, look.LocalPosition);
        Assert.Equal(Vector3.One, look.LocalScale);

        // Taken as a baseline, because the wait is for one more miss than there was at this
        // moment.
        int missed = EggTally.missed;
        Assert.True(w.StepUntil(() => EggTally.missed > missed, 30f));
        w.Step();
        var crash = EngineObject.FindObjectsByType<Transform>().Last(t => t.GameObject.Name == "EggCrash" && t.Parent is null);
        var splats = EngineObject.FindObjectsByType<Transform>().Where(t => t.GameObject.Name == "Splat").ToArray();
        var splat = Assert.Single(splats);
        // Height is set to zero on both points, so this compares the place on the ground alone.
        Assert.InRange(Vector3.Distance(new Vector3(splat.Position.X, 0f, splat.Position.Z), new Vector3(crash.Position.X, 0f, crash.Position.Z)), 0f, 0.001f);
        var v = Camera.Main!.WorldToViewportPoint(splat.Position);
        Assert.True(v.X is > 0f and < 1f && v.Y is > 0f and < 1f && v.Z > 0f, $"the splash out of view at {v}");
        float small = splat.LocalScale.X;
        w.Step(20);
        Assert.True(splat.LocalScale.X > small);
        Assert.True(w.StepUntil(() => feedback.SplatsShowing == 0, PlayFeedback.SplatSeconds));
    }

    [Fact]
    public void Full_baskets_show_their_spare_lives_beside_the_count()
    {
        using var w = new SceneWorld(autoplay: true);
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 30f));
        var spare = SceneWorld.Object("SpareLives");
        var text = SceneWorld.Object("SpareCount").GetComponent<Text>()!;
        Assert.False(spare.ActiveInHierarchy);
        // Eleven catches with no break: two full baskets, two spare lives.
        Assert.True(w.StepUntil(() => GenerationEgg.countFail <= -2, 60f));
        w.Step();
        Assert.Equal(0, EggTally.missed);
        Assert.True(spare.ActiveInHierarchy);
        // countFail goes below zero as spare lives are gained, so the label shows its negation: -2
        // reads as "2 spare".
        Assert.Equal($"{-GenerationEgg.countFail} spare", text.Content);
        // Beside the count: on its row, to its right.
        var count = SceneWorld.Object("CatchCount").GetComponent<RectTransform>()!.ScreenRect;
        var rect = spare.GetComponent<RectTransform>()!.ScreenRect;
        Assert.InRange(rect.Y + rect.Height / 2f - (count.Y + count.Height / 2f), -2f, 2f);
        Assert.True(rect.X > count.X + count.Width / 2f + 40f);
    }

    /// <summary>
    /// The run scores 2 in both cases: it beats a stored 0, while a stored 31 must survive it.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(31, 31)]
    public void Game_over_shows_the_best_score_kept_across_runs(int storedBest, int best)
    {
        var prefs = Path.Combine(_dir, "prefs.txt");
        // This world is opened to store the earlier best, and is disposed before the next one
        // opens the same file.
        using (var first = new SceneWorld(prefsFile: prefs))
            PlayerPrefs.SetInt(BestScore.Preference, storedBest);

        using (var w = new SceneWorld(source: ScriptedSource.Parse(CatchTwiceThenLose, "catch-twice"), prefsFile: prefs))
        {
            w.Boot(SceneList.Game);
            var gameOver = EngineObject.FindFirstObjectByType<tmpReset>()!;
            Assert.True(w.StepUntil(() => gameOver.corotuneStart, 60f));
            w.Step(2);
            Assert.Equal(2, GenerationEgg.countCollected);
            Assert.True(SceneWorld.Object("BestScore").ActiveInHierarchy);
            Assert.Equal($"Best: {best}", SceneWorld.Object("BestScore").GetComponent<Text>()!.Content);
            Assert.Equal("2", SceneWorld.Object("FinalScore").GetComponent<Text>()!.Content);
        }

        // Reading through a fresh world shows that the best score reached the file and not just
        // the last world's screen.
        using (new SceneWorld(prefsFile: prefs))
            Assert.Equal(best, PlayerPrefs.GetInt(BestScore.Preference));
    }
}
