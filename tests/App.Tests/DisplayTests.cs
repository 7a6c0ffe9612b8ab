using Engine;
using Scenes.Demo;
using StbImageSharp;

namespace App.Tests;

/// <summary>A test that opens a window: skipped, with the reason, where no display exists (opening one would crash).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with this text. It is set while the
    /// attribute is constructed, so the test body and its window are not reached.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!WindowHost.DisplayAvailable)
            Skip = "No display (DISPLAY is not set): window tests run under xvfb-run.";
    }
}

/// <summary>A test of what only Linux has (an X display to refuse a connection, /dev/full): skipped elsewhere, with the reason.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            Skip = "Linux only: it needs an X display name to refuse, or /dev/full.";
    }
}

/// <summary>The demo scene drawn in a hidden window and saved, as `--frames N --screenshot FILE` does.</summary>
public sealed class DisplayTests : IDisposable
{
    private const int Frames = 45;
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-display-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Renders the demo; returns the decoded picture and where floor, ramp and ball were on it.</summary>
    private (ImageResult Image, byte[] Png, (int X, int Y)[] Probes) Render(string name)
    {
        // One test renders twice, so each render must start without the objects of the one before.
        EngineRuntime.Reset();
        DemoScene.Build();
        var path = Path.Combine(_dir, name);
        var probes = Array.Empty<(int, int)>();
        int frame = 0;
        var host = new WindowHost(new WindowOptions { Hidden = true, Width = 640, Height = 360, Frames = Frames, ScreenshotPath = path });
        int rc = host.Run(() =>
        {
            // Measured in the last frame so that the points match the saved picture. If the loop
            // ended earlier, probes would stay empty and indexing it would throw.
            if (++frame == Frames)
            {
                var cam = Camera.Main!;
                probes =
                [
                    ToPixel(cam, new Vector3(0.5f, 0f, -1.5f)),
                    ToPixel(cam, GameObject.Find("Ramp")!.Transform.Position),
                    ToPixel(cam, GameObject.Find("Ball")!.Transform.Position),
                ];
            }
            return false;
        });
        Assert.Equal(0, rc);
        var png = File.ReadAllBytes(path);
        return (ImageResult.FromMemory(png, ColorComponents.RedGreenBlue), png, probes);
    }

    /// <summary>Image row and column (top-down) of a world point.</summary>
    private static (int X, int Y) ToPixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return ((int)s.X, Screen.Height - 1 - (int)s.Y);
    }

    /// <summary>
    /// Reads exactly one pixel with no search around it, so the point must lie inside the picture.
    /// </summary>
    private static (byte R, byte G, byte B) At(ImageResult image, (int X, int Y) p)
    {
        int o = (p.Y * image.Width + p.X) * 3;
        return (image.Data[o], image.Data[o + 1], image.Data[o + 2]);
    }

    [DisplayFact]
    public void The_demo_scene_shows_floor_ramp_and_ball_in_their_own_colours()
    {
        var (image, _, probes) = Render("demo.png");
        Assert.Equal((640, 360), (image.Width, image.Height));
        var floor = At(image, probes[0]);
        var ramp = At(image, probes[1]);
        var ball = At(image, probes[2]);
        Assert.True(floor.G > floor.R + 40 && floor.G > floor.B + 40, $"floor pixel {floor} is not green");
        Assert.True(ramp.R > ramp.G + 30 && ramp.G > ramp.B + 30, $"ramp pixel {ramp} is not wooden orange");
        Assert.True(ball.R > 170 && ball.G > 170 && ball.B > 150, $"ball pixel {ball} is not cream white");
        // Packs each pixel into one integer to count distinct colours: (1, 2, 3) becomes 65536 +
        // 512 + 3 = 66051. The count rules out a picture of a few flat colours, which could still
        // pass the three point checks.
        var distinct = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3)
            distinct.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(distinct.Count > 200, $"only {distinct.Count} colours in the picture");
    }

    [DisplayFact]
    public void The_same_frame_count_gives_the_same_picture_every_run()
    {
        var first = Render("a.png");
        var second = Render("b.png");
        // Compares whole files byte for byte, so the simulation, the drawing and the PNG encoding
        // must all repeat exactly.
        Assert.Equal(first.Png, second.Png);
    }

    [Fact]
    public void Without_a_display_the_window_host_reports_it_and_exits_non_zero()
    {
        // DISPLAY and Console.Error belong to the whole process. The finally block puts both back
        // even when the assertion fails, and the assembly runs its tests one at a time, so no
        // other test sees the changed values.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var error = Console.Error;
        var captured = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Console.SetError(captured);
            var host = new WindowHost(new WindowOptions { Hidden = true, Frames = 1 });
            Assert.Equal(WindowHost.ExitNoDisplay, host.Run());
        }
        finally
        {
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
        if (OperatingSystem.IsLinux())
            Assert.Contains("No display", captured.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A display that refuses the connection (here: one nobody serves; under load, an X server resetting after its
    /// last client left): raylib would go on into OpenGL without a context and the process would die. The app says
    /// so and exits with the no-display code instead.
    /// </summary>
    [LinuxFact]
    [Trait("Category", "Slow")]
    public void A_display_that_refuses_the_connection_is_an_exit_with_a_message_not_a_crash()
    {
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "EggCatch.App.dll"), "--data-dir", _dir, "--frames", "1", "--scene", "1"])
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = ":54321";
        using var app = System.Diagnostics.Process.Start(info)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var error = app.StandardError.ReadToEnd();
        Assert.True(app.WaitForExit(60_000));
        Assert.True(app.ExitCode == WindowHost.ExitNoDisplay, $"exit {app.ExitCode}: {error} {output.Result}");
        Assert.Contains("does not accept a connection", File.ReadAllText(Path.Combine(_dir, AppSettings.LogFileName)) + error, StringComparison.Ordinal);
    }
}
