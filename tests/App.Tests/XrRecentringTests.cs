using StbImageSharp;

namespace App.Tests;

/// <summary>
/// The game in a headset: with the phone worn on the head turned to the right, both eyes look to the right until
/// the first T-pose recentres the view, then straight ahead. Checked on the app's own screenshots by how far the
/// picture moves sideways between the eyes and between before and after.
/// </summary>
[Trait("Category", "Slow")]
public sealed class XrRecentringTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-xr-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private ImageResult Shot(string name, int frames, int phoneYaw)
    {
        var path = Path.Combine(_dir, name + ".png");
        var error = new StringWriter();
        int code = AppCommandLine.Run(
            ["--scene", "3", "--sensor", "autoplay", "--xr-stereo", "--phone-yaw", phoneYaw.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--width", "960", "--height", "400", "--screenshot", path, "--data-dir", Path.Combine(_dir, name)], new StringWriter(), error);
        Assert.True(code == 0, $"exit {code}: {error}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>The mean brightness of each column of one eye, over the band from 15 % to 55 % of the height.</summary>
    private static float[] Profile(ImageResult image, int eye)
    {
        int w = image.Width / 2, y0 = image.Height * 15 / 100, y1 = image.Height * 55 / 100;
        var p = new float[w];
        for (int x = 0; x < w; x++)
        {
            float sum = 0f;
            for (int y = y0; y < y1; y++)
            {
                int i = (y * image.Width + eye * w + x) * 3;
                sum += image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
            }
            p[x] = sum / (y1 - y0);
        }
        return p;
    }

    /// <summary>The sideways shift s (pixels) for which b[x] best matches a[x + s].</summary>
    private static int Shift(float[] a, float[] b)
    {
        int best = 0;
        float bestError = float.MaxValue;
        for (int s = -a.Length / 2; s <= a.Length / 2; s++)
        {
            float error = 0f;
            int n = 0;
            for (int x = 0; x < b.Length; x++)
            {
                int xa = x + s;
                if (xa < 0 || xa >= a.Length)
                    continue;
                error += MathF.Abs(a[xa] - b[x]);
                n++;
            }
            if (n > a.Length / 3 && error / n < bestError)
            {
                bestError = error / n;
                best = s;
            }
        }
        return best;
    }

    [DisplayFact]
    public void A_T_pose_turns_both_eyes_from_the_heads_heading_to_straight_ahead()
    {
        // Frame 120: the player holds the first T-pose; frame 400: it has been recentred and play goes on. The same
        // frames of a run with the head straight are the reference (runs on a fixed clock draw the same pictures).
        var before = Shot("before", 120, 35);
        var after = Shot("after", 400, 35);
        var straightBefore = Shot("straight-before", 120, 0);
        var straightAfter = Shot("straight-after", 400, 0);
        int eye = before.Width / 2;
        for (int e = 0; e < 2; e++)
        {
            // Looking 35° to the right, the yard sits further left than straight ahead, in both eyes.
            int turned = Shift(Profile(straightBefore, e), Profile(before, e));
            Assert.True(turned > eye / 5, $"eye {e}: shift {turned} before the T-pose");
            // After the T-pose the turned head looks straight ahead: the same picture as the straight head's.
            int recentred = Shift(Profile(straightAfter, e), Profile(after, e));
            Assert.True(Math.Abs(recentred) <= 2, $"eye {e}: shift {recentred} after the T-pose");
        }
        // The two eyes of one frame show nearly the same picture.
        Assert.InRange(Shift(Profile(after, 0), Profile(after, 1)), -eye / 20, eye / 20);
    }
}
