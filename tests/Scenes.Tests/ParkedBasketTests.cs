using corvix.sim;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>A basket held still anywhere over the catch area catches too few eggs to keep a game going.</summary>
public sealed class ParkedBasketTests
{
    /// <summary>
    /// Both wrists held together at a point relative to the collar (metres, the user's own axes): a 5 × 3 grid from
    /// beside the left catch points to beside the right ones, below the lower ones to above the upper ones.
    /// </summary>
    public static TheoryData<float, float> Places()
    {
        var d = new TheoryData<float, float>();
        foreach (float y in new[] { -0.33f, 0f, 0.33f })
        {
            foreach (float x in new[] { -0.3f, -0.15f, 0f, 0.15f, 0.3f })
                d.Add(x, y);
        }
        return d;
    }

    /// <summary>
    /// Calibrates, starts the game with both hands closed on the start button, then holds both wrists still at
    /// (<paramref name="x"/>, <paramref name="y"/>) from the collar, 0.4 m forward, for the rest of the run.
    /// </summary>
    internal static string Parked(float x, float y) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"""
        user 1 enter 0 at 0 2.2
        user 1 hold 0.5
        user 1 pose tpose 0.5
        user 1 hold 3
        user 1 pose down 0.5
        user 1 reach both -0.17 0 0.4 0.6
        user 1 grab both 0.2
        user 1 hold 2
        user 1 open both 0.2
        user 1 reach both {x} {y} 0.4 0.6
        user 1 hold 1000
        """);

    [Theory]
    [MemberData(nameof(Places))]
    public void A_basket_parked_over_the_catch_area_ends_in_game_over(float x, float y)
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse(Parked(x, y), "parked"));
        w.Boot(SceneList.Game);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 12f));
        int calibrations = 0;
        TPoseCalibration.Instance!.onSuccess += _ => calibrations++;
        var gameOver = EngineObject.FindFirstObjectByType<tmpReset>()!;
        Assert.True(w.StepUntil(() => gameOver.corotuneStart, 180f),
            $"still playing after three minutes: {GenerationEgg.countCollected} caught, {GenerationEgg.countFail} broken net");
        // Wrists held at one point are no T-pose: the game was played on its one calibration.
        Assert.Equal(0, calibrations);
    }
}
