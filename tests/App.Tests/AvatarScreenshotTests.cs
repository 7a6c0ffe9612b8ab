/*
 * Draws the avatar sample for 90 frames in a hidden window, then checks the saved picture for the
 * right colours at the characters' bones. The per-frame callback projects the bones to pixels on
 * the last frame, and the asserts look those pixels up in the PNG once the run is over. Positions
 * and picture must therefore come from the same frame.
 */
using corvix.sim;
using Desktop;
using EggCatch;
using Engine;
using Scenes;
using Scenes.Samples;
using StbImageSharp;
using Vector3 = Engine.Maths.Vector3;

namespace App.Tests;

/// <summary>
/// The avatar sample drawn in a hidden window on the interactive body: both shipped characters, loaded from their
/// glTF files and skinned, show their colours where their bones are (the farmer's shirt at his chest, his trousers
/// at the knee, his bare forearm along his raised arm; the farmhand's green shirt). With EGGCATCH_SHOTS set to a folder the
/// picture is kept there.
/// </summary>
public sealed class AvatarScreenshotTests : IDisposable
{
    /// <summary>
    /// Frames sets both the length of the run and the frame on which the callback measures the
    /// bones, so the two cannot drift apart.
    /// </summary>
    private const int Width = 960, Height = 540, Frames = 90;
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-avatars-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Flips Y, because screen points count up from the bottom and picture rows down from the top:
    /// at height 540, Y 0 becomes row 539. It needs a live main camera, so call it during the run.
    /// </summary>
    private static (int X, int Y) ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return ((int)s.X, Engine.Platform.Screen.Height - 1 - (int)s.Y);
    }

    /// <summary>
    /// Accepts one matching pixel in the 7 by 7 patch around the point, which tolerates small
    /// rounding and shading differences. Pixels outside the picture are skipped, so a point well
    /// off it gives false.
    /// </summary>
    private static bool Near(ImageResult image, (int X, int Y) at, Func<byte, byte, byte, bool> match)
    {
        for (int y = at.Y - 3; y <= at.Y + 3; y++)
        {
            for (int x = at.X - 3; x <= at.X + 3; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                    continue;
                int o = (y * image.Width + x) * 3;
                if (match(image.Data[o], image.Data[o + 1], image.Data[o + 2]))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// These compare channels by margin, so shading matters less than hue: (150, 80, 80) is red,
    /// (130, 80, 80) is not.
    /// </summary>
    private static bool Red(byte r, byte g, byte b) => r > g + 60 && r > b + 60;
    private static bool Blue(byte r, byte g, byte b) => b > r + 50 && b > g + 20;
    private static bool Green(byte r, byte g, byte b) => g > r + 40 && g > b + 40;
    private static bool Skin(byte r, byte g, byte b) => r > 150 && g > 100 && b > 70 && r > b + 40;

    [DisplayFact]
    public void Both_characters_are_drawn_skinned_where_their_bones_stand()
    {
        SimulatorWiring.RegisterStatics();
        EngineRuntime.Reset();
        SimulatorWiring.Install();
        CorvixSimulation.ConfigStorePath = Path.Combine(_dir, "corvix-config.txt");
        CorvixSimulation.InitDelayMs = 0;
        SceneList.Boot(new SceneSettings { Desktop = new DesktopParts(controls: false) }, SceneList.AvatarSample);
        // An unset or empty EGGCATCH_SHOTS puts the picture in the temporary folder, which Dispose
        // deletes.
        var path = Path.Combine(Environment.GetEnvironmentVariable("EGGCATCH_SHOTS") is { Length: > 0 } keep ? keep : _dir, "avatar-sample.png");
        var at = new Dictionary<string, (int X, int Y)>();
        int frame = 0;
        var host = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Frames = Frames, ScreenshotPath = path });
        Assert.Equal(0, host.Run(() =>
        {
            if (++frame == Frames)
            {
                var sample = EngineObject.FindFirstObjectByType<AvatarSampleScene.AvatarSample>()!;
                var farmer = sample.Character!.GetComponent<BoneRig>()!;
                // Single fails the test unless exactly one rig's name starts with "Farmhand".
                var farmhand = EngineObject.FindObjectsByType<BoneRig>().Single(r => r.GameObject.Name.StartsWith("Farmhand", StringComparison.Ordinal));
                at["chest"] = ScreenOf(Vector3.Lerp(farmer.Get("torso").Position, farmer.Get("neck").Position, 0.4f));
                at["knee"] = ScreenOf(farmer.Get("kneeLeft").Position + new Vector3(0f, 0.1f, 0f));
                at["forearm"] = ScreenOf(Vector3.Lerp(farmer.Get("elbowRight").Position, farmer.Get("wristRight").Position, 0.6f));
                at["farmhand"] = ScreenOf(Vector3.Lerp(farmhand.Get("torso").Position, farmhand.Get("neck").Position, 0.4f));
            }
            return false;
        }));
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.True(Near(image, at["chest"], Red), $"no shirt at the farmer's chest {at["chest"]}");
        Assert.True(Near(image, at["knee"], Blue), $"no trousers at the farmer's knee {at["knee"]}");
        Assert.True(Near(image, at["forearm"], Skin), $"no forearm on the farmer's outstretched arm {at["forearm"]}");
        Assert.True(Near(image, at["farmhand"], Green), $"no shirt at the farmhand's chest {at["farmhand"]}");
    }
}
