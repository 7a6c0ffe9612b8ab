/*
 * Steps a headless host while moving an object, to check when its trail gains and loses points,
 * and that the shorthand width and colour reach the trail's end.
 */
namespace Engine.Tests.Rendering;

public class TrailRendererTests
{
    [Fact]
    public void Points_follow_the_movement_and_expire_after_the_trail_time()
    {
        using var host = new HeadlessHost(10);
        var go = new GameObject("egg");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        host.Step();
        Assert.Equal(1, trail.PositionCount);
        // A move of 0.05 is below the minimum distance of 0.1, so no point is added.
        go.Transform.Position = new Vector3(0.05f, 0, 0);
        host.Step();
        Assert.Equal(1, trail.PositionCount);
        // Each move covers one unit and adds a point: 1 + 3 = 4, with the newest at the highest
        // index.
        for (int i = 1; i <= 3; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            host.Step();
        }
        Assert.Equal(4, trail.PositionCount);
        Assert.Equal(new Vector3(3, 0, 0), trail.GetPosition(3));
        // Standing still for six steps outlasts the trail time, so even the newest point expires.
        host.Step(6);
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = true;
        go.Transform.Position = new Vector3(5, 0, 0);
        host.Step();
        // The trail starts afresh at the new place, with no link to expired points.
        Assert.Equal(1, trail.PositionCount);
    }

    [Fact]
    public void Width_and_colour_set_both_ends()
    {
        using var host = new HeadlessHost();
        var trail = new GameObject("t").AddComponent<TrailRenderer>();
        trail.Width = 0.2f;
        trail.Color = Color.Red;
        Assert.Equal(0.2f, trail.EndWidth);
        Assert.Equal(Color.Red, trail.EndColor);
    }
}
