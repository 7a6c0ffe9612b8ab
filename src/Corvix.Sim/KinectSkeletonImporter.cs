/*
 * Turns rows of joint numbers into a MotionClip in sensor-frame millimetres. Load reads the whole
 * file and hands its lines to Parse, which checks each row, works out its time, and either stores
 * an empty row or fills the mapped joint slots and lets Derive add the remaining ones. Rows keep
 * the file's order and their times may not go backwards, because MotionClip.RowAt finds rows by
 * binary search. The first bad line ends the import with a CorvixException naming the line.
 */
using System.Globalization;

namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Reads Kinect-style skeleton files of 20 joints in metres: rows of a timestamp in microseconds and 20 × (x, y,
/// z, w) (81 fields; w = 0 marks a row without a user), or rows of a 30 Hz frame number and 20 × (x, y, z)
/// (61 fields). Kinect's +x is the user's right, the sensor's left: it is negated into our axes. Joints the
/// format lacks are derived (collars at the shoulder centre, fingertips past the hands) with lower confidence.
/// </summary>
public static class KinectSkeletonImporter
{
    public const float DerivedConfidence = 0.75f;

    // Kinect joint order → our joint slots.
    private static readonly JointType[] Map =
    [
        JointType.Waist, JointType.Torso, JointType.Neck, JointType.Head,
        JointType.LeftShoulder, JointType.LeftElbow, JointType.LeftWrist, JointType.LeftHand,
        JointType.RightShoulder, JointType.RightElbow, JointType.RightWrist, JointType.RightHand,
        JointType.LeftHip, JointType.LeftKnee, JointType.LeftAnkle, JointType.LeftFoot,
        JointType.RightHip, JointType.RightKnee, JointType.RightAnkle, JointType.RightFoot,
    ];

    public static MotionClip Load(string path)
    {
        // Splitting at '\n' can leave a '\r' on each line; Parse drops it by treating it as a
        // separator.
        return Parse(InputFile.ReadAllText(path, "skeleton file").Split('\n'), path);
    }

    public static MotionClip Parse(IReadOnlyList<string> lines, string name)
    {
        var rows = new List<MotionRow>();
        // Field count of the first row that isn't blank; later rows must match it, so the two
        // layouts can't mix in one input.
        int? fields = null;
        double lastTime = double.NegativeInfinity, firstTime = double.NaN;
        // One buffer sized for the longer layout and reused; a 61-field row overwrites and reads
        // only its first 61 entries.
        var values = new double[81];
        for (var n = 0; n < lines.Count; n++)
        {
            var words = lines[n].Split([' ', '\t', '\r', ','], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
                continue;
            if (words.Length is not (81 or 61))
                throw new CorvixException($"{name} line {n + 1}: expected 81 fields (timestamp and 20 × x y z w) or 61 (frame and 20 × x y z), got {words.Length}");
            if (fields is { } f && f != words.Length)
                throw new CorvixException($"{name} line {n + 1}: expected {f} fields like the lines before, got {words.Length}");
            fields = words.Length;
            for (var i = 0; i < words.Length; i++)
            {
                if (!double.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !double.IsFinite(values[i]))
                    throw new CorvixException($"{name} line {n + 1}: expected a number in field {i + 1}, got '{SensorModel.Shorten(words[i])}'");
            }
            var withW = words.Length == 81;
            // Both layouts end up in seconds: timestamp 1500000 and frame number 45 each give 1.5.
            var time = withW ? values[0] / 1_000_000.0 : values[0] / 30.0;
            // Equal times pass, and RowAt then picks the later of the two rows. The starting value
            // of negative infinity lets the first row have any time.
            if (time < lastTime)
                throw new CorvixException($"{name} line {n + 1}: expected a time not before the previous row's, got {values[0]}");
            lastTime = time;
            if (double.IsNaN(firstTime))
                firstTime = time;
            // The limit counts from the first row, so a recording may begin at a large absolute
            // timestamp.
            if (time - firstTime > SensorModel.MaxInputSeconds)
                throw new CorvixException($"{name} line {n + 1}: expected a recording of at most {SensorModel.MaxInputSeconds / 3600:0} hours, got a row {time - firstTime:g3} s after the first");
            var stride = withW ? 4 : 3;
            var present = false;
            for (var k = 0; k < 20 && !present; k++)
            {
                // Field 0 is the time, so joint k starts at 1 + k × stride: k = 3 with stride 4
                // gives x, y, z in fields 13 to 15 and w in 16.
                var b = 1 + k * stride;
                present = withW ? values[b + 3] != 0 : values[b] != 0 || values[b + 1] != 0 || values[b + 2] != 0;
            }
            if (!present)
            {
                // The empty row is kept so that playback shows nobody at this time; without it,
                // RowAt would go on returning the row before.
                rows.Add(new MotionRow(time, null, null));
                continue;
            }
            var pos = new Vector3[Skeleton.JointCount];
            var conf = new float[Skeleton.JointCount];
            for (var k = 0; k < 20; k++)
            {
                var b = 1 + k * stride;
                var j = (int)Map[k];
                // Metres become millimetres with x negated: (0.25, 1, 2) is stored as (-250, 1000,
                // 2000).
                pos[j] = new Vector3((float)(-values[b] * 1000.0), (float)(values[b + 1] * 1000.0), (float)(values[b + 2] * 1000.0));
                conf[j] = 1f;
            }
            Derive(pos, conf);
            rows.Add(new MotionRow(time, pos, conf));
        }
        if (rows.Count == 0)
            throw new CorvixException($"{name}: expected at least one row of joints, got none");
        return new MotionClip(Path.GetFileName(name), rows, worldFrame: false);
    }

    /// <summary>
    /// Fills the five slots Map doesn't cover. It reads the neck, head, wrists and hands, so it
    /// must run after the mapped joints are set.
    /// </summary>
    private static void Derive(Vector3[] pos, float[] conf)
    {
        pos[(int)JointType.LeftCollar] = pos[(int)JointType.Neck];
        pos[(int)JointType.RightCollar] = pos[(int)JointType.Neck];
        conf[(int)JointType.LeftCollar] = conf[(int)JointType.RightCollar] = DerivedConfidence;
        Tip(JointType.LeftWrist, JointType.LeftHand, JointType.LeftFingertip);
        Tip(JointType.RightWrist, JointType.RightHand, JointType.RightFingertip);
        pos[0] = pos[(int)JointType.Head];
        conf[0] = 0f;

        void Tip(JointType wrist, JointType hand, JointType tip)
        {
            // Continues the line from wrist to hand by one and a half times its length: a hand 100
            // mm past the wrist puts the tip 150 mm past the hand.
            pos[(int)tip] = pos[(int)hand] + 1.5f * (pos[(int)hand] - pos[(int)wrist]);
            conf[(int)tip] = DerivedConfidence;
        }
    }
}
