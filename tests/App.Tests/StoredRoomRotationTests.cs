/*
 * Plays the app twice, headless, on one data folder: the first run calibrates on a T-pose and
 * stores a rotation in the configuration, and the second must log that same value when it reads it
 * back. The order matters, since the second run's expectations come from what the first one wrote.
 */
using System.Text.Json;

namespace App.Tests;

/// <summary>The phone's yaw offset in the middleware's configuration, across two runs of the app on one data folder.</summary>
public sealed class StoredRoomRotationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-room-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test creates the folder, not the constructor, so it may not exist here.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private void Run(string scenario, int frames)
    {
        var error = new StringWriter();
        int code = AppCommandLine.Run(["--headless", "--scene", "6", "--sensor", "scenario:" + scenario, "--phone-yaw", "40",
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _dir], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
    }

    [Fact]
    public void A_calibration_stores_the_room_rotation_and_the_next_run_starts_from_it()
    {
        Directory.CreateDirectory(_dir);
        var scenario = Path.Combine(_dir, "tpose.txt");
        File.WriteAllText(scenario, "user 1 enter 0 at 0 2.2\nuser 1 hold 0.5\nuser 1 pose tpose 0.5\nuser 1 hold 600\n");
        var config = Path.Combine(_dir, "corvix-config.txt");
        var log = Path.Combine(_dir, "eggcatch.log");

        Run(scenario, 400);
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(config))!["Cookies.RoomBaseRotation"];
        Assert.Equal(24, stored.Length);
        // Nothing was stored before the first run.
        Assert.Contains("Config value: ", Engine.Platform.LogFile.ReadTexts(log));

        // Both runs write to the same log, so the count taken here separates the second run's
        // texts from the first's.
        int before = Engine.Platform.LogFile.ReadTexts(log).Count;
        // Ten frames at 60 Hz last about 0.17 s, less than the 0.5 s hold before the T-pose, so
        // the logged value cannot come from a new calibration.
        Run(scenario, 10);
        var second = Engine.Platform.LogFile.ReadTexts(log).Skip(before).ToArray();
        Assert.Contains("Config value: " + stored, second);
        Assert.Contains(second, l => l.Contains("baseRotation: (0.0, ", StringComparison.Ordinal));
    }
}
