using corvix;
using corvix.sim;
using Desktop;
using EggCatch;
using Engine;
using Scenes;
using StbImageSharp;
using Vector3 = Engine.Maths.Vector3;

namespace App.Tests;

/// <summary>
/// The point cloud of the visualisation scene drawn in a hidden window with the body standing at a known place:
/// the user's colour where the body projects, the room's samples elsewhere, from the front and orbited to the side.
/// With EGGCATCH_SHOTS set to a folder the two pictures are kept there.
/// </summary>
public sealed class VisualizationScreenshotTests : IDisposable
{
    private const int Width = 960, Height = 540, Frames = 24;
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-vis-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private sealed record Shot(ImageResult Image, (int X, int Y) Body, (int X, int Y) Room);

    /// <summary>Renders scene 7 with the body 0.7 m to the sensor's right, the camera turned <paramref name="yaw"/> degrees about the pivot.</summary>
    private Shot Render(string name, float yaw)
    {
        SimulatorWiring.RegisterStatics();
        EngineRuntime.Reset();
        SimulatorWiring.Install();
        CorvixSimulation.ConfigStorePath = Path.Combine(_dir, "corvix-config.txt");
        CorvixSimulation.InitDelayMs = 0;
        CorvixSimulation.Interactive.Place(new System.Numerics.Vector3(0.7f, 0f, 2.4f));
        SceneList.Boot(new SceneSettings { Desktop = new DesktopParts(controls: false) }, SceneList.Visualization);
        var path = Path.Combine(Environment.GetEnvironmentVariable("EGGCATCH_SHOTS") is { Length: > 0 } keep ? keep : _dir, name);
        (int, int) body = default, room = default;
        (Vector3 Body, Vector3 Room)? points = null;
        int frame = 0;
        var host = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Frames = Frames, ScreenshotPath = path });
        int rc = host.Run(() =>
        {
            frame++;
            var pivot = EngineObject.FindFirstObjectByType<TouchCameraControls>()!;
            if (frame >= 2 && points is null)
                points = SamplePoints();
            if (frame == 3)
            {
                // The skeleton and hand views would cover the body; the cloud alone is looked at.
                var ui = EngineObject.FindFirstObjectByType<ModulesUI>()!;
                ui.tSkeleton!.IsOn = false;
                ui.tHands!.IsOn = false;
                pivot.yAngle = yaw;
                pivot.Transform.Rotation = Quaternion.Euler(0f, yaw, 0f);
            }
            if (frame == Frames && points is { } p)
                (body, room) = (Screen(p.Body), Screen(p.Room));
            return false;
        });
        Assert.Equal(0, rc);
        Assert.DoesNotContain(Debug.Texts, t => t.Contains("failed to compile", StringComparison.Ordinal));
        return new Shot(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue), body, room);
    }

    /// <summary>
    /// The cloud's sample in front of the body's belly and the room's sample at the mirrored place of the depth image,
    /// in the sensor's frame (metres), which is the cloud's; null before the first skeleton.
    /// </summary>
    private static (Vector3 Body, Vector3 Room)? SamplePoints()
    {
        var modules = EngineObject.FindFirstObjectByType<CorvixModules>()!;
        if (modules.DepthFrame is not { } depth || modules.SkeletonData?.GetSkeletonByID(1) is not { } skeleton)
            return null;
        var sensor = modules.DepthSensor!;
        var waist = skeleton.GetJoint(JointType.Waist);
        int c = (int)(waist.Proj.X * depth.Cols), r = (int)(waist.Proj.Y * depth.Rows);
        int mirrored = depth.Cols - 1 - c;
        return (Metres(sensor.ConvertProjToRealCoords(c, r, depth[r, c])), Metres(sensor.ConvertProjToRealCoords(mirrored, r, depth[r, mirrored])));
    }

    private static Vector3 Metres(corvix.Vector3 mm) => new Vector3(mm.X, mm.Y, mm.Z) * 0.001f;

    private static (int, int) Screen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return ((int)s.X, Engine.Platform.Screen.Height - 1 - (int)s.Y);
    }

    private static double Share(ImageResult image, (int X, int Y) at, Func<byte, byte, byte, bool> match)
    {
        int n = 0, total = 0;
        for (int y = at.Y - 4; y <= at.Y + 4; y++)
        {
            for (int x = at.X - 4; x <= at.X + 4; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                    continue;
                int o = (y * image.Width + x) * 3;
                total++;
                if (match(image.Data[o], image.Data[o + 1], image.Data[o + 2]))
                    n++;
            }
        }
        return total == 0 ? 0 : (double)n / total;
    }

    private static bool UserRed(byte r, byte g, byte b) => r > g + 50 && r > b + 50;

    /// <summary>Not the empty backdrop (0.07, 0.08, 0.1) and not the user's red: a sample of the room.</summary>
    private static bool RoomSample(byte r, byte g, byte b) => !UserRed(r, g, b) && r + g + b > 120;

    [DisplayFact]
    public void The_cloud_shows_the_user_in_colour_where_the_body_stands_and_the_room_elsewhere_from_the_front_and_the_side()
    {
        foreach (var (name, yaw) in new[] { ("visualization-front.png", 0f), ("visualization-side.png", 55f) })
        {
            var shot = Render(name, yaw);
            Assert.InRange(shot.Body.X, 5, Width - 5);
            Assert.InRange(shot.Room.X, 5, Width - 5);
            Assert.True(Share(shot.Image, shot.Body, UserRed) > 0.5, $"{name}: no user colour at {shot.Body}");
            Assert.True(Share(shot.Image, shot.Room, RoomSample) > 0.5, $"{name}: no room samples at {shot.Room}");
            Assert.True(Share(shot.Image, shot.Room, UserRed) < 0.05, $"{name}: user colour at the room's place {shot.Room}");
        }
    }
}
