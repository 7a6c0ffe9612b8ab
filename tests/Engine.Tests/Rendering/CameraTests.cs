/*
 * Checks the camera's conversions between world, screen and viewport points, and which camera
 * counts as the main one. xUnit builds a new instance of the class for each test, so each runs
 * inside its own HeadlessHost, which Dispose ends afterwards. The conversion tests set Screen's
 * static size first, because the expected pixels follow from it.
 */
namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = "Untagged")
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_bottom_left_with_x_to_the_right()
    {
        Screen.Width = 800;
        Screen.Height = 600;
        var cam = MakeCamera(new Vector3(0, 1, -5), Quaternion.Identity);
        // The point lies straight ahead, so it lands on the middle of 800 by 600, and Z is its
        // distance along the view: 5 - (-5) = 10.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.Equal(400f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.True(rightUp.X > 400f && rightUp.Y > 300f);
        // At distance d the view is 2 d tan(fov/2) high.
        float halfHeight = 5f * MathF.Tan(30f * MathF.PI / 180f);
        // With the default 60 degree field of view halfHeight is about 2.89, which puts this point
        // on the top edge, pixel 600.
        Assert.Equal(600f, cam.WorldToScreenPoint(new Vector3(0, 1 + halfHeight, 0)).Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, -45f, 10f)]
    [InlineData(-20f, 170f, 0f)]
    public void Screen_and_world_points_round_trip(float ex, float ey, float ez)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var cam = MakeCamera(new Vector3(2, 3, -4), Quaternion.Euler(ex, ey, ez));
        cam.FieldOfView = 50f;
        // The offset is turned with the camera, so the point stays 6 units in front of it whatever
        // angles the row gives.
        var world = cam.Transform.Position + cam.Transform.Rotation * new Vector3(0.7f, -0.4f, 6f);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
        var ahead = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 3f));
        Assert.True(Vector3.Distance(ahead, cam.Transform.Position + cam.Transform.Forward * 3f) < 1e-4f);
    }

    [Fact]
    public void Main_is_the_tagged_enabled_camera_else_the_first_enabled_one()
    {
        var first = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, Camera.Main);
        var tagged = MakeCamera(Vector3.Zero, Quaternion.Identity, Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);
        // A disabled component and, below, an inactive object both drop out of the choice, tagged
        // or not.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
