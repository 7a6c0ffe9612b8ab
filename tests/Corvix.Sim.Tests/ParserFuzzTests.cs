/*
 * Feeds randomly damaged scenario, recording, Kinect and BVH text to the parsers and checks how
 * each case ends. The builder methods and the Scenario constant give one valid seed per parser;
 * the test picks one by name, confirms that it reads, then passes the same undamaged text to
 * Mutate for each case, so damage does not pile up from case to case. A single Random supplies the
 * choices of a run, so adding or reordering draws in Mutate changes every later case. The
 * recording seed also uses the fixture's temporary folder and clock.
 */
using System.Globalization;
using System.Text;
using corvix;
using corvix.sim;
using Xunit.Abstractions;

using Corvix.Tests;

namespace Corvix.Sim.Tests;

/// <summary>
/// Seeded fuzzing of the simulator's input parsers: a valid file of each kind mutated at random (characters,
/// tokens swapped for extreme numbers, lines repeated, dropped or cut) is read, and every case must end in a
/// parsed input no longer than the simulator plays or in the parser's own error — no other exception, no hang.
/// EGGCATCH_FUZZ_CASES sets the number of cases a parser (2,000 by default).
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ParserFuzzTests(ITestOutputHelper output) : SimFixture
{
    /// <summary>
    /// NumberStyles.None takes bare digits, so "-5", "+5", "2,000" and a number beyond int fall
    /// back to 2000, as does 0. The variable is read again at each use of the property.
    /// </summary>
    private static int Cases =>
        int.TryParse(Environment.GetEnvironmentVariable("EGGCATCH_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 2000;

    /// <summary>
    /// Holds both sides of int's upper limit, the top of ulong, non-finite names and structural
    /// pieces. The empty string deletes a token but leaves its separators, so two spaces can meet.
    /// </summary>
    private static readonly string[] Extremes =
    [
        "0", "-1", "1e30", "-1e30", "1e300", "NaN", "Infinity", "-0", "18446744073709551615", "2147483647", "2147483648",
        "-2147483648", "99999999999999999999999", "0.0000001", "1", "6", "7", "25", "65535", "65536", "", "{", "}", "\t",
    ];

    /// <summary>
    /// Applies one to four edits, each to the result of the one before. Removals can empty the
    /// list, and the loop then stops because no line is left to index.
    /// </summary>
    private static string Mutate(string seed, Random rng)
    {
        var lines = seed.Split('\n').ToList();
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits && lines.Count > 0; e++)
        {
            int at = rng.Next(lines.Count);
            switch (rng.Next(7))
            {
                // The guard makes this edit rare: a draw of 6 on any other line falls through to
                // default, which also handles 5.
                case 6 when lines[at].TrimStart().StartsWith("CHANNELS ", StringComparison.Ordinal):
                    {
                        // A second CHANNELS line on a joint, with as many more values on every motion line.
                        lines.Insert(at, lines[at]);
                        // The keyword and the count are not channels, hence the 2: "CHANNELS 3
                        // Zrotation Xrotation Yrotation" has five words and gives three zeros. Max
                        // keeps Repeat from throwing on a line already cut to the bare keyword.
                        var extra = string.Concat(Enumerable.Repeat(" 0", Math.Max(0, lines[at].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length - 2)));
                        int motion = lines.FindIndex(l => l.StartsWith("Frame Time:", StringComparison.Ordinal));
                        // FindIndex gives -1 when an earlier edit removed the "Frame Time:" line,
                        // and the loop then does nothing.
                        for (int m = motion + 1; motion >= 0 && m < lines.Count; m++)
                            lines[m] += extra;
                        break;
                    }
                case 0: // a token replaced by an extreme value
                    {
                        var words = lines[at].Split(' ');
                        words[rng.Next(words.Length)] = Extremes[rng.Next(Extremes.Length)];
                        lines[at] = string.Join(' ', words);
                        break;
                    }
                case 1:
                    lines.Insert(at, lines[at]);
                    break;
                case 2:
                    lines.RemoveAt(at);
                    break;
                case 3: // cut mid-line, as a kill during a write leaves a file
                    // The length kept runs from 0 to the whole line, so the cut can also fall
                    // exactly at a line's end.
                    lines[at] = lines[at][..rng.Next(lines[at].Length + 1)];
                    lines.RemoveRange(at + 1, lines.Count - at - 1);
                    break;
                case 4:
                    {
                        var chars = lines[at].ToCharArray();
                        // An empty line has no character to replace; indexing it would throw
                        // inside the mutator rather than the parser.
                        if (chars.Length > 0)
                            chars[rng.Next(chars.Length)] = (char)rng.Next(32, 127);
                        lines[at] = new string(chars);
                        break;
                    }
                default:
                    lines[at] += " " + Extremes[rng.Next(Extremes.Length)];
                    break;
            }
        }
        return string.Join('\n', lines);
    }

    /// <summary>A BVH file with every bone the importer reads, three frames.</summary>
    internal static string FullBvh()
    {
        var sb = new StringBuilder("HIERARCHY\nROOT Hips\n{\n OFFSET 0 90 0\n CHANNELS 6 Xposition Yposition Zposition Zrotation Xrotation Yrotation\n");
        // Writes the names as nested joints, ends the innermost with an End Site and closes as
        // many braces as it opened, so the next chain hangs from the same parent.
        void Chain(params string[] names)
        {
            foreach (var name in names)
                sb.Append("JOINT ").Append(name).Append("\n{\n OFFSET 0 10 0\n CHANNELS 3 Zrotation Xrotation Yrotation\n");
            sb.Append("End Site\n{\n OFFSET 0 5 0\n}\n");
            sb.Append(string.Concat(Enumerable.Repeat("}\n", names.Length)));
        }
        sb.Append("JOINT Spine\n{\n OFFSET 0 10 0\n CHANNELS 3 Zrotation Xrotation Yrotation\nJOINT Chest\n{\n OFFSET 0 10 0\n CHANNELS 3 Zrotation Xrotation Yrotation\n");
        Chain("Neck", "Head");
        Chain("Shoulder_L", "UpperArm_L", "LowerArm_L", "Hand_L");
        Chain("Shoulder_R", "UpperArm_R", "LowerArm_R", "Hand_R");
        // Closes Chest and Spine, which were opened by hand, so the legs become children of Hips.
        sb.Append("}\n}\n");
        Chain("UpperLeg_L", "LowerLeg_L", "Foot_L", "Toes_L");
        Chain("UpperLeg_R", "LowerLeg_R", "Foot_R", "Toes_R");
        sb.Append("}\nMOTION\nFrames: 3\nFrame Time: 0.0333333\n");
        // Six for the root and three for each of the 20 joints: Spine, Chest, two in the neck
        // chain, eight in the arms and eight in the legs. Adding a joint above means changing the
        // 20, or the motion lines no longer match the hierarchy.
        const int channels = 6 + 20 * 3;
        // Channel 1 is Yposition and stays at 90; the others cycle through 0 to 6, so frame 0
        // starts "0 90 2 3".
        for (int f = 0; f < 3; f++)
            sb.Append(string.Join(' ', Enumerable.Range(0, channels).Select(i => (i == 1 ? 90 : (i + f) % 7).ToString(CultureInfo.InvariantCulture)))).Append('\n');
        return sb.ToString();
    }

    private static string Kinect()
    {
        // Each row is a time (0, 33333, 66666) and 80 numbers in fours whose last is 1: "0 0.1 0.2
        // 1 0.4 0 0.1 1" and so on.
        var rows = Enumerable.Range(0, 3).Select(r => string.Join(' ',
            new[] { (r * 33_333).ToString(CultureInfo.InvariantCulture) }.Concat(Enumerable.Range(0, 80).Select(i => (i % 4 == 3 ? 1 : 0.1 * (i % 5)).ToString(CultureInfo.InvariantCulture)))));
        return string.Join('\n', rows);
    }

    private const string Scenario = """
        user 1 enter 0 at 0 2.2
        user 1 pose tpose 0.5
        user 1 hold 0.5
        user 1 wave right
        user 1 step 0.4 0 0.5
        user 2 enter 0.5 at -0.6 3.0
        user 2 grab left 0.2
        at 0.8 sensor lost 0.2 s
        at 1 button A press
        """;

    private string RecordingSeed()
    {
        var path = Path.Combine(TempDir, "seed.rec");
        SimulatorRecordings.RunHeadless(ScriptedSource.Parse("user 1 enter 0 at 0 2.2\nuser 1 wave right\n"), 0.2, path);
        // Puts the fixture's clock back on the simulation after the headless run.
        CorvixSimulation.Clock = Clock;
        return File.ReadAllText(path);
    }

    [Theory(Timeout = 600_000)]
    [InlineData("scenario", 1)]
    [InlineData("recording", 2)]
    [InlineData("kinect", 3)]
    [InlineData("bvh", 4)]
    public async Task Mutated_inputs_parse_or_fail_with_the_parsers_own_error(string parser, int seed)
    {
        // Hands the task back to xUnit before the work starts; a body that never awaited would
        // finish or hang before the timeout could be watched.
        await Task.Yield();
        var valid = parser switch
        {
            "scenario" => Scenario,
            "recording" => RecordingSeed(),
            "kinect" => Kinect(),
            _ => FullBvh(),
        };
        Assert.NotNull(BadInputTests.Parse(parser, valid)); // the seed itself is valid
        // The fixed seed makes case i repeatable, and raising the case count keeps the earlier
        // cases the same.
        var rng = new Random(seed);
        int parsed = 0;
        for (int i = 0; i < Cases; i++)
        {
            var input = Mutate(valid, rng);
            object result;
            try
            {
                result = BadInputTests.Parse(parser, input);
            }
            catch (CorvixException)
            {
                continue;
            }
            catch (Exception e)
            {
                // Assert.Fail throws, but the compiler does not count on that; the throw after it
                // lets result be treated as assigned below.
                Assert.Fail($"case {i}: {e.GetType().Name}: {e.Message}\n{input}");
                throw;
            }
            parsed++;
            var seconds = result switch
            {
                MotionClip c => c.Duration,
                Recording r => r.DurationSeconds,
                ScriptedSource s => s.Duration,
                _ => 0,
            };
            // A NaN duration fails here too, since any comparison with NaN is false.
            Assert.True(seconds <= SensorModel.MaxInputSeconds, $"case {i}: {seconds} s\n{input}");
        }
        output.WriteLine($"{parser}: {Cases} cases, {parsed} parsed, {Cases - parsed} refused with the parser's error");
        Assert.True(parsed > 0, "no mutated case parsed: the mutations are too harsh to test the parser past its first line");
    }
}
