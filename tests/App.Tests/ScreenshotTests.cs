/*
 * Runs the app in-process through AppCommandLine.Run, has it write a PNG after a fixed number of
 * frames, and checks the decoded picture. Shot does the run and the decoding, while Pixel and
 * NotBlank read the result. The picture tests compare colour channels with margins instead of
 * exact values, so they hold through small changes of shade. Game tests also match the printed
 * summary line, because a picture alone does not give the score.
 */
using StbImageSharp;

namespace App.Tests;

/// <summary>
/// The app's own screenshots (`--frames N --screenshot FILE`) of its main screens, in a hidden window: not blank,
/// showing what the screen is about, and the same picture every run.
/// </summary>
public sealed class ScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own folder and Dispose
    /// removes it with all the shots in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-shots-").FullName;

    private static readonly string LoseScenario = Path.Combine(AppContext.BaseDirectory, "Scenarios", "lose-a-game.txt");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The name picks both the PNG file and the data folder, so shots with different names share no
    /// stored state. A non-zero exit code fails the test at once with the app's error text.
    /// </summary>
    private (ImageResult Image, byte[] Png, string Summary) Shot(string name, params string[] args)
    {
        var path = Path.Combine(_dir, name + ".png");
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppCommandLine.Run([.. args, "--width", "640", "--height", "360", "--screenshot", path, "--data-dir", Path.Combine(_dir, name)], output, error);
        Assert.True(code == 0, $"exit {code}: {error}");
        var png = File.ReadAllBytes(path);
        return (ImageResult.FromMemory(png, ColorComponents.RedGreenBlue), png, output.ToString().Trim());
    }

    /// <summary>
    /// Takes x and y as fractions from 0 to 1 and scales them by size minus one, so that 1 lands on
    /// the last pixel and not past it. In a 360×640 image, (0.5, 0.45) gives column 179, row 287
    /// and byte offset (287 × 360 + 179) × 3 = 310497.
    /// </summary>
    private static (int R, int G, int B) Pixel(ImageResult image, float x, float y)
    {
        int px = (int)(x * (image.Width - 1)), py = (int)(y * (image.Height - 1));
        int i = (py * image.Width + px) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void NotBlank(ImageResult image)
    {
        var colours = new HashSet<int>();
        // Three bytes make one pixel; packing them into one int lets the set count distinct
        // colours.
        for (int i = 0; i < image.Data.Length; i += 3)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 40, $"only {colours.Count} colours");
    }

    [DisplayFact]
    public void The_consent_screen_shows_its_window_and_is_the_same_every_run()
    {
        var first = Shot("consent", "--frames", "20");
        // The consent screen asks for portrait: the 640×360 window turns tall.
        Assert.Equal((360, 640), (first.Image.Width, first.Image.Height));
        NotBlank(first.Image);
        // The cream consent window in the middle, the sky either side.
        var middle = Pixel(first.Image, 0.5f, 0.45f);
        Assert.True(middle.R > 230 && middle.G > 225 && middle.B > 200, $"middle {middle}");
        var side = Pixel(first.Image, 0.1f, 0.2f);
        Assert.True(side.B > side.R + 40, $"side {side}");
        // A new name means a fresh data folder, so this run cannot start from anything the first
        // one stored. Comparing the PNG bytes is stricter than comparing pixels.
        var again = Shot("consent-again", "--frames", "20");
        Assert.Equal(first.Png, again.Png);
    }

    [DisplayFact]
    public void A_screenshot_replaces_an_old_one_whole_and_an_unwritable_one_ends_with_exit_code_4()
    {
        var path = Path.Combine(_dir, "old.png");
        File.WriteAllText(path, "an old screenshot");
        Assert.Equal(0, AppCommandLine.Run(["--frames", "2", "--width", "320", "--height", "200", "--screenshot", path, "--data-dir", Path.Combine(_dir, "d")], new StringWriter(), new StringWriter()));
        // 0x89 is the first byte of every PNG; the old text began with the letter a.
        Assert.Equal(0x89, File.ReadAllBytes(path)[0]);
        // GetFiles leaves out folders, so the data folder does not count, but a temporary file
        // left beside the screenshot would fail here.
        Assert.Equal(["old.png"], Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)));
        // A folder already standing at the target path makes the write fail without any change to
        // permissions.
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "folder.png")).FullName;
        Assert.Equal(ExitCodes.OutputUnwritable, AppCommandLine.Run(["--frames", "2", "--width", "320", "--height", "200", "--screenshot", folder, "--data-dir", Path.Combine(_dir, "d")], new StringWriter(), new StringWriter()));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        // Ties the app's exit code to the window host's own constant, so that changing only one of
        // them fails here.
        Assert.Equal(ExitCodes.OutputUnwritable, Engine.Hosts.WindowHost.ExitScreenshotUnwritable);
    }

    [DisplayFact]
    public void The_mode_choice_shows_the_player_and_viewer_buttons()
    {
        var shot = Shot("mode", "--scene", "2", "--frames", "20");
        Assert.Equal((640, 360), (shot.Image.Width, shot.Image.Height));
        NotBlank(shot.Image);
        // The two points lie at equal distances from the centre line, one on each button.
        var player = Pixel(shot.Image, 0.27f, 0.62f);
        var viewer = Pixel(shot.Image, 0.73f, 0.62f);
        Assert.True(player.G > player.R + 60 && player.G > player.B + 60, $"player {player}");
        Assert.True(viewer.B > viewer.R + 60, $"viewer {viewer}");
    }

    [DisplayFact]
    [Trait("Category", "Slow")]
    public void A_game_in_progress_and_game_over()
    {
        // The summary pattern below needs a catch count that starts with 1 to 9, so a run that
        // caught nothing fails.
        var game = Shot("game", "--scene", "3", "--sensor", "autoplay", "--frames", "1250");
        NotBlank(game.Image);
        Assert.Matches("^scene=3 state=Game catches=[1-9][0-9]* ", game.Summary);
        // The farmyard: grass beside the lower left shelf.
        var grass = Pixel(game.Image, 0.125f, 0.56f);
        Assert.True(grass.G > grass.R + 40 && grass.G > grass.B + 40, $"grass {grass}");

        var over = Shot("over", "--scene", "3", "--sensor", "scenario:" + LoseScenario, "--frames", "1100");
        NotBlank(over.Image);
        // The state still reads Game once the game has ended, so the count of at least four broken
        // eggs is what shows that it is over.
        Assert.Matches("^scene=3 state=Game catches=[0-9]+ broken=[4-9] ", over.Summary);
        // The shaded panel of the game-over text covers the middle of the yard.
        // (Beside the texts: the final score stands in the middle.)
        var shaded = Pixel(over.Image, 0.33f, 0.5f);
        // The same point in the running game is the reference: the three channels together must be
        // darker by more than 120, which is 40 each on average.
        var open = Pixel(game.Image, 0.33f, 0.5f);
        Assert.True(shaded.R + shaded.G + shaded.B < open.R + open.G + open.B - 120, $"shaded {shaded}, open {open}");
    }
}
