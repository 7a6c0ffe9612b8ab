using corvix.camera;
using OpenCvSharp;

namespace Corvix.Camera.Tests;

/// <summary>
/// The fixtures the table tests run on are the model's real outputs on the shipped photos. This records them
/// (EGGCATCH_RECORD_FIXTURES=1 writes them into the source tree) and otherwise checks that the model and the
/// person finding still give them, so a fixture cannot drift away from what the tracker does.
/// </summary>
public sealed class FixtureRecordingTests
{
    public static TheoryData<string, string, bool, PoseModelKind> Photos => new()
    {
        { "arms-out", "arms-out.jpg", false, PoseModelKind.Full },
        { "arms-out-mirrored", "arms-out.jpg", true, PoseModelKind.Full },
        { "three-people", "three-people.jpg", false, PoseModelKind.Full },
        { "arms-out-lite", "arms-out.jpg", false, PoseModelKind.Lite },
        { "three-people-lite", "three-people.jpg", false, PoseModelKind.Lite },
    };

    [RealCameraTheory]
    [MemberData(nameof(Photos))]
    public void The_recorded_landmarks_are_what_the_model_gives_on_the_photo(string name, string photo, bool flipped, PoseModelKind model)
    {
        using var frame = Cv2.ImRead(RealCamera.File(photo));
        if (flipped)
            Cv2.Flip(frame, frame, FlipMode.Y);
        // The person the finder's own passes find (the search for the others, which would follow the one of three
        // nearest the centre, is the feed tests' business).
        using var tracker = new PoseTracker(new TrackerSettings { Smoothing = false, Model = model, SearchIntervalSeconds = 0 });
        var body = new TrackedBody();
        Assert.True(tracker.Track(frame, 0, body));
        var now = LandmarkFixture.From($"{photo}{(flipped ? " (flipped)" : "")}, {model} model", frame.Width, frame.Height, body.Landmarks);
        if (Environment.GetEnvironmentVariable("EGGCATCH_RECORD_FIXTURES") == "1")
        {
            var dir = Path.Combine(SourceDir(), "Fixtures");
            now.Save(Path.Combine(dir, name + ".json"));
            return;
        }
        var kept = LandmarkFixture.Load(name);
        Assert.Equal(kept.Width, now.Width);
        for (var i = 0; i < PoseLandmarks.Count; i++)
        {
            Assert.InRange(MathF.Abs(kept.Image[i][0] - now.Image[i][0]) + MathF.Abs(kept.Image[i][1] - now.Image[i][1]), 0f, 1f);
            Assert.InRange(MathF.Abs(kept.Visibility[i] - now.Visibility[i]), 0f, 0.01f);
        }
    }

    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
