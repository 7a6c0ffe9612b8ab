/*
 * Turns tracking frames into lines of text and back. Load opens the file and hands it to Read, a
 * single pass in which an F line opens a frame and the lines after it fill that frame until the
 * next F line or the end of input closes it. Save writes the header and then each frame through
 * WriteHeader and WriteFrame, the same two methods Recorder calls while frames are still arriving.
 * Read picks fields by position, so a change to what WriteFrame appends needs the matching change
 * to Read's indices and field counts.
 */
using System.Globalization;
using System.Text;

namespace corvix.body;

/// <summary>
/// Our recording of tracking output: every frame's timestamp, sensor state, floor, processing times, skeletons
/// (confidence, Real, Proj and orientation of all 25 joint slots), hands, gestures and issues. A text file, one
/// record a line; floats are written in their shortest round-trip form, so reading a recording gives back
/// exactly the values that were written.
/// <code>
/// corvix-recording 1
/// F tick timestamp lost mirrored floorX floorY floorZ normalX normalY normalZ userMs skeletonMs handMs
/// S userId                         followed by 25 J lines, slots 0 (None) to 24
/// J confidence realX realY realZ projX projY projZ m0 … m8
/// H userId leftHand rightHand      each hand "-" or x,y,click,pressure,xReal,yReal,zReal
/// G userId gestureType
/// I sensor                         a global issue
/// U userId border left right top | U userId occlusion
/// </code>
/// </summary>
public sealed class Recording
{
    public const string Magic = "corvix-recording";
    /// <summary>
    /// Read accepts only a header with exactly this number, so raising it makes recordings with the
    /// earlier number unreadable unless Read is taught both.
    /// </summary>
    public const int Version = 1;

    public Recording(string name, IReadOnlyList<TrackingFrame> frames)
    {
        Name = name;
        Frames = frames;
    }

    public string Name { get; }
    public IReadOnlyList<TrackingFrame> Frames { get; }

    /// <summary>
    /// Timestamps are in microseconds: frames at 1,000,000 and 3,500,000 give 2.5 s. The span runs
    /// from first to last frame, so a single frame lasts 0. The subtraction is unsigned and relies
    /// on frames being in time order, which Read enforces but the constructor does not check.
    /// </summary>
    public double DurationSeconds => Frames.Count < 2 ? 0 : (Frames[^1].Timestamp - Frames[0].Timestamp) / 1_000_000.0;

    public static Recording Load(string path)
    {
        // Faults in opening get their message from OpenText; the catch below covers a read that
        // fails later, part-way through the file.
        using var reader = InputFile.OpenText(path, "recording");
        try
        {
            return Read(reader, path);
        }
        catch (IOException e)
        {
            throw new CorvixException($"{path}: cannot read the recording: {CorvixFile.Reason(e, path)}", e);
        }
    }

    public void Save(string path)
    {
        try
        {
            CorvixFile.Write(path, fs =>
            {
                // Disposing the writer flushes its buffer into the stream, and leaveOpen keeps the
                // stream open for CorvixFile.Write, which supplied it. The encoding writes no byte
                // order mark.
                using var w = new StreamWriter(fs, new UTF8Encoding(false), 1 << 16, leaveOpen: true);
                WriteHeader(w);
                foreach (var f in Frames)
                    WriteFrame(w, f);
            });
        }
        catch (Exception e) when (Recorder.IsWriteFault(e))
        {
            throw Recorder.Unwritable(path, e);
        }
    }

    /// <summary>
    /// The newline is a literal \n, here and in WriteFrame, so the file is the same on every
    /// platform.
    /// </summary>
    public static void WriteHeader(TextWriter w) => w.Write($"{Magic} {Version}\n");

    /// <summary>
    /// The invariant culture matters beyond looks: a decimal comma would fail to parse in Read and
    /// would also split a hand's comma-separated fields.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the whole frame in memory and writes it with one call, so an exception while
    /// formatting leaves nothing of the frame in the output. A skeleton's J lines must directly
    /// follow its S line; Read accepts the other records of a frame in any order.
    /// </summary>
    public static void WriteFrame(TextWriter w, TrackingFrame f)
    {
        var sb = new StringBuilder(4096);
        sb.Append("F ").Append(I(f.Tick)).Append(' ').Append(f.Timestamp.ToString(CultureInfo.InvariantCulture))
          .Append(' ').Append(f.SensorLost ? '1' : '0').Append(' ').Append(f.Mirrored ? '1' : '0');
        // These nine values become fields 5 to 13 of the F line, after the tag and the four fields
        // above.
        foreach (var v in new[] { f.Floor.X, f.Floor.Y, f.Floor.Z, f.FloorNormal.X, f.FloorNormal.Y, f.FloorNormal.Z, f.UserTrackerMs, f.SkeletonTrackerMs, f.HandTrackerMs })
            sb.Append(' ').Append(F(v));
        sb.Append('\n');
        foreach (var s in f.Skeletons)
        {
            sb.Append("S ").Append(I(s.ID)).Append('\n');
            // The joint's type is not written: Read takes it from the line's place after the S
            // line, so the order of Joints carries the meaning.
            foreach (var j in s.Joints)
            {
                sb.Append('J').Append(' ').Append(F(j.Confidence));
                foreach (var v in new[] { j.Real.X, j.Real.Y, j.Real.Z, j.Proj.X, j.Proj.Y, j.Proj.Z })
                    sb.Append(' ').Append(F(v));
                for (var k = 0; k < 9; k++)
                    sb.Append(' ').Append(F(j.Orient.Matrix[k]));
                sb.Append('\n');
            }
        }
        foreach (var h in f.Hands)
            sb.Append("H ").Append(I(h.UserId)).Append(' ').Append(Hand(h.LeftHand)).Append(' ').Append(Hand(h.RightHand)).Append('\n');
        foreach (var g in f.Gestures)
            sb.Append("G ").Append(I(g.UserID)).Append(' ').Append(I((int)g.Type)).Append('\n');
        // The format has a line for sensor issues only; a global issue of another type is left out
        // of the recording.
        foreach (var i in f.Issues)
            if (i is SensorIssue)
                sb.Append("I sensor\n");
        foreach (var (id, issue) in f.UserIssues)
        {
            if (issue is FrameBorderIssue b)
                sb.Append("U ").Append(I(id)).Append(" border ").Append(b.Left ? '1' : '0').Append(' ').Append(b.Right ? '1' : '0').Append(' ').Append(b.Top ? '1' : '0').Append('\n');
            else if (issue is OcclusionIssue)
                sb.Append("U ").Append(I(id)).Append(" occlusion\n");
        }
        w.Write(sb.ToString());
    }

    /// <summary>
    /// The result holds no spaces, because a hand must stay one field of the H line. A closed hand
    /// in the middle of the plane starts "0.5,0.5,1,100," and its real position follows.
    /// </summary>
    private static string Hand(HandContent? h) => h is null ? "-" : string.Join(',',
        F(h.X), F(h.Y), h.Click ? "1" : "0", I(h.Pressure), F(h.XReal), F(h.YReal), F(h.ZReal));

    public static Recording Read(TextReader reader, string name)
    {
        var frames = new List<TrackingFrame>();
        var line = 0;
        string? text;
        // Returns the exception instead of throwing it, so callers can write "throw Error(…)"
        // inside expressions. It captures the line variable and so names the line being read at
        // that moment.
        CorvixException Error(string expected, string got) => new($"{name} line {line}: expected {expected}, got {got}");

        text = reader.ReadLine();
        line = 1;
        if (text is null || text.Trim() != $"{Magic} {Version}")
            throw Error($"'{Magic} {Version}'", text is null ? "an empty file" : $"'{Trunc(text)}'");

        // The parser's state: frame is null until the first F line, and the lists are non-null
        // whenever frame is. joints is non-null only while a skeleton still lacks J lines.
        TrackingFrame? frame = null;
        List<Skeleton>? skeletons = null;
        List<UserHands>? hands = null;
        List<Gesture>? gestures = null;
        List<Issue>? issues = null;
        List<(int, Issue)>? userIssues = null;
        Joint[]? joints = null;
        var jointCount = 0;
        var skeletonId = 0;

        // Completes the open frame, if there is one; at the first F line there is none. The joints
        // check serves the end of input, since the loop has already refused an F line inside a
        // skeleton: a file ending after 10 J lines is reported as such.
        void Close()
        {
            if (joints is not null)
                throw Error($"{Skeleton.JointCount} J lines for user {skeletonId}", $"{jointCount}");
            if (frame is null)
                return;
            frame.Skeletons = [.. skeletons!];
            frame.Hands = [.. hands!];
            frame.Gestures = [.. gestures!];
            frame.Issues = [.. issues!];
            frame.UserIssues = [.. userIssues!];
            frames.Add(frame);
        }

        while ((text = reader.ReadLine()) is not null)
        {
            // Counted before blank lines are skipped, so error messages match the line numbers an
            // editor shows.
            line++;
            var w = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0)
                continue;
            // Past this check a frame is open for everything but F, which is what the
            // null-forgiving operators below depend on.
            if (w[0] != "F" && frame is null)
                throw Error("an F line to start a frame", $"'{Trunc(text)}'");
            if (joints is not null && w[0] != "J")
                throw Error($"{Skeleton.JointCount} J lines for user {skeletonId}", $"{jointCount}");
            switch (w[0])
            {
                case "F":
                    {
                        // Must come before frame and the lists are replaced, or the previous
                        // frame's contents would be lost.
                        Close();
                        Count(w, 14, "F and 13 values");
                        var tick = Long(w[1]);
                        var ts = ULong(w[2]);
                        // Close has just added the previous frame, so it is the last in frames.
                        // Equal timestamps pass. Refusing earlier ones also keeps the unsigned ts
                        // - first below from wrapping to a huge number.
                        if (frames.Count > 0 && (ts < frames[^1].Timestamp || (frame is not null && ts < frame.Timestamp)))
                            throw Error("a timestamp not before the previous frame's", w[2]);
                        // The first F line has nothing before it and is measured against itself,
                        // giving a span of 0.
                        var first = frames.Count > 0 ? frames[0].Timestamp : frame?.Timestamp ?? ts;
                        if (ts - first > (ulong)(SensorModel.MaxInputSeconds * 1_000_000))
                            throw Error($"a recording of at most {SensorModel.MaxInputSeconds / 3600:0} hours", $"a timestamp {(ts - first) / 1_000_000.0:0} s after the first");
                        frame = new TrackingFrame
                        {
                            Tick = tick,
                            Timestamp = ts,
                            SensorLost = Bit(w[3]),
                            Mirrored = Bit(w[4]),
                            Floor = new Vector3(Flt(w[5]), Flt(w[6]), Flt(w[7])),
                            FloorNormal = new Vector3(Flt(w[8]), Flt(w[9]), Flt(w[10])),
                            UserTrackerMs = Flt(w[11]),
                            SkeletonTrackerMs = Flt(w[12]),
                            HandTrackerMs = Flt(w[13]),
                        };
                        skeletons = [];
                        hands = [];
                        gestures = [];
                        issues = [];
                        userIssues = [];
                        break;
                    }
                case "S":
                    Count(w, 2, "S and a user id");
                    skeletonId = UserId(w[1]);
                    // Looking through the finished skeletons is enough, because an S line cannot
                    // arrive while another is unfinished.
                    if (skeletons!.Any(s => s.ID == skeletonId))
                        throw Error("one skeleton per user in a frame", $"a second one for user {skeletonId}");
                    joints = new Joint[Skeleton.JointCount];
                    jointCount = 0;
                    break;
                case "J":
                    {
                        // Also catches one J line too many: joints is cleared as soon as the last
                        // slot is filled.
                        if (joints is null)
                            throw Error("an S line before J lines", "'J'");
                        Count(w, 17, "J and 16 values");
                        var o = default(Orientation);
                        for (var k = 0; k < 9; k++)
                            o.Matrix[k] = Flt(w[8 + k]);
                        joints[jointCount] = new Joint
                        {
                            Type = (JointType)jointCount,
                            Confidence = Flt(w[1]),
                            Real = new Vector3(Flt(w[2]), Flt(w[3]), Flt(w[4])),
                            Proj = new Vector3(Flt(w[5]), Flt(w[6]), Flt(w[7])),
                            Orient = o,
                        };
                        // The skeleton joins the frame only when complete; clearing joints then
                        // lets other kinds of line follow.
                        if (++jointCount == Skeleton.JointCount)
                        {
                            skeletons!.Add(new Skeleton(skeletonId, joints));
                            joints = null;
                        }
                        break;
                    }
                case "H":
                    Count(w, 4, "H, a user id and two hands");
                    hands!.Add(new UserHands(UserId(w[1]), ReadHand(w[2]), ReadHand(w[3])));
                    break;
                case "G":
                    {
                        Count(w, 3, "G, a user id and a gesture type");
                        var type = (int)Long(w[2]);
                        if (!Enum.IsDefined((GestureType)type))
                            throw Error("a gesture type from 0 to 5", w[2]);
                        gestures!.Add(new Gesture(UserId(w[1]), (GestureType)type));
                        break;
                    }
                case "I":
                    Count(w, 2, "I sensor");
                    if (w[1] != "sensor")
                        throw Error("'sensor'", $"'{w[1]}'");
                    issues!.Add(new SensorIssue());
                    break;
                case "U":
                    {
                        // Only the minimum is checked here because the length depends on the
                        // issue: "U 4 occlusion" has 3 fields, "U 4 border 1 0 0" has 6.
                        if (w.Length < 3)
                            throw Error("U, a user id and an issue", $"{w.Length} fields");
                        var id = UserId(w[1]);
                        if (w[2] == "occlusion" && w.Length == 3)
                            userIssues!.Add((id, new OcclusionIssue()));
                        else if (w[2] == "border" && w.Length == 6)
                            userIssues!.Add((id, new FrameBorderIssue(Bit(w[3]), Bit(w[4]), Bit(w[5]))));
                        else
                            throw Error("'occlusion' or 'border left right top'", $"'{Trunc(text)}'");
                        break;
                    }
                default:
                    throw Error("a line starting with F, S, J, H, G, I or U", $"'{Trunc(w[0])}'");
            }
        }
        // The last frame has no F line after it to close it.
        Close();
        return new Recording(Path.GetFileName(name), frames);

        void Count(string[] w, int n, string what)
        {
            // n includes the tag but the message does not: an F line of 13 fields is reported as
            // 12 values.
            if (w.Length != n)
                throw Error(what, $"{w.Length - 1} values");
        }

        // Exponents, NaN and infinities parse too, so whatever F writes can be read back.
        float Flt(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw Error("a number", $"'{Trunc(s)}'");
        long Long(string s) => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw Error("a whole number", $"'{Trunc(s)}'");
        // NumberStyles.None allows digits only, so a sign or surrounding white space is an error.
        ulong ULong(string s) => ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw Error("a timestamp in microseconds", $"'{Trunc(s)}'");
        bool Bit(string s) => s switch { "0" => false, "1" => true, _ => throw Error("0 or 1", $"'{Trunc(s)}'") };
        int UserId(string s)
        {
            var v = Long(s);
            // Tested as a long, before the cast, so a number too large for an int is refused and
            // not cut down to a valid id.
            return v is >= 1 and <= 65535 ? (int)v : throw Error("a user id from 1 to 65535", s);
        }

        HandContent? ReadHand(string s)
        {
            if (s == "-")
                return null;
            var p = s.Split(',');
            if (p.Length != 7)
                throw Error("'-' or a hand of 7 comma-separated values", $"'{Trunc(s)}'");
            var pressure = Long(p[3]);
            // Only pressure has its range checked; X and Y may lie outside 0 to 1, as a lost
            // hand's X of −1 does.
            if (pressure is < 0 or > 100)
                throw Error("a pressure from 0 to 100", p[3]);
            return new HandContent
            {
                X = Flt(p[0]),
                Y = Flt(p[1]),
                Click = Bit(p[2]),
                Pressure = (int)pressure,
                XReal = Flt(p[4]),
                YReal = Flt(p[5]),
                ZReal = Flt(p[6]),
            };
        }
    }

    private static string Trunc(string s) => SensorModel.Shorten(s);
}
