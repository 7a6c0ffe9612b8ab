/*
 * Turns scenario text into moving bodies, sensor faults and controller input. Parse reads each
 * line through a Reader and sorts it into segments on a UserTrack, faults or timed controller
 * actions; once all lines are read, Compile lays each user's segments end to end. From then on
 * Sample and GetFaults work out their answer from the time alone and may be asked about any
 * moment. OnTick differs: it remembers the previous tick to run each action once, so its times
 * should rise, and Restart must be called before playing again. Sample reuses its buffers, so a
 * later call overwrites the bodies given out earlier.
 */
using System.Globalization;

namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Bodies and faults from a scenario: a small text format, one statement a line, '#' starts a comment.
/// Each user's lines run one after another from the user's entry; faults are placed at absolute times.
/// <code>
/// user 1 enter 0 at 0 2.2 [yaw 0]     user 1 enters at t = 0 s standing at x 0, z 2.2 m (world), facing the sensor
/// user 1 pose tpose 0.8               arms to a named pose over 0.8 s: down, tpose, forward, up, rightarm90
/// user 1 hold 3                       keep the pose 3 s
/// user 1 reach right 0.22 -0.15 0.42 0.5   wrist (left|right|both) to a body-relative point (m from the collar) over 0.5 s
/// user 1 wave right                   act out a gesture: wave, swipe-left, swipe-right, swipe-up, swipe-down, push
/// user 1 step 0.3 -0.5 1              walk 0.3 m to the user's right and 0.5 m back over 1 s
/// user 1 turn 30 0.5                  turn 30° to the user's left over 0.5 s
/// user 1 lean 10 0 0.5                lean 10° forward, 0° to the right, over 0.5 s
/// user 1 grab right 0.2               close a hand (left|right|both) over 0.2 s; "open" opens it
/// user 1 leave                        the user walks out of the sensor's view
/// at 4 sensor lost 2 s                the sensor delivers no images from 4 s for 2 s
/// at 6 drop frames 0.5 s              no frames at all for 0.5 s
/// at 2 joint confidence 0.2 for LeftWrist 1 s
/// at 5 swap user ids 1 s
/// at 2 button A press                 the wireless controller: Menu, Home, A or B, press or release
/// at 3 stick 0.5 -0.2                 the controller's stick
/// at 4 controller calibration 2       a controller calibration for hand 1 or 2
/// </code>
/// </summary>
public sealed class ScriptedSource : IBodySource
{
    /// <summary>
    /// Ordered by user id, so bodies come out in that order however the scenario lists its users.
    /// </summary>
    private readonly List<UserTrack> _users;
    private readonly List<Fault> _faults;
    /// <summary>
    /// Ordered by time. The sort is stable, so actions with equal times run in the order they were
    /// written.
    /// </summary>
    private readonly List<(float Time, Action<SimulatedControllers> Act)> _controller;
    /// <summary>
    /// Time of the previous OnTick. Negative infinity makes an action at time 0 count as new on the
    /// first tick.
    /// </summary>
    private double _lastTick = double.NegativeInfinity;
    /// <summary>
    /// One sample for each user id, made on first use and refilled by later Sample calls.
    /// </summary>
    private readonly Dictionary<int, BodySample> _samples = [];
    /// <summary>
    /// Holds one user's pose at a time while Sample converts it.
    /// </summary>
    private readonly BodyPose _scratch = new();

    /// <summary>
    /// Expects tracks that have been compiled, since Duration and Sample rely on the segments'
    /// start times.
    /// </summary>
    private ScriptedSource(List<UserTrack> users, List<Fault> faults, List<(float, Action<SimulatedControllers>)> controller, string name)
    {
        _users = users;
        _faults = faults;
        _controller = controller;
        Name = name;
    }

    public string Name { get; }

    /// <summary>When the last user's timeline or the last fault ends, seconds.</summary>
    public double Duration => Math.Max(
        _users.Count == 0 ? 0 : _users.Max(u => u.End),
        _faults.Count == 0 ? 0 : _faults.Max(f => f.Start + f.Length));

    public static ScriptedSource FromFile(string path)
    {
        return Parse(InputFile.ReadAllText(path, "scenario"), path);
    }

    /// <summary>Parses a scenario; <paramref name="name"/> names it in error messages.</summary>
    public static ScriptedSource Parse(string text, string name = "scenario")
    {
        ArgumentNullException.ThrowIfNull(text);
        var users = new Dictionary<int, UserTrack>();
        var faults = new List<Fault>();
        var controller = new List<(float, Action<SimulatedControllers>)>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            // A '#' cuts the line wherever it stands, even within a word; a line left without
            // words is skipped.
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
                line = line[..hash];
            // The carriage return is a separator because the text is split at '\n' only; otherwise
            // the last word of a line ending in "\r\n" would carry it.
            var words = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
                continue;
            var r = new Reader(words, name, n + 1);
            switch (r.Word("'user' or 'at'"))
            {
                case "user":
                    ParseUser(r, users);
                    break;
                case "at":
                    // Controller statements and faults both start with "at" and a time. The
                    // controller parser goes first and, when the word after the time is not its
                    // own, hands the reader back for ParseFault to read the time again.
                    if (!TryParseController(r, controller))
                        faults.Add(ParseFault(r));
                    break;
                default:
                    throw r.Error(0, "'user' or 'at'");
            }
            // Rejects leftover words: "user 1 hold 3 4" fails with the end of the line expected
            // and '4' found.
            r.End();
        }
        // Has to wait until all lines are read, and has to come before Duration is asked for,
        // because a track's End reads the start times set here.
        foreach (var u in users.Values)
            u.Compile();
        var source = new ScriptedSource([.. users.Values.OrderBy(u => u.Id)], faults, [.. controller.OrderBy(c => c.Item1)], name);
        // Reader.Seconds limits each number but not their sum: a row of holds of 86400 s each
        // passes word by word and is judged as a whole only here.
        if (source.Duration > SensorModel.MaxInputSeconds)
            throw new CorvixException($"{name}: expected a scenario of at most {SensorModel.MaxInputSeconds / 3600:0} hours, got one of {source.Duration:0} s");
        return source;
    }

    /// <summary>
    /// Returns true when the whole statement has been read and its action added. It returns false,
    /// with the reader back where it was, when the word after the time is none of its three. Once
    /// that word matches, a mistake throws instead.
    /// </summary>
    private static bool TryParseController(Reader r, List<(float, Action<SimulatedControllers>)> into)
    {
        var start = r.Index;
        var time = r.Seconds("a time in seconds");
        if (r.TryWord("button"))
        {
            // Word has already moved past the name, so Index - 1 makes the error quote the name
            // itself. The same holds wherever a word is judged after it was read.
            var id = r.Word("a button (Menu, Home, A, B)") switch
            {
                "Menu" => SimulatedControllers.Menu,
                "Home" => SimulatedControllers.Home,
                "A" => SimulatedControllers.A,
                "B" => SimulatedControllers.B,
                _ => throw r.Error(r.Index - 1, "a button (Menu, Home, A, B)"),
            };
            var press = r.Word("press or release") switch
            {
                "press" => true,
                "release" => false,
                _ => throw r.Error(r.Index - 1, "press or release"),
            };
            // Nothing is pressed while parsing. The lambda keeps the button and direction, and
            // OnTick runs it when its time comes.
            into.Add((time, c => { if (press) c.Press(id); else c.Release(id); }));
            return true;
        }
        if (r.TryWord("stick"))
        {
            var x = r.Float("the stick's x from −1 to 1");
            var y = r.Float("the stick's y from −1 to 1");
            into.Add((time, c => c.Stick = (x, y)));
            return true;
        }
        if (r.TryWord("controller"))
        {
            r.Expect("calibration");
            var hand = r.Int("hand 1 or 2");
            if (hand is not (1 or 2))
                throw r.Error(r.Index - 1, "hand 1 or 2");
            into.Add((time, c => c.StartCalibration(hand)));
            return true;
        }
        // The time has been consumed by now, and ParseFault expects to read it itself.
        r.Rewind(start);
        return false;
    }

    /// <summary>
    /// Forgets the previous tick, so that the actions from time 0 on run again.
    /// </summary>
    public void Restart() => _lastTick = double.NegativeInfinity;

    /// <summary>
    /// Runs the actions whose time lies after the previous tick and not after t. Both bounds carry
    /// the same 1e-6, so neighbouring ticks neither skip nor repeat one. An action at 0.3 is held
    /// as the float 0.30000001; a tick at 0.3 still runs it, and the next tick finds it no later
    /// than the old bound and passes over it.
    /// </summary>
    public void OnTick(double t)
    {
        foreach (var (time, act) in _controller)
            if (time > _lastTick + 1e-6 && time <= t + 1e-6)
                act(CorvixSimulation.Controllers);
        _lastTick = t;
    }

    /// <summary>
    /// Reads one user line. Word 0 is "user", word 1 the id and word 2 the command, which is what
    /// the fixed positions 1 and 2 in the errors point at.
    /// </summary>
    private static void ParseUser(Reader r, Dictionary<int, UserTrack> users)
    {
        var id = r.Int("a user id");
        if (id < 1 || id > 65535)
            throw r.Error(r.Index - 1, "a user id from 1 to 65535");
        var verb = r.Word("a command (enter, pose, hold, reach, wave, swipe-…, push, step, turn, lean, grab, open, leave)");
        // The track stays null for an id that has not entered. "enter" demands null and the other
        // commands demand a track, so a user enters once and before anything else.
        users.TryGetValue(id, out var track);
        if (verb == "enter")
        {
            if (track is not null)
                throw r.Error(1, $"user {id} to enter only once");
            var t = r.Seconds("the entry time in seconds");
            r.Expect("at");
            var x = r.Float("x in metres");
            var z = r.Float("z in metres");
            var yaw = 0f;
            // The yaw is optional and 0 without it. Degrees become radians here: 90 gives about
            // 1.571.
            if (r.TryWord("yaw"))
                yaw = r.Float("a turn in degrees") * MathF.PI / 180f;
            // The scenario gives x and z only; the root's height starts at 0.
            users[id] = new UserTrack(id, t, new Vector3(x, 0f, z), yaw);
            return;
        }
        if (track is null)
            throw r.Error(1, $"'user {id} enter …' before user {id}'s other commands");
        // Leave fixes the end of the track after its last segment, so a segment added later would
        // move that end.
        if (track.Left)
            throw r.Error(2, $"nothing after user {id} left");
        switch (verb)
        {
            case "pose":
                {
                    var pose = r.Word("a pose (down, tpose, forward, up, rightarm90)");
                    var (l, rt) = NamedPose(pose) ?? throw r.Error(r.Index - 1, "a pose (down, tpose, forward, up, rightarm90)");
                    // SetsPoles is set for all named poses, so each one also replaces the elbow
                    // poles of the pose before it. Only rightarm90 supplies a pole; the others
                    // clear them.
                    track.Add(new Segment(Kind.Move, r.Seconds("a duration in seconds"))
                    {
                        Left = l,
                        Right = rt,
                        RightPole = pose == "rightarm90" ? new Vector3(1f, -1f, 0f) : null,
                        SetsPoles = true,
                    });
                    break;
                }
            case "hold":
                // A move without targets: Compile gives it equal start and end poses, so the user
                // stays as they are for the duration.
                track.Add(new Segment(Kind.Move, r.Seconds("a duration in seconds")));
                break;
            case "reach":
                {
                    var hand = r.Hand();
                    var p = new Vector3(r.Float("x in metres"), r.Float("y in metres"), r.Float("z in metres"));
                    // A null target leaves that wrist where it is, so "right" sets only Right.
                    // With "both", the two wrists get the same point.
                    track.Add(new Segment(Kind.Move, r.Seconds("a duration in seconds"))
                    {
                        Left = hand != Hand.Right ? p : null,
                        Right = hand != Hand.Left ? p : null,
                    });
                    break;
                }
            case "wave" or "swipe-left" or "swipe-right" or "swipe-up" or "swipe-down" or "push":
                {
                    var g = verb switch
                    {
                        "wave" => GestureType.GestureWaving,
                        "swipe-left" => GestureType.GestureSwipeLeft,
                        "swipe-right" => GestureType.GestureSwipeRight,
                        "swipe-up" => GestureType.GestureSwipeUp,
                        "swipe-down" => GestureType.GestureSwipeDown,
                        _ => GestureType.GesturePush,
                    };
                    var hand = r.Hand();
                    // Hand accepts "both" for other commands, but a gesture segment records just
                    // one side.
                    if (hand == Hand.Both)
                        throw r.Error(r.Index - 1, "left or right");
                    // The line gives no duration; it comes from the gesture itself.
                    track.Add(new Segment(Kind.Gesture, (float)GestureMotions.Duration(g)) { Gesture = g, GestureRight = hand == Hand.Right });
                    break;
                }
            case "step":
                {
                    var right = r.Float("metres to the user's right");
                    var forward = r.Float("metres forward");
                    // Kept in the user's own directions. Which way that is in the world depends on
                    // the turns before it, so Compile converts it.
                    track.Add(new Segment(Kind.Move, r.Seconds("a duration in seconds")) { Step = new Vector3(right, 0f, forward) });
                    break;
                }
            case "turn":
                {
                    var deg = r.Float("a turn in degrees");
                    // A relative angle in radians, added to the yaw the user has by then: 30
                    // becomes about 0.524.
                    track.Add(new Segment(Kind.Move, r.Seconds("a duration in seconds")) { Turn = deg * MathF.PI / 180f });
                    break;
                }
            case "lean":
                {
                    var fwd = r.Float("degrees forward");
                    var side = r.Float("degrees to the right");
                    track.Add(new Segment(Kind.Move, r.Seconds("a duration in seconds"))
                    {
                        Lean = (fwd * MathF.PI / 180f, side * MathF.PI / 180f),
                    });
                    break;
                }
            case "grab" or "open":
                {
                    var hand = r.Hand();
                    var v = verb == "grab" ? 1f : 0f;
                    // A grip of 1 is closed and 0 is open. Null leaves the other hand's grip as it
                    // was.
                    track.Add(new Segment(Kind.Move, r.Seconds("a duration in seconds"))
                    {
                        LeftGrip = hand != Hand.Right ? v : null,
                        RightGrip = hand != Hand.Left ? v : null,
                    });
                    break;
                }
            case "leave":
                track.Leave();
                break;
            default:
                throw r.Error(2, "a command (enter, pose, hold, reach, wave, swipe-…, push, step, turn, lean, grab, open, leave)");
        }
    }

    /// <summary>
    /// Reads "time, fault, duration, s", starting at the time because TryParseController has
    /// rewound the reader to it.
    /// </summary>
    private static Fault ParseFault(Reader r)
    {
        var start = r.Seconds("a time in seconds");
        var what = r.Word("a fault (sensor lost, drop frames, joint confidence, swap user ids)");
        Fault f;
        switch (what)
        {
            case "sensor":
                r.Expect("lost");
                f = new Fault(FaultKind.SensorLost, start);
                break;
            case "drop":
                r.Expect("frames");
                f = new Fault(FaultKind.DropFrames, start);
                break;
            case "swap":
                r.Expect("user");
                r.Expect("ids");
                f = new Fault(FaultKind.SwapIds, start);
                break;
            case "joint":
                {
                    r.Expect("confidence");
                    var c = r.Float("a confidence from 0 to 1");
                    if (c is < 0f or > 1f)
                        throw r.Error(r.Index - 1, "a confidence from 0 to 1");
                    r.Expect("for");
                    var jw = r.Word("a joint name such as LeftWrist");
                    // Enum.TryParse also accepts digits such as "3" as a value, so int.TryParse is
                    // used to turn numbers away. None is a member of the enum but no joint to act
                    // on.
                    if (!Enum.TryParse<JointType>(jw, ignoreCase: false, out var joint) || joint == JointType.None || int.TryParse(jw, out _))
                        throw r.Error(r.Index - 1, "a joint name such as LeftWrist");
                    f = new Fault(FaultKind.Confidence, start) { Joint = joint, Confidence = c };
                    break;
                }
            default:
                throw r.Error(r.Index - 1, "a fault (sensor lost, drop frames, joint confidence, swap user ids)");
        }
        // The duration follows the words that differ by fault, so it is read once here for all
        // kinds.
        f.Length = r.Seconds("a duration in seconds");
        // The unit is a word of its own: "2 s" is read, while "2s" already fails as a number.
        r.Expect("s");
        return f;
    }

    /// <summary>
    /// Gives both wrists relative to the body, with x to the right, y up and z forward, or null for
    /// an unknown name, which the caller reports. In rightarm90 the upper arm points sideways and
    /// the forearm up: with a half width of 0.2, an upper arm of 0.3 and a forearm of 0.25, the
    /// right wrist is at (0.5, 0.25, 0).
    /// </summary>
    private static (Vector3 Left, Vector3 Right)? NamedPose(string name)
    {
        var p = BodyProportions.Default;
        return name switch
        {
            "down" => (BodyPose.ArmsDownLeft, BodyPose.ArmsDownRight),
            "tpose" => (BodyPose.TPoseLeft(p), BodyPose.TPoseRight(p)),
            "forward" => (new Vector3(-p.ShoulderHalfWidth, 0f, p.ArmLength), new Vector3(p.ShoulderHalfWidth, 0f, p.ArmLength)),
            "up" => (new Vector3(-p.ShoulderHalfWidth, p.ArmLength, 0f), new Vector3(p.ShoulderHalfWidth, p.ArmLength, 0f)),
            "rightarm90" => (BodyPose.ArmsDownLeft, new Vector3(p.ShoulderHalfWidth + p.UpperArm, p.Forearm, 0f)),
            _ => null,
        };
    }

    /// <summary>
    /// Adds a body for each user present at time t. The list is only appended to, so emptying it is
    /// up to the caller.
    /// </summary>
    public void Sample(double t, SensorModel sensor, List<BodySample> bodies)
    {
        foreach (var u in _users)
        {
            if (!u.PoseAt(t, _scratch))
                continue;
            if (!_samples.TryGetValue(u.Id, out var s))
                _samples[u.Id] = s = new BodySample();
            // The scratch pose is overwritten for the next user, so it has to be turned into this
            // user's sample within the same pass.
            BodyModel.Compute(_scratch, BodyProportions.Default, sensor, u.Id, withCamera: false, s);
            bodies.Add(s);
        }
    }

    /// <summary>
    /// Merges the faults active at time t; overlapping ones act together. Each runs from its start
    /// up to but not including its end, so a loss at 4 s for 2 s covers a tick at 4 and not one at
    /// 6, and a length of 0 never applies.
    /// </summary>
    public SensorFaults GetFaults(double t)
    {
        if (_faults.Count == 0)
            return SensorFaults.None;
        bool lost = false, drop = false, swap = false;
        List<(JointType, float)>? conf = null;
        foreach (var f in _faults)
        {
            // Scenario times are written in decimals; a tick that lands on one counts as inside.
            if (t + 1e-6 < f.Start || t + 1e-6 >= f.Start + f.Length)
                continue;
            switch (f.Kind)
            {
                case FaultKind.SensorLost: lost = true; break;
                case FaultKind.DropFrames: drop = true; break;
                case FaultKind.SwapIds: swap = true; break;
                // Only Confidence is left for the default. The list is made on first need, so it
                // stays null when no such fault is active.
                default: (conf ??= []).Add((f.Joint, f.Confidence)); break;
            }
        }
        return new SensorFaults(lost, drop, swap, conf);
    }

    /// <summary>
    /// A Move blends between two poses; a Gesture computes one wrist from the time elapsed.
    /// </summary>
    private enum Kind { Move, Gesture }
    private enum Hand { Left, Right, Both }
    private enum FaultKind { SensorLost, DropFrames, SwapIds, Confidence }

    /// <summary>
    /// Length alone can be set later, because the parser learns it after it has created the fault.
    /// </summary>
    private sealed class Fault(FaultKind kind, float start)
    {
        public FaultKind Kind { get; } = kind;
        public float Start { get; } = start;
        public float Length { get; set; }
        public JointType Joint { get; init; }
        public float Confidence { get; init; }
    }

    /// <summary>
    /// One command on a user's timeline. The parser fills in the targets, where null means "leave
    /// this as it is"; Start, From and To hold real values only after Compile.
    /// </summary>
    private sealed class Segment(Kind kind, float duration)
    {
        public Kind Kind { get; } = kind;
        public float Duration { get; } = duration;
        public Vector3? Left { get; init; }
        public Vector3? Right { get; init; }
        public Vector3? Step { get; init; }
        public float? Turn { get; init; }
        public (float Forward, float Side)? Lean { get; init; }
        public float? LeftGrip { get; init; }
        public float? RightGrip { get; init; }
        public Vector3? RightPole { get; init; }
        /// <summary>
        /// Tells "clear the poles" from "leave them alone", which a null RightPole could not do by
        /// itself.
        /// </summary>
        public bool SetsPoles { get; init; }
        public GestureType Gesture { get; init; }
        public bool GestureRight { get; init; }
        /// <summary>
        /// Absolute scenario time in seconds, not an offset from the user's entry.
        /// </summary>
        public double Start;
        public BodyPose From = new();
        public BodyPose To = new();
    }

    /// <summary>
    /// One user's timeline. Add and Leave are called while parsing, then Compile once; PoseAt and
    /// End give meaningful answers only after that.
    /// </summary>
    private sealed class UserTrack(int id, double enter, Vector3 root, float yaw)
    {
        private readonly List<Segment> _segments = [];
        /// <summary>
        /// Infinity means the user never leaves, and NaN means that they leave at a time Compile
        /// has yet to work out. Any other value is the leaving time.
        /// </summary>
        private double _leaveAt = double.PositiveInfinity;
        /// <summary>
        /// The pose after the last segment, held until the user leaves.
        /// </summary>
        private BodyPose _last = new();

        public int Id { get; } = id;
        /// <summary>
        /// Says that "leave" has been read for this user; it has nothing to do with the left hand.
        /// </summary>
        public bool Left { get; private set; }
        /// <summary>
        /// The leaving time if there is one, otherwise the end of the last segment, or the entry
        /// time for a user without segments.
        /// </summary>
        public double End => double.IsPositiveInfinity(_leaveAt) ? _segments.Count == 0 ? enter : _segments[^1].Start + _segments[^1].Duration : _leaveAt;

        public void Add(Segment s) => _segments.Add(s);

        public void Leave()
        {
            Left = true;
            // The segments have no start times yet, so NaN marks the time as open. Without
            // segments it is the entry time, and the user never appears.
            _leaveAt = _segments.Count == 0 ? enter : double.NaN;
        }

        /// <summary>
        /// Walks the segments in order with a running pose and time, so each starts where and when
        /// the one before ended. Entering at 0 with a pose of 0.8 s and a hold of 3 s gives starts
        /// of 0 and 0.8 and an end of 3.8.
        /// </summary>
        public void Compile()
        {
            var pose = new BodyPose { Root = root, Yaw = yaw };
            var t = enter;
            foreach (var s in _segments)
            {
                s.Start = t;
                // Both ends are copies, because the running pose goes on changing for later
                // segments. Whatever the command does not name thus stays as it was.
                pose.CopyTo(s.From);
                pose.CopyTo(s.To);
                if (s.Kind == Kind.Move)
                {
                    if (s.Left is { } l) s.To.LeftWrist = l;
                    if (s.Right is { } r) s.To.RightWrist = r;
                    if (s.SetsPoles)
                    {
                        s.To.LeftElbowPole = null;
                        s.To.RightElbowPole = s.RightPole;
                    }
                    // Turns and steps add to what came before, while wrists, lean and grips are
                    // replaced: "lean 0 0 0.5" brings the user upright.
                    if (s.Turn is { } turn) s.To.Yaw += turn;
                    if (s.Step is { } step)
                    {
                        // The axes follow the yaw reached so far, so a step after a turn goes in
                        // the new direction. For "step 0.3 -0.5 1" the root moves 0.3 to the
                        // user's right and 0.5 back.
                        var (ax, _, af) = BodyModel.Axes(pose.Yaw);
                        s.To.Root += ax * step.X + af * step.Z;
                    }
                    if (s.Lean is { } lean)
                    {
                        s.To.LeanForward = lean.Forward;
                        s.To.LeanSide = lean.Side;
                    }
                    if (s.LeftGrip is { } lg) s.To.LeftGrip = lg;
                    if (s.RightGrip is { } rg) s.To.RightGrip = rg;
                }
                // A gesture leaves To equal to From, so the next segment starts from the pose
                // before the gesture and not from where the hand finished.
                s.To.CopyTo(pose);
                t += s.Duration;
            }
            // The running time is now the end of the last segment, which is when the user leaves.
            if (double.IsNaN(_leaveAt))
                _leaveAt = t;
            _last = pose;
        }

        /// <summary>The pose at time t, or false when the user is not there.</summary>
        public bool PoseAt(double t, BodyPose into)
        {
            // The user is there from the entry time on, but no longer at the leaving time itself.
            if (t < enter || t >= _leaveAt)
                return false;
            // Finds the first segment that has not ended. One with no duration is passed over, yet
            // its effect shows, since the next segment or the last pose starts from its result.
            foreach (var s in _segments)
            {
                if (t >= s.Start + s.Duration)
                    continue;
                var local = t - s.Start;
                if (s.Kind == Kind.Gesture)
                {
                    s.From.CopyTo(into);
                    // The factor is 1 for the right hand and -1 for the left. Only that wrist is
                    // replaced; the rest of the body keeps the segment's starting pose.
                    var w = GestureMotions.Wrist(s.Gesture, local, s.GestureRight ? 1f : -1f);
                    if (s.GestureRight) into.RightWrist = w; else into.LeftWrist = w;
                    return true;
                }
                var f = s.Duration <= 0 ? 1f : (float)(local / s.Duration);
                // Eases the motion in and out, so that it starts and stops without a jerk. A
                // quarter of the time gives 0.156 of the way, and half the time gives 0.5.
                f = f * f * (3f - 2f * f);
                BodyPose.Lerp(s.From, s.To, f, into);
                return true;
            }
            // No segment is left to run, or there were none; the user then stands in the last
            // pose, or in the entry pose.
            _last.CopyTo(into);
            return true;
        }
    }

    /// <summary>Reads the words of one line and names the line and what was expected when they do not fit.</summary>
    private sealed class Reader(string[] words, string file, int line)
    {
        /// <summary>
        /// Position of the next unread word. After a successful read, Index - 1 is the word just
        /// taken.
        /// </summary>
        public int Index { get; private set; }

        public void Rewind(int index) => Index = index;

        /// <summary>
        /// Builds the exception but leaves throwing to the caller, so that it can be used in switch
        /// arms and after "??". A position past the last word is reported as the end of the line.
        /// </summary>
        public CorvixException Error(int at, string expected)
        {
            var got = at < words.Length ? $"'{SensorModel.Shorten(words[at])}'" : "the end of the line";
            return new CorvixException($"{file} line {line}: expected {expected}, got {got}");
        }

        public string Word(string expected)
        {
            if (Index >= words.Length)
                throw Error(Index, expected);
            return words[Index++];
        }

        /// <summary>
        /// Moves on only when the word matches exactly, case included. Optional parts such as "yaw"
        /// depend on a mismatch consuming nothing.
        /// </summary>
        public bool TryWord(string w)
        {
            if (Index < words.Length && words[Index] == w)
            {
                Index++;
                return true;
            }
            return false;
        }

        public void Expect(string w)
        {
            if (!TryWord(w))
                throw Error(Index, $"'{w}'");
        }

        /// <summary>
        /// Reads with a decimal point whatever the system's language. "NaN" and "Infinity" parse as
        /// floats, so the finite check keeps them out of poses and times. The index moves only on
        /// success, so the error quotes the rejected word.
        /// </summary>
        public float Float(string expected)
        {
            if (Index >= words.Length || !float.TryParse(words[Index], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Error(Index, expected);
            Index++;
            return v;
        }

        /// <summary>
        /// Accepts 0 to 86400, both included. Float has already moved on by the time the range is
        /// checked, hence Index - 1.
        /// </summary>
        public float Seconds(string expected)
        {
            var v = Float(expected);
            if (v < 0f || v > 86400f)
                throw Error(Index - 1, expected + " (0 or more)");
            return v;
        }

        public int Int(string expected)
        {
            if (Index >= words.Length || !int.TryParse(words[Index], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                throw Error(Index, expected);
            Index++;
            return v;
        }

        /// <summary>
        /// The enum is written as ScriptedSource.Hand because within this class the plain name
        /// means this method.
        /// </summary>
        public Hand Hand() => Word("left, right or both") switch
        {
            "left" => ScriptedSource.Hand.Left,
            "right" => ScriptedSource.Hand.Right,
            "both" => ScriptedSource.Hand.Both,
            _ => throw Error(Index - 1, "left, right or both"),
        };

        /// <summary>
        /// Called once a statement is fully read; any word still left is an error.
        /// </summary>
        public void End()
        {
            if (Index < words.Length)
                throw Error(Index, "the end of the line");
        }
    }
}
