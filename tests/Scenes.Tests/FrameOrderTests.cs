using corvix.sim;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>How many frames a sensor frame takes to reach the basket, whatever was created first.</summary>
public sealed class FrameOrderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sensor_frame_moves_the_basket_in_the_frame_it_arrives(bool gameSceneFirst)
    {
        using var w = new SceneWorld(autoplay: true);
        if (gameSceneFirst)
        {
            // The game scene's objects exist before the session manager that feeds them.
            w.Boot(SceneList.Consent);
            SceneManager.LoadSceneNow(SceneList.Game);
            TrackingRig.Build();
        }
        else
        {
            w.Boot(SceneList.Game);
        }
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Game, 30f));

        var basket = SceneWorld.Object(GameScene.BasketName).Transform;
        bool produced = false;
        CorvixSimulation.FrameProduced += _ => produced = true;
        var last = basket.Position;
        int sensorFrames = 0, moves = 0, late = 0;
        bool previousProduced = false;
        for (int frame = 0; frame < 240; frame++)
        {
            produced = false;
            w.Step();
            bool moved = basket.Position != last;
            last = basket.Position;
            sensorFrames += produced ? 1 : 0;
            if (moved)
            {
                moves++;
                // A move in a frame without a sensor frame, right after one, is a frame late.
                if (!produced && previousProduced)
                    late++;
            }
            previousProduced = produced;
        }
        Assert.InRange(sensorFrames, 110, 130); // a 30 Hz sensor under a 60 Hz loop
        Assert.True(moves > 60, $"the basket moved in {moves} of 240 frames");
        Assert.Equal(0, late);
    }
}
