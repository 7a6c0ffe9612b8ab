using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// What a missed egg meets on its way down, so that it breaks where the player sees it and on its own side: a
/// board a little inside each side's catch points stops its flight towards the middle, and a straw slope under
/// the catch points rolls it forward, off the slope's front edge onto the ground in front of the fence, inside
/// the view. The boards stand apart: what one side misses drops along its own board, out of reach of a basket
/// between them, so no resting place of the basket gathers the misses of both sides.
/// </summary>
public static class MissGuides
{
    /// <summary>Builds the boards and the slope; returns the switch that shows the boards in play only.</summary>
    public static ShownInPlay Build()
    {
        var stops = new GameObject("MissStops");
        float height = GameLayout.StopTop - GameLayout.GroundY;
        // Clear panes rather than wood: the basket passes behind them on its way between the sides.
        var pane = Lit(new Color(0.8f, 0.92f, 1f, 0.3f));
        pane.RenderQueue = 3000;
        foreach (float side in new[] { -1f, 1f })
        {
            var board = Solid("StopBoard", MeshFactory.Box(GameLayout.StopThickness, height, GameLayout.StopDepth), pane,
                new Vector3(side * GameLayout.StopX, (GameLayout.StopTop + GameLayout.GroundY) * 0.5f, GameLayout.PointZ), Quaternion.Identity, stops.Transform);
            board.AddComponent<BoxCollider>().Size = new Vector3(GameLayout.StopThickness, height, GameLayout.StopDepth);
        }
        // They are there for the eggs: in the menu they would stand in front of the buttons.
        var shown = stops.AddComponent<ShownInPlay>();
        var along = GameLayout.SlopeFront - GameLayout.SlopeBack;
        float angle = -MathF.Atan2(along.Y, along.Z) * Mathf.Rad2Deg;
        var slope = Solid("StrawSlope", MeshFactory.Box(1.5f, 0.02f, along.Magnitude), Lit(new Color(0.86f, 0.74f, 0.36f, 1f)),
            (GameLayout.SlopeBack + GameLayout.SlopeFront) * 0.5f, Quaternion.Euler(angle, 0f, 0f));
        slope.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.02f, along.Magnitude);
        return shown;
    }
}
