using System.Numerics;
using System.Text.Json;
using corvix.camera;

namespace Corvix.Camera.Tests;

/// <summary>
/// A landmark model's output recorded once from the real material (our own numbers, not the photos): the frame's
/// size and the landmarks as <see cref="PoseLandmarks"/> holds them. <see cref="FixtureRecordingTests"/> records
/// them again with EGGCATCH_RECORD_FIXTURES=1 and otherwise checks the model still gives them.
/// </summary>
internal sealed record LandmarkFixture(string Source, int Width, int Height, float Score, float[] Crop,
    float[][] Image, float[][] World, float[] Visibility, float[] Presence)
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name + ".json");

    public static LandmarkFixture Load(string name) =>
        JsonSerializer.Deserialize<LandmarkFixture>(File.ReadAllText(PathOf(name)))!;

    public static LandmarkFixture From(string source, int width, int height, PoseLandmarks lm) => new(
        source, width, height, lm.Score, [lm.Crop.CenterX, lm.Crop.CenterY, lm.Crop.Side],
        [.. lm.Image.Select(v => new[] { Round(v.X), Round(v.Y), Round(v.Z) })],
        [.. lm.World.Select(v => new[] { Round(v.X, 4), Round(v.Y, 4), Round(v.Z, 4) })],
        [.. lm.Visibility.Select(v => Round(v, 4))],
        [.. lm.Presence.Select(v => Round(v, 4))]);

    public PoseLandmarks ToLandmarks()
    {
        var lm = new PoseLandmarks { Score = Score, Crop = new CropBox(Crop[0], Crop[1], Crop[2]) };
        for (var i = 0; i < PoseLandmarks.Count; i++)
        {
            lm.Image[i] = new Vector3(Image[i][0], Image[i][1], Image[i][2]);
            lm.World[i] = new Vector3(World[i][0], World[i][1], World[i][2]);
            lm.Visibility[i] = Visibility[i];
            lm.Presence[i] = Presence[i];
        }
        return lm;
    }

    public CameraOptics Optics => new(Width, Height, CameraOptics.DefaultHFovDeg * MathF.PI / 180f);

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this) + "\n");

    private static float Round(float v, int digits = 2) => MathF.Round(v, digits);
}
