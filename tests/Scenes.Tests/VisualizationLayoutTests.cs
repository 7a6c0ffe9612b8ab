/*
 * Boots the visualization scene, gives the window one of several shapes and projects the side
 * edges of three panels through the main camera to see where they land on screen.
 */
using Engine;

namespace Scenes.Tests;

/// <summary>What rides with the point cloud's camera stays in the view whatever the window's shape.</summary>
public sealed class VisualizationLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(1920, 800)]
    public void The_pictures_and_the_rates_stay_whole_at_the_left_edge(int width, int height)
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.Visualization);
        Screen.Width = width;
        Screen.Height = height;
        // The size changes after the boot, so frames must run before the bounds are read.
        w.Step(3);
        var camera = Camera.Main!;
        foreach (var name in new[] { "DepthPicture", "CameraPicture", "PerformanceInfoPanel" })
        {
            var renderer = SceneWorld.Object(name).GetComponent<MeshRenderer>()!;
            var b = renderer.Bounds;
            float left = camera.WorldToScreenPoint(new Vector3(b.Min.X, b.Center.Y, b.Center.Z)).X;
            float right = camera.WorldToScreenPoint(new Vector3(b.Max.X, b.Center.Y, b.Center.Z)).X;
            // Ordering the two edges makes the check independent of which one projects further
            // left; at width 1280 both must lie within 0 to 512 pixels.
            Assert.InRange(Math.Min(left, right), 0f, width * 0.4f);
            Assert.InRange(Math.Max(left, right), 0f, width * 0.4f);
        }
    }
}
