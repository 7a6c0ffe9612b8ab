using StbImageSharp;

namespace App.Tests;

/// <summary>`--xr-stereo` on a run whose consent is stored: two eye views, each with the screen's texts in it.</summary>
public sealed class StereoScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-stereo-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private ImageResult Shot(params string[] args)
    {
        var path = Path.Combine(_dir, "shot.png");
        var error = new StringWriter();
        int code = AppCommandLine.Run([.. args, "--width", "640", "--height", "360", "--screenshot", path, "--data-dir", _dir], new StringWriter(), error);
        Assert.True(code == 0, $"exit {code}: {error}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>Pixels of the splash title's dark red in a band of columns (fractions of the width).</summary>
    private static int TitlePixels(ImageResult image, float from, float to)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = (int)(from * image.Width); x < (int)(to * image.Width); x++)
            {
                int i = (y * image.Width + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                if (r is > 110 and < 170 && g < 80 && b < 60)
                    n++;
            }
        }
        return n;
    }

    [DisplayFact]
    public void Stored_consent_and_xr_stereo_draw_two_eye_views_with_the_title_in_each()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.txt"), $"acceptedprivacy=1\nacceptedprivacytext={Scenes.FrontScenes.ConsentTextVersion}\n");
        // The consent screen goes straight on to the splash, whose title stands in the middle of the screen.
        var mono = Shot("--frames", "30");
        var stereo = Shot("--frames", "30", "--xr-stereo");
        Assert.True(TitlePixels(mono, 0.4f, 0.6f) > 300, $"mono title {TitlePixels(mono, 0.4f, 0.6f)}");
        int left = TitlePixels(stereo, 0.1f, 0.4f), right = TitlePixels(stereo, 0.6f, 0.9f);
        Assert.True(left > 100 && right > 100, $"left eye {left}, right eye {right}");
        Assert.InRange(left, right * 0.8, right * 1.25);
        Assert.True(TitlePixels(stereo, 0.46f, 0.54f) < left / 4, "a title across the middle");
    }
}
