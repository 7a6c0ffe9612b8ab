using System.Buffers.Binary;

namespace Engine.Tests.Rendering;

/// <summary>The window follows the orientation the system asks for: tall for portrait, the configured size for landscape.</summary>
public sealed class WindowOrientationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-orientation-").FullName;

    public void Dispose()
    {
        EngineRuntime.Reset();
        Directory.Delete(_dir, true);
    }

    [Theory]
    // tall?, configured, monitor (0 = none), expected
    [InlineData(true, 1280, 720, 0, 0, 720, 1280)]
    [InlineData(false, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(true, 1280, 720, 1920, 1440, 720, 1280)] // fits as it is
    [InlineData(true, 1280, 720, 1280, 1024, 518, 922)] // shrunk into 90 % of the monitor's height, 9:16 kept
    [InlineData(true, 1280, 720, 400, 3000, 360, 640)] // a narrow monitor limits the width
    [InlineData(true, 400, 800, 1280, 1024, 400, 800)] // already tall: left alone
    [InlineData(false, 400, 800, 0, 0, 400, 800)]
    public void Sizes_for_each_shape(bool tall, int width, int height, int monitorWidth, int monitorHeight, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), WindowOrientation.Size(tall, width, height, monitorWidth, monitorHeight));

    [Theory]
    [InlineData(ScreenOrientation.Portrait, true)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, true)]
    [InlineData(ScreenOrientation.LandscapeLeft, false)]
    [InlineData(ScreenOrientation.LandscapeRight, false)]
    [InlineData(ScreenOrientation.AutoRotation, null)]
    public void Which_requests_turn_the_window(ScreenOrientation orientation, bool? tall) =>
        Assert.Equal(tall, WindowOrientation.WantsTall(orientation));

    [Theory]
    [InlineData(100, 100, 1280, 720, 720, 1280, 380, 0)] // would stick out above: pushed down onto the monitor
    [InlineData(300, 150, 640, 360, 360, 640, 440, 10)] // turns about its centre
    [InlineData(1500, 900, 640, 360, 640, 360, 1280, 664)] // off to the bottom right: pulled back in
    [InlineData(-50, 10, 300, 300, 2000, 300, 0, 10)] // wider than the monitor: its left edge stays on it
    public void The_turned_window_stays_on_its_monitor(int oldX, int oldY, int oldWidth, int oldHeight, int width, int height, int x, int y) =>
        Assert.Equal((x, y), WindowOrientation.Position(oldX, oldY, oldWidth, oldHeight, width, height, 0, 0, 1920, 1024));

    private static (int Width, int Height) PngSize(string path)
    {
        var header = File.ReadAllBytes(path).AsSpan(0, 24);
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    private int Run(int frames, Action<int> beforeFrame, string shot)
    {
        int frame = 0;
        var host = new WindowHost(new WindowOptions
        {
            Hidden = true, Width = 320, Height = 180, Frames = frames, ScreenshotPath = Path.Combine(_dir, shot),
        });
        int rc = host.Run(() =>
        {
            beforeFrame(frame++);
            return false;
        });
        Assert.Equal(frames, host.FramesRun);
        return rc;
    }

    [DisplayFact]
    public void A_portrait_request_turns_the_window_tall_and_landscape_turns_it_back()
    {
        EngineRuntime.Reset();
        var canvas = new GameObject("ui");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var seen = new List<(int Screen, int ScreenH, int Target, int TargetH, float Canvas, float CanvasH)>();
        int rc = Run(8, frame =>
        {
            var r = (RaylibRenderer)EngineRuntime.RenderBackend!;
            var root = canvas.GetComponent<Canvas>()!.RootRect;
            seen.Add((Screen.Width, Screen.Height, r.Width, r.Height, root.Width, root.Height));
            // Asked for between two frames (the consent screen asks from its Start): the next frame has the new shape.
            if (frame == 1)
                Screen.Orientation = ScreenOrientation.Portrait;
            if (frame == 4)
                Screen.Orientation = ScreenOrientation.LandscapeLeft;
        }, "landscape.png");
        Assert.Equal(0, rc);
        Assert.Equal((320, 180, 320, 180), (seen[1].Screen, seen[1].ScreenH, seen[1].Target, seen[1].TargetH));
        Assert.Equal((180, 320, 180, 320), (seen[2].Screen, seen[2].ScreenH, seen[2].Target, seen[2].TargetH));
        Assert.True(seen[2].CanvasH > seen[2].Canvas, $"the canvas did not turn: {seen[2]}");
        Assert.Equal((320, 180, 320, 180), (seen[5].Screen, seen[5].ScreenH, seen[5].Target, seen[5].TargetH));
        Assert.Equal(seen[1], seen[7]);
        Assert.Equal((320, 180), PngSize(Path.Combine(_dir, "landscape.png")));
    }

    [DisplayFact]
    public void A_screenshot_taken_in_portrait_is_tall()
    {
        EngineRuntime.Reset();
        Screen.Orientation = ScreenOrientation.Portrait;
        Assert.Equal(0, Run(3, _ => { }, "portrait.png"));
        Assert.Equal((180, 320), PngSize(Path.Combine(_dir, "portrait.png")));
    }
}
