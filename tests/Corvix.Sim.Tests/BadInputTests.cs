/*
 * Feeds malformed or oversized text to the four parsers and runs the recording tool in-process
 * against awkward paths. The parser cases come as rows of parser name, content and expected
 * message, which Parse routes to the right reader; each must end in a short CorvixException. The
 * tool cases go through Tool, which captures exit code and both output streams, and then check the
 * files left in TempDir. Blocking inputs and outputs are real devices and pipes, used only where
 * the system has them.
 */
using corvix;
using corvix.sim;

using Corvix.Tests;

namespace Corvix.Sim.Tests;

/// <summary>
/// The smallest inputs that once crashed, hung or lost a file: each parser bounds what an input may claim before
/// it allocates or loops, and the recording tool never leaves an existing output part-written.
/// </summary>
public sealed class BadInputTests : SimFixture
{
    private const string Scenario = "user 1 enter 0 at 0 2.2\nuser 1 hold 1\n";

    private static readonly string Joints = string.Join(' ', Enumerable.Repeat("0.1", 80));

    /// <summary>
    /// The root's three position channels are the only ones declared, so the single motion line
    /// holds three values. Frame count and frame time are text, which lets a case claim figures the
    /// motion section does not back up.
    /// </summary>
    private static string Bvh(string frames = "1", string frameTime = "0.0333333") => $$"""
        HIERARCHY
        ROOT Hips
        {
        	OFFSET 0 90 0
        	CHANNELS 3 Xposition Yposition Zposition
        	JOINT Spine
        	{
        		OFFSET 0 10 0
        		End Site
        		{
        			OFFSET 0 10 0
        		}
        	}
        }
        MOTION
        Frames: {{frames}}
        Frame Time: {{frameTime}}
        0 90 0
        """;

    /// <summary>The whole skeleton, the last joint with a second CHANNELS line, the frames with a value for each channel.</summary>
    private static string TwoChannelLinesOnTheLastJoint()
    {
        // The replacement needs the exact spacing that FullBvh writes; without a match the
        // hierarchy would stay valid and only the frame lines would grow.
        var bvh = ParserFuzzTests.FullBvh();
        const string last = "JOINT Toes_R\n{\n OFFSET 0 10 0\n CHANNELS 3 Zrotation Xrotation Yrotation\n";
        bvh = bvh.Replace(last, last + " CHANNELS 3 Zrotation Xrotation Yrotation\n", StringComparison.Ordinal);
        var at = bvh.IndexOf("Frame Time:", StringComparison.Ordinal);
        var head = bvh[..bvh.IndexOf('\n', at)];
        // The final newline is trimmed first, otherwise the split would yield an empty last line
        // that turns into a bogus frame of three zeros. The zeros go at the end of each line
        // because the last joint's channels come last.
        var frames = bvh[(head.Length + 1)..].TrimEnd('\n').Split('\n').Select(l => l + " 0 0 0");
        return head + "\n" + string.Join('\n', frames) + "\n";
    }

    /// <summary>
    /// Each row is built to trip one particular limit. 2,000,000 frames at 0.001 s last only 2,000
    /// s, well under 24 hours, so the frame count is what must be refused. The two holds of 86,400
    /// s are a full day each and exceed the limit only when added up. The 5,000-character rows test
    /// that a message does not repeat the whole offending text.
    /// </summary>
    public static TheoryData<string, string, string> Claims => new()
    {
        // Two CHANNELS lines on one joint once indexed past the frame's values.
        { "bvh", TwoChannelLinesOnTheLastJoint(), "one CHANNELS line for joint Toes_R" },
        { "bvh", Bvh(frameTime: "1e30"), "a clip of at most 24 hours" },
        { "bvh", Bvh(frames: "2000000", frameTime: "0.001"), "2000000 frames of motion" },
        { "bvh", Bvh().Replace("OFFSET 0 90 0", "OFFSET 0 " + new string('9', 5000) + "x 0", StringComparison.Ordinal), "expected a number" },
        { "kinect", $"0 {Joints}\n1e300 {Joints}", "a recording of at most 24 hours" },
        { "recording", $"corvix-recording 1\nF 0 0 0 0 0 0 0 0 1 0 1 1 1\nF 1 {ulong.MaxValue} 0 0 0 0 0 0 1 0 1 1 1\n", "a recording of at most 24 hours" },
        { "scenario", "user 1 enter 0 at 0 2\nuser 1 hold 86400\nuser 1 hold 86400\n", "a scenario of at most 24 hours" },
        { "scenario", "user 1 enter 0 at 0 2\nuser 1 " + new string('x', 5000) + "\n", "expected a command" },
    };

    [Theory(Timeout = 20_000)]
    [MemberData(nameof(Claims))]
    public async Task An_input_that_claims_too_much_is_refused_with_a_short_message(string parser, string content, string expected)
    {
        // The timeout works by waiting on the returned task. Without this yield the parse would
        // run before a task was handed back, and a parser that hangs would hang the test run as
        // well.
        await Task.Yield();
        var e = Assert.Throws<CorvixException>(() => Parse(parser, content));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Length < 300, e.Message);
    }

    /// <summary>
    /// Names other than the first three fall through to the scenario parser. The second argument is
    /// only a label for the source; the content comes from memory.
    /// </summary>
    internal static object Parse(string parser, string content) => parser switch
    {
        "bvh" => BvhImporter.Parse(content, "x.bvh"),
        "kinect" => KinectSkeletonImporter.Parse(content.Split('\n'), "x.txt"),
        "recording" => Recording.Read(new StringReader(content), "x.rec"),
        _ => ScriptedSource.Parse(content, "x.scn"),
    };

    /// <summary>
    /// Each call gets fresh writers, so the returned text belongs to that run alone.
    /// </summary>
    private (int Code, string Out, string Err) Tool(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        int code = SimulatorRecordings.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_tool_says_what_went_wrong_and_its_exit_code_names_the_fault()
    {
        var help = Tool("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("Exit codes: 0 done, 1 wrong use, 3 an input file unreadable, 4 an output file unwritable", help.Out, StringComparison.Ordinal);
        var bogus = Tool("bogus");
        Assert.Equal(RecordingTool.ExitWrongUse, bogus.Code);
        Assert.Contains("unknown command 'bogus'", bogus.Err, StringComparison.Ordinal);
        var folder = Tool("convert", TempDir, Path.Combine(TempDir, "out.rec"));
        Assert.Equal(RecordingTool.ExitInputUnreadable, folder.Code);
        Assert.Contains("is a folder", folder.Err, StringComparison.Ordinal);
        // This device never reaches an end, so the tool has to refuse it by its kind and not by
        // reading it.
        if (File.Exists("/dev/zero"))
        {
            var device = Tool("convert", "/dev/zero", Path.Combine(TempDir, "out.rec"));
            Assert.Equal(RecordingTool.ExitInputUnreadable, device.Code);
            Assert.Contains("/dev/zero: is not a regular file", device.Err, StringComparison.Ordinal);
        }
        var missing = Path.Combine(TempDir, "missing.scn");
        var noFile = Tool("summary", missing);
        Assert.Equal(RecordingTool.ExitInputUnreadable, noFile.Code);
        // The path must appear exactly once: zero would leave the user guessing, and two would
        // mean that nested messages each added it.
        Assert.Equal(1, CountOf(noFile.Err, missing));
    }

    [Fact]
    public void The_output_replaces_an_existing_file_only_once_complete_and_never_the_input()
    {
        var input = Path.Combine(TempDir, "in.scn");
        File.WriteAllText(input, Scenario);
        var output = Path.Combine(TempDir, "out.rec");
        File.WriteAllText(output, "the old recording");

        var same = Tool("convert", input, input);
        Assert.Equal(RecordingTool.ExitWrongUse, same.Code);
        Assert.Contains("is the input", same.Err, StringComparison.Ordinal);
        Assert.Equal(Scenario, File.ReadAllText(input));

        // An input that fails half-way (here: a bad scenario) leaves the old output whole and no temporary file.
        File.WriteAllText(Path.Combine(TempDir, "bad.scn"), "user 1 enter 0 at 0 2\nuser 1 dance\n");
        // The first line of this scenario is valid and the second is not, so the failure comes
        // after parsing has begun.
        Assert.Equal(RecordingTool.ExitInputUnreadable, Tool("convert", Path.Combine(TempDir, "bad.scn"), output).Code);
        Assert.Equal("the old recording", File.ReadAllText(output));

        Assert.Equal(0, Tool("convert", input, output).Code);
        Assert.StartsWith(Recording.Magic, File.ReadAllText(output), StringComparison.Ordinal);
        // The full listing shows up a leftover temporary file under whatever name; only
        // config.json is left out of the comparison.
        Assert.Equal(["bad.scn", "in.scn", "out.rec"], Directory.GetFiles(TempDir).Select(f => Path.GetFileName(f)).Where(n => n != "config.json").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void An_unwritable_output_ends_with_exit_code_4_and_a_clear_message()
    {
        var input = Path.Combine(TempDir, "in.scn");
        File.WriteAllText(input, Scenario);
        // The first target lacks its parent folders and the second is itself a folder. Both must
        // stay in front, because the closing check skips two entries to reach the device and the
        // pipe.
        var cases = new List<string> { Path.Combine(TempDir, "no", "such", "folder", "out.rec"), TempDir };
        if (File.Exists("/dev/full"))
            cases.Add("/dev/full"); // a device
        if (OperatingSystem.IsLinux())
        {
            // A pipe that nobody reads: opening it to write would wait for ever.
            var fifo = Path.Combine(TempDir, "fifo.rec");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
                mk.WaitForExit();
            cases.Add(fifo);
        }
        foreach (var target in cases)
        {
            // Runs on another thread so that an open which blocks on the pipe fails the test after
            // 30 seconds instead of stalling it.
            var run = Task.Run(() => Tool("convert", input, target));
            Assert.True(run.Wait(TimeSpan.FromSeconds(30)), $"{target}: still writing");
            var r = run.Result;
            Assert.True(r.Code == RecordingTool.ExitOutputUnwritable, $"{target}: {r.Code} {r.Err}");
            Assert.Contains($"{target}: cannot write the recording", r.Err, StringComparison.Ordinal);
        }
        // The device and the pipe are left as they were, never replaced by a regular file.
        Assert.True(!File.Exists("/dev/full") || !CorvixFile.IsRegularFile("/dev/full"));
        // Where neither special file could be added, the remainder is empty and this passes
        // trivially.
        Assert.All(cases.Skip(2), c => Assert.False(CorvixFile.IsRegularFile(c)));
    }

    private static int CountOf(string text, string part)
    {
        // Counts matches that do not overlap, since the search resumes after the whole match: "aa"
        // occurs once in "aaa". The part must not be empty, or the position would never advance.
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            n++;
        return n;
    }
}
