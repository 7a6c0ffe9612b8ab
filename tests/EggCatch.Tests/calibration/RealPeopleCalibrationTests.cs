using System.Globalization;
using System.Text;
using corvix.sim;
using Xunit.Abstractions;
using static EggCatch.Tests.Calibration.CalibrationEventKind;

namespace EggCatch.Tests.Calibration;

/// <summary>
/// Recordings of real people played through the calibration. The recordings live outside the repository (their
/// licences forbid copying them in), in a shared/realdata folder beside the checkout; without it these tests skip.
/// </summary>
public sealed class RealPeopleCalibrationTests(ITestOutputHelper output)
{
    private static readonly string? Recordings = FindRecordings();

    public static TheoryData<string, float> Runs()
    {
        var data = new TheoryData<string, float>();
        foreach (var file in new[]
        {
            "kinect-msrc12/P3_2_1_p11.csv", "kinect-msrc12/P1_1_1_p06.csv", "kinect-msrc12/P1_2_3_p08.csv",
            "kinect-utkinect/joints_s10_e01.txt", "bvh-bandai/dataset-2_wave-right-hand_normal_001.bvh",
        })
        {
            data.Add(file, 1.5f);
            data.Add(file, 2f);
        }
        return data;
    }

    [RecordingsTheory]
    [MemberData(nameof(Runs))]
    public void A_recording_plays_through_the_calibration_with_sound_events(string file, float calibrationTime)
    {
        var path = Path.Combine(Recordings!, file);
        var clip = file.EndsWith(".bvh", StringComparison.Ordinal) ? BvhImporter.Load(path) : KinectSkeletonImporter.Load(path);
        using var rig = new CalibrationRig(new MotionClipSource(clip), calibrationTime);
        rig.StepSeconds((float)clip.Duration + 0.5f);

        output.WriteLine(Summary(file, calibrationTime, rig));

        // Whatever the person does: every success ends a hold that lasted the hold time, progress stays within
        // 0 to 1, and a start follows either nothing, a fail or a success.
        Assert.All(rig.Of(Progress), e => Assert.InRange(e.Progress, 0f, 1f));
        CalibrationEvent? open = null;
        foreach (var e in rig.Events.Where(e => e.Kind != Progress))
        {
            if (e.Kind == Start)
            {
                Assert.Null(open);
                open = e;
                continue;
            }
            Assert.NotNull(open);
            if (e.Kind == Success)
                Assert.True(e.Time - open.Value.Time > calibrationTime);
            open = null;
        }

        // What the recordings show: only the held outstretched arms are a calibration pose. A sweep through
        // horizontal, a sideways push with one arm and a raised waving hand never are.
        int successes = rig.Count(Success);
        if (file.Contains("P1_1_1_p06", StringComparison.Ordinal) || file.Contains("P1_2_3_p08", StringComparison.Ordinal)
            || file.EndsWith(".bvh", StringComparison.Ordinal))
            Assert.Equal(0, successes);
        if (file.Contains("P3_2_1_p11", StringComparison.Ordinal) && calibrationTime <= 1.5f)
            Assert.True(successes >= 1, "the held outstretched arms calibrate");
    }

    private static string Summary(string file, float calibrationTime, CalibrationRig rig)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"{file} @ {calibrationTime:0.0} s: starts {rig.Count(Start)}, fails {rig.Count(Fail)}, successes {rig.Count(Success)}");
        foreach (var kind in new[] { Start, Fail, Success })
        {
            var times = rig.Of(kind).Select(e => e.Time.ToString("0.00", c));
            text.Append(c, $"\n  {kind}: {string.Join(" ", times)}");
        }
        return text.ToString();
    }

    private static string? FindRecordings()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var beside = Path.Combine(dir.FullName, "..", "shared", "realdata");
            if (Directory.Exists(beside))
                return Path.GetFullPath(beside);
        }
        return null;
    }

    private sealed class RecordingsTheoryAttribute : TheoryAttribute
    {
        public RecordingsTheoryAttribute()
        {
            if (Recordings is null)
                Skip = "the recordings of real people (shared/realdata beside the checkout) are not here";
        }
    }
}
