/*
 * Covers the way from a scripted scenario to a recording file and back through the middleware, the
 * command-line tool around it, and the errors for malformed input. Walk is the shared scenario:
 * SimulatorRecordings runs it into a file, Recording loads it, and Replay plays it through live
 * consumers into a text log that can be compared between runs. The malformed cases are tables of
 * content and expected message fragment, one table per format, each fed to its own parser.
 */
using System.Security.Cryptography;
using corvix;
using corvix.sim;

using Corvix.Tests;

namespace Corvix.Body.Tests;

public sealed class RecordingTests : SimFixture
{
    /// <summary>
    /// Combines two users, a wave, a grab and a loss of the sensor, so one recording exercises
    /// skeletons, hands, gestures and issues. The loss spans 2.25 to 2.45 s, which at 30 frames a
    /// second is frames 68 to 73: the 6 frames the summary test expects.
    /// </summary>
    private const string Walk = """
        user 1 enter 0 at 0 2.2
        user 1 pose tpose 0.5
        user 1 hold 0.5
        user 1 wave right
        user 1 step 0.4 0 0.5
        user 2 enter 0.5 at -0.6 3.0
        user 2 grab left 0.2
        at 2.25 sensor lost 0.2 s
        """;

    /// <summary>Replays the file through the middleware and writes every delivered frame, with a hash of each depth image.</summary>
    private List<string> Replay(string path, double seconds)
    {
        // Clears the state of the previous run, so that a second replay starts from the same point
        // as the first.
        CorvixSimulation.Reset();
        // Time moves only through Advance below, which keeps the log independent of how fast the
        // machine runs.
        var clock = new ManualClock();
        CorvixSimulation.Clock = clock;
        CorvixSimulation.Source = RecordingPlayback.FromFile(path);
        corvix.Corvix.Init("", CorvixMode.RELEASE);
        var skel = SkeletonTracker.Create();
        var hands = HandTracker.Create();
        var gestures = GestureRecognizer.Create();
        var depth = DepthSensor.Create();
        corvix.Corvix.Run();
        var log = new List<string>();
        skel.OnSkeletonUpdateEvent += f =>
        {
            var sw = new StringWriter();
            // Writes the whole frame in the recording's own text form, then the ids the consumer
            // saw; with both users present the entry ends in 1;2.
            Recording.WriteFrame(sw, CorvixSimulation.LastFrame!);
            log.Add(sw.ToString() + string.Join(";", f.Skeletons.Select(s => s.ID)));
        };
        hands.OnUpdateEvent += f => log.Add(string.Join(";", f.UsersHands.Select(h => h.ToString())));
        gestures.OnNewGesturesEvent += f => log.Add(string.Join(";", f.Gestures.Select(g => g.ToString())));
        // A hash stands in for the image, so one differing depth pixel changes the log without
        // storing whole pictures.
        depth.OnUpdateEvent += f => log.Add(Convert.ToHexString(SHA256.HashData(f.Data)));
        // The middle field is True while the sensor issue is present, which the replay test looks
        // for between spaces.
        corvix.Corvix.onIssueUpdateEvent += i => log.Add($"{i.Timestamp} {i.GetIssue<SensorIssue>() is not null} {i.UserIssues.Count}");
        // A replay of 2.6 s makes 78 updates, three beyond the 75 recorded frames, so the end of
        // the recording is passed as well.
        for (var i = 0; i < seconds * 30; i++)
        {
            corvix.Corvix.Update();
            clock.Advance(1.0 / 30);
        }
        corvix.Corvix.Release();
        return log;
    }

    [Fact]
    public void A_recording_replays_bit_exact_every_run_and_matches_what_was_recorded()
    {
        var path = Path.Combine(TempDir, "walk.rec");
        var recorded = new List<TrackingFrame>();
        // Collects the live frames during the recording run, to be set against what the file gives
        // back.
        CorvixSimulation.FrameProduced += recorded.Add;
        // 2.5 s at 30 frames a second gives 75 frames.
        var n = SimulatorRecordings.RunHeadless(ScriptedSource.Parse(Walk), 2.5, path);
        Assert.Equal(75, n);

        var rec = Recording.Load(path);
        Assert.Equal(recorded.Count, rec.Frames.Count);
        for (var i = 0; i < recorded.Count; i++)
        {
            // Both sides pass through the same writer, so this compares all that the writer puts
            // out, but could not reveal digits it drops.
            var (a, b) = (new StringWriter(), new StringWriter());
            Recording.WriteFrame(a, recorded[i]);
            Recording.WriteFrame(b, rec.Frames[i]);
            Assert.Equal(a.ToString(), b.ToString());
        }
        // Floats survive the text exactly.
        var j = rec.Frames[10].Skeletons[0].Joints[(int)JointType.RightElbow];
        var o = recorded[10].Skeletons[0].Joints[(int)JointType.RightElbow];
        // Comparing bit patterns allows no tolerance: a float written with too few digits would
        // come back with different bits.
        Assert.Equal(BitConverter.SingleToInt32Bits(o.Real.X), BitConverter.SingleToInt32Bits(j.Real.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(o.Orient.Matrix[5]), BitConverter.SingleToInt32Bits(j.Orient.Matrix[5]));

        var first = Replay(path, 2.6);
        var second = Replay(path, 2.6);
        Assert.Equal(first, second);
        // These three checks keep the comparison above from passing on two equally empty logs: a
        // gesture, a sensor issue and a frame with both users must have come through.
        Assert.Contains(first, l => l.Contains("GestureWaving", StringComparison.Ordinal));
        Assert.Contains(first, l => l.Contains(" True ", StringComparison.Ordinal));
        Assert.Contains(first, l => l.EndsWith("1;2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_same_scenario_on_the_same_clock_gives_the_same_tracking_every_run()
    {
        var a = Path.Combine(TempDir, "a.rec");
        var b = Path.Combine(TempDir, "b.rec");
        SimulatorRecordings.RunHeadless(ScriptedSource.Parse(Walk), 2.5, a);
        SimulatorRecordings.RunHeadless(ScriptedSource.Parse(Walk), 2.5, b);
        // Whole files are compared, so a single differing digit in any frame fails.
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
    }

    [Fact]
    public void The_tool_records_converts_and_summarises()
    {
        var scenario = Path.Combine(TempDir, "walk.scn");
        File.WriteAllText(scenario, Walk);
        var rec = Path.Combine(TempDir, "walk.rec");
        var output = new StringWriter();
        // Works in a chain: convert writes the recording that summary and play then read.
        Assert.Equal(0, SimulatorRecordings.Run(["convert", scenario, rec], output));
        Assert.Contains("recorded", output.ToString());
        output = new StringWriter();
        Assert.Equal(0, SimulatorRecordings.Run(["summary", rec], output));
        var text = output.ToString();
        Assert.Contains("users: 1, 2", text);
        // The line break right after the count pins it to exactly 1 and shows that no other
        // gesture follows on that line.
        Assert.True(text.Contains("gestures: GestureWaving 1" + Environment.NewLine, StringComparison.Ordinal), text);
        Assert.True(text.Contains("sensor lost in 6 frames", StringComparison.Ordinal), text);
        output = new StringWriter();
        Assert.Equal(0, SimulatorRecordings.Run(["play", rec], output));
        Assert.Contains("users 2", output.ToString());
        // A negative duration and an empty command line both end with code 1, whereas an input
        // that can't be read has a code of its own.
        Assert.Equal(1, SimulatorRecordings.Run(["record", scenario, rec, "--seconds", "-3"], new StringWriter()));
        Assert.Equal(1, SimulatorRecordings.Run([], new StringWriter()));
        output = new StringWriter();
        Assert.Equal(RecordingTool.ExitInputUnreadable, SimulatorRecordings.Run(["summary", Path.Combine(TempDir, "missing.rec")], output));
        Assert.Contains("missing.rec", output.ToString());
    }

    public static TheoryData<string, string> BadRecordings => new()
    {
        { "", "line 1: expected 'corvix-recording 1', got an empty file" },
        { "corvix-recording 2\n", "line 1: expected 'corvix-recording 1'" },
        { "corvix-recording 1\nS 1\n", "line 2: expected an F line to start a frame" },
        { "corvix-recording 1\nF 0 0 0 0 0 0 0 0 1 0 1 1 1\nS 1\nJ 1 0 0 0 0 0 0 1 0 0 0 1 0 0 0 1\n", "line 4: expected 25 J lines for user 1, got 1" },
        { "corvix-recording 1\nF 0 0 0 0 0 0 0 0 1 0 1 1\n", "line 2: expected F and 13 values, got 12 values" },
        { "corvix-recording 1\nF 0 0 2 0 0 0 0 0 1 0 1 1 1\n", "line 2: expected 0 or 1, got '2'" },
        { "corvix-recording 1\nF 0 5 0 0 0 0 0 0 1 0 1 1 1\nF 1 4 0 0 0 0 0 0 1 0 1 1 1\n", "line 3: expected a timestamp not before" },
        { "corvix-recording 1\nF 0 0 0 0 0 0 0 0 1 0 1 1 1\nG 1 9\n", "line 3: expected a gesture type from 0 to 5, got 9" },
        { "corvix-recording 1\nF 0 0 0 0 0 0 0 0 1 0 1 1 1\nH 1 - 0.5,0.5,0,150,0,0,0\n", "line 3: expected a pressure from 0 to 100" },
        { "corvix-recording 1\nF 0 0 0 0 0 0 0 0 1 0 1 1 1\nX\n", "line 3: expected a line starting with F" },
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void A_malformed_recording_names_the_file_line_and_what_was_expected(string content, string expected)
    {
        var path = Path.Combine(TempDir, "bad.rec");
        File.WriteAllText(path, content);
        var e = Assert.Throws<CorvixException>(() => Recording.Load(path));
        // The message has to open with the full path followed directly by the line, so a user can
        // find the spot.
        Assert.StartsWith(path + " line", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Rows may have 81 or 61 fields, but all in a file must agree. The third case has 1 + 59 + 1 =
    /// 61 fields and so gets past the width check to fail on its last field. Blank lines don't
    /// count as rows, which leaves the last case with none.
    /// </summary>
    public static TheoryData<string, string> BadSkeletonFiles => new()
    {
        { "1 2 3", "line 1: expected 81 fields" },
        { string.Join(' ', Enumerable.Repeat("0", 81)) + "\n" + string.Join(' ', Enumerable.Repeat("0", 61)), "line 2: expected 81 fields like the lines before, got 61" },
        { "5 " + string.Join(' ', Enumerable.Repeat("0.1", 59)) + " x", "line 1: expected a number in field 61, got 'x'" },
        { "5 " + string.Join(' ', Enumerable.Repeat("0.1", 60)) + "\n4 " + string.Join(' ', Enumerable.Repeat("0.1", 60)), "line 2: expected a time not before the previous row's" },
        { "\n\n", "expected at least one row" },
    };

    [Theory]
    [MemberData(nameof(BadSkeletonFiles))]
    public void A_malformed_skeleton_file_names_the_line_and_what_was_expected(string content, string expected)
    {
        var e = Assert.Throws<CorvixException>(() => KinectSkeletonImporter.Parse(content.Split('\n'), "joints.txt"));
        Assert.StartsWith("joints.txt", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A syntactically complete file of 14 lines with Hips as its only joint. The table below
    /// damages one line at a time, so adding or removing a line here shifts the line numbers
    /// expected there.
    /// </summary>
    private const string TinyBvh = """
        HIERARCHY
        ROOT Hips
        {
        	OFFSET 0 90 0
        	CHANNELS 6 Xposition Yposition Zposition Zrotation Xrotation Yrotation
        	End Site
        	{
        		OFFSET 0 10 0
        	}
        }
        MOTION
        Frames: 1
        Frame Time: 0.0333333
        0 90 0 0 0 0
        """;

    /// <summary>
    /// A Replace that finds nothing would leave the text intact and yield the complaint about Head
    /// instead, so the search strings must follow TinyBvh. The last row uses it undamaged: it
    /// parses, then is refused for lacking that joint.
    /// </summary>
    public static TheoryData<string, string> BadBvh => new()
    {
        { "MOTION", "line 1: expected 'HIERARCHY'" },
        { TinyBvh.Replace("OFFSET 0 90 0", "OFFSET 0 x 0", StringComparison.Ordinal), "line 4: expected a number, got 'x'" },
        { TinyBvh.Replace("CHANNELS 6", "CHANNELS 7", StringComparison.Ordinal), "line 5: expected 'CHANNELS n'" },
        { TinyBvh.Replace("Frames: 1", "Frames: 2", StringComparison.Ordinal), "expected 2 frames of motion, found 1" },
        { TinyBvh.Replace("0 90 0 0 0 0", "0 90 0 0 0", StringComparison.Ordinal), "line 14: expected 6 channel values, got 5" },
        { TinyBvh.Replace("Frame Time: 0.0333333", "Frame Time: 0", StringComparison.Ordinal), "line 13: expected 'Frame Time: seconds'" },
        { TinyBvh.Replace("\t}\n}", "\t}\n", StringComparison.Ordinal), "expected '}' closing every joint" },
        { TinyBvh, "expected a joint named Head" },
    };

    [Theory]
    [MemberData(nameof(BadBvh))]
    public void A_malformed_BVH_file_names_the_line_and_what_was_expected(string content, string expected)
    {
        // A raw string takes its line endings from the source file; removing carriage returns
        // gives the parser the same text on any checkout.
        var e = Assert.Throws<CorvixException>(() => BvhImporter.Parse(content.Replace("\r", "", StringComparison.Ordinal), "wave.bvh"));
        Assert.StartsWith("wave.bvh", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
