using EggCatch;
using StbImageSharp;

namespace App.Tests;

/// <summary>
/// The game scene's calibration phase drawn by the app in a hidden window, mid-way through a scripted T-pose hold:
/// the status panel, the panel with the sensor's live pictures and the stick figure.
/// </summary>
public sealed class FeedbackScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-feedback-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DisplayFact]
    [Trait("Category", "Slow")]
    public void The_calibration_phase_shows_the_status_the_live_pictures_and_the_stick_figure()
    {
        // The viewer datagrams of this run go to loopback.
        Environment.SetEnvironmentVariable(SyncManager.AddressVariable, "127.0.0.1");
        var scenario = Path.Combine(_dir, "tpose.txt");
        File.WriteAllText(scenario, "user 1 enter 0 at 0 2.2\nuser 1 hold 0.4\nuser 1 pose tpose 0.5\nuser 1 hold 5\n");
        var shot = Path.Combine(_dir, "calibration.png");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppCommandLine.Run(
            ["--scene", "3", "--sensor", "scenario:" + scenario, "--frames", "130", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")],
            output, error);
        Assert.True(code == 0, error.ToString());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Upper left: the panel's dark backdrop with the silhouette in strong red on it.
        Assert.True(Count(image, 230, 0, 590, 200, static (r, g, b) => r < 50 && g < 50 && b < 60) > 5000, "no dark picture panel");
        Assert.True(Count(image, 430, 40, 580, 170, static (r, g, b) => r > 200 && g < 40 && b < 40) > 1500, "no red silhouette on the panel");
        // The centre column above the fence: the figure's cream joints and blue bones against the barn and the sky.
        Assert.True(Count(image, 560, 30, 720, 400, static (r, g, b) => b > 180 && r < 140 && g > 70 && g < 170) > 400, "no blue bones");
        Assert.True(Count(image, 560, 30, 720, 400, static (r, g, b) => r > 225 && g > 215 && b > 170) > 800, "no cream joints or head");
        // The status panel low in the middle: its bright text on the shade (anti-aliased, so only the strokes' cores count).
        Assert.True(Count(image, 300, 550, 980, 630, static (r, g, b) => r > 235 && g > 235 && b > 235) > 500, "no status text");
    }

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int o = (y * image.Width + x) * 3;
                if (match(image.Data[o], image.Data[o + 1], image.Data[o + 2]))
                    n++;
            }
        }
        return n;
    }
}
