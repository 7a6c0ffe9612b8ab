/*
 * Checks three rules with FsCheck's random inputs: projection and its inverse agree, and scenario
 * and recording text either reads or is refused with a message naming the file and line. The two
 * text properties return false for a CorvixException without that prefix, and let any other
 * exception escape, which FsCheck reports as a failure with the input that caused it.
 */
using corvix;
using corvix.sim;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

using Corvix.Tests;

namespace Corvix.Sim.Tests;

public sealed class PropertyTests
{
    /// <summary>
    /// NormalFloat leaves out NaN and the infinities. The remainders bound x and y to within 3000
    /// of the axis and z to 500 to 7500, so depth is never zero or negative. Project gives
    /// fractions of the image, which are scaled by the resolution because ProjToReal takes pixels.
    /// </summary>
    [Property(MaxTest = 300)]
    public bool Projecting_a_point_and_converting_it_back_gives_the_point_within_a_millimetre(NormalFloat x, NormalFloat y, NormalFloat z)
    {
        var p = new System.Numerics.Vector3((float)(x.Get % 3000), (float)(y.Get % 3000), 500f + (float)Math.Abs(z.Get % 7000));
        var sensor = new SensorModel(1100f, 5f);
        var proj = sensor.Project(p);
        var back = SensorModel.ProjToReal(proj.X * SensorModel.XRes, proj.Y * SensorModel.YRes, proj.Z, sensor.TanHalfH, sensor.TanHalfV);
        return System.Numerics.Vector3.Distance(p, back) < 1f;
    }

    /// <summary>
    /// Picks are uniform, so listing "\n" twice doubles the chance of a line break, to 2 in 46.
    /// "1e40" is beyond float's range but not double's.
    /// </summary>
    private static readonly string[] Words =
    [
        "user", "1", "2", "enter", "at", "0", "2.2", "-1", "pose", "tpose", "hold", "reach", "right", "left", "both", "wave",
        "push", "step", "turn", "lean", "grab", "open", "leave", "sensor", "lost", "s", "drop", "frames", "joint",
        "confidence", "for", "LeftWrist", "swap", "ids", "button", "A", "press", "stick", "controller", "calibration",
        "NaN", "1e40", "#", "\n", "\n", "x",
    ];

    /// <summary>
    /// Sampling at 1 s inside the try also covers text that parses but fails when played. An error
    /// from Sample would need the line prefix as well.
    /// </summary>
    [Property(MaxTest = 500)]
    public Property A_scenario_either_parses_or_is_refused_with_a_CorvixException() =>
        Prop.ForAll(Gen.ArrayOf(Gen.Elements(Words)).ToArbitrary(), words =>
        {
            try
            {
                ScriptedSource.Parse(string.Join(' ', words), "fuzz.scn").Sample(1.0, new SensorModel(1100f, 5f), []);
                return true;
            }
            catch (CorvixException e)
            {
                return e.Message.StartsWith("fuzz.scn line ", StringComparison.Ordinal);
            }
        });

    /// <summary>
    /// Built on first use and then shared by the cases; each one splits the string into its own
    /// lists, so damage never reaches the shared text.
    /// </summary>
    private static readonly Lazy<string> ValidRecording = new(() =>
    {
        var frame = new TrackingFrame { Tick = 3, Timestamp = 100_000, Floor = new corvix.Vector3(0, -1100, 2000), FloorNormal = new corvix.Vector3(0, 1, 0) };
        var joints = new Joint[Skeleton.JointCount];
        for (var j = 0; j < joints.Length; j++)
            joints[j] = new Joint { Type = (JointType)j, Confidence = 1, Real = new corvix.Vector3(j, 2 * j, 2000), Orient = Orientation.Identity };
        frame.Skeletons = [new Skeleton(1, joints)];
        frame.Hands = [new UserHands(1, new HandContent { X = 0.4f, Y = 0.5f }, null)];
        frame.Gestures = [new Gesture(1, GestureType.GesturePush)];
        frame.UserIssues = [(1, new FrameBorderIssue(true, false, false))];
        var w = new StringWriter();
        Recording.WriteHeader(w);
        Recording.WriteFrame(w, frame);
        return w.ToString();
    });

    [Property(MaxTest = 500)]
    public Property A_damaged_recording_either_reads_or_is_refused_with_a_CorvixException() =>
        Prop.ForAll(Gen.Choose(0, 10_000).ToArbitrary(), Gen.Elements("", "x", "-", "1e99", "NaN", "F", "S 1", "J", "99999999999999999999", "0,0").ToArbitrary(), (at, junk) =>
        {
            var lines = ValidRecording.Value.Split('\n').ToList();
            var line = at % lines.Count;
            var words = lines[line].Split(' ').ToList();
            if (words.Count > 0)
                words[at / lines.Count % words.Count] = junk;
            lines[line] = string.Join(' ', words);
            try
            {
                Recording.Read(new StringReader(string.Join('\n', lines)), "damaged.rec");
                return true;
            }
            catch (CorvixException e)
            {
                return e.Message.StartsWith("damaged.rec line ", StringComparison.Ordinal);
            }
        });
}
