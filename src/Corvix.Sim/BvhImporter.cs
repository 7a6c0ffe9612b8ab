/*
 * Turns BVH text into a MotionClip in three passes. Load hands the file's text to Parse, which
 * walks the hierarchy with a stack, giving each joint its parent and its slice of the channel
 * values, then reads the motion lines into arrays, and last rebuilds the joints' world matrices
 * for each frame through Local. Nodes stay in file order, which both the channel slices and the
 * parent-first matrix pass depend on. One line cursor moves through the text, and the parser's
 * error messages take their line number from it.
 */
using System.Globalization;
using System.Numerics;

namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Reads BVH motion capture (hierarchy of joints with offsets and channels, then one line of channel values per
/// frame) and places the actor in front of the simulated sensor, facing it, hips at <see cref="ActorDistance"/>.
/// BVH is right-handed with the actor facing +z; our world is the sensor's (left-handed, the user facing −z), so
/// z is negated — which also turns the actor's left onto the sensor's right, as it should be. Units are
/// centimetres unless told. Joints come from the named bones; hands and fingertips are placed along the forearm.
/// </summary>
public static class BvhImporter
{
    public const float ActorDistance = 2.5f;
    /// <summary>
    /// Given to hands and fingertips, which are extrapolated from the forearm; joints read from
    /// bones get 1.
    /// </summary>
    public const float DerivedConfidence = 0.75f;

    private sealed class Node
    {
        public required string Name;
        public Node? Parent;
        public Vector3 Offset;
        /// <summary>
        /// Channel names in file order; the order decides how Local composes the rotations.
        /// </summary>
        public readonly List<string> Channels = [];
        /// <summary>
        /// Index of this joint's first value in a motion line; its values run on from there without
        /// a gap.
        /// </summary>
        public int FirstChannel;
        /// <summary>
        /// Kept apart from Channels because "CHANNELS 0" leaves that list empty, yet a second
        /// CHANNELS line must still be refused.
        /// </summary>
        public bool HasChannels;
    }

    /// <summary>
    /// Each bone here must be present in the hierarchy under exactly this name. Spine and Chest are
    /// checked separately, since they share one joint, the torso.
    /// </summary>
    private static readonly (string Bone, JointType Joint)[] Bones =
    [
        ("Head", JointType.Head), ("Neck", JointType.Neck), ("Hips", JointType.Waist),
        ("Shoulder_L", JointType.LeftCollar), ("Shoulder_R", JointType.RightCollar),
        ("UpperArm_L", JointType.LeftShoulder), ("LowerArm_L", JointType.LeftElbow), ("Hand_L", JointType.LeftWrist),
        ("UpperArm_R", JointType.RightShoulder), ("LowerArm_R", JointType.RightElbow), ("Hand_R", JointType.RightWrist),
        ("UpperLeg_L", JointType.LeftHip), ("LowerLeg_L", JointType.LeftKnee), ("Foot_L", JointType.LeftAnkle), ("Toes_L", JointType.LeftFoot),
        ("UpperLeg_R", JointType.RightHip), ("LowerLeg_R", JointType.RightKnee), ("Foot_R", JointType.RightAnkle), ("Toes_R", JointType.RightFoot),
    ];

    public static MotionClip Load(string path, float metresPerUnit = 0.01f)
    {
        return Parse(InputFile.ReadAllText(path, "BVH file"), path, metresPerUnit);
    }

    /// <summary>
    /// The name labels error messages, and its last path segment names the clip.
    /// </summary>
    public static MotionClip Parse(string text, string name, float metresPerUnit = 0.01f)
    {
        var lines = text.Split('\n');
        var n = 0;
        string[] Words() => lines[n].Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
        // Reads the cursor when called, so n must still stand on the offending line. Past the end,
        // the number is held to the last line.
        CorvixException Error(string expected, string? got = null) =>
            new($"{name} line {Math.Min(n, lines.Length - 1) + 1}: expected {expected}, got {got ?? (n < lines.Length ? $"'{SensorModel.Shorten(lines[n].Trim())}'" : "the end of the file")}");

        // May leave the cursor at the end of the text, so callers compare n with lines.Length
        // before calling Words.
        void SkipBlank()
        {
            while (n < lines.Length && string.IsNullOrWhiteSpace(lines[n]))
                n++;
        }

        SkipBlank();
        if (n >= lines.Length || lines[n].Trim() != "HIERARCHY")
            throw Error("'HIERARCHY'");
        n++;
        var nodes = new List<Node>();
        // Open braces, innermost on top. An End Site pushes null, so its closing brace balances
        // while its contents reach no joint.
        var stack = new Stack<Node?>();
        var channelCount = 0;
        Node? pending = null;
        var endSite = false;
        while (true)
        {
            SkipBlank();
            if (n >= lines.Length)
                throw Error("'MOTION'");
            var w = Words();
            switch (w[0])
            {
                case "ROOT" or "JOINT":
                    if (w.Length != 2)
                        throw Error($"one name after {w[0]}");
                    // ROOT is valid only at the outermost level and JOINT only inside a brace; the
                    // two tests must agree.
                    if ((w[0] == "ROOT") != (stack.Count == 0))
                        throw Error(stack.Count == 0 ? "'ROOT'" : "'JOINT' inside a joint");
                    pending = new Node { Name = w[1], Parent = stack.Count > 0 ? stack.Peek() : null };
                    nodes.Add(pending);
                    break;
                case "End":
                    if (w.Length != 2 || w[1] != "Site" || stack.Count == 0)
                        throw Error("'End Site' inside a joint");
                    endSite = true;
                    break;
                case "{":
                    if (endSite) { stack.Push(null); endSite = false; }
                    else if (pending is not null) { stack.Push(pending); pending = null; }
                    else throw Error("'{' after a joint name");
                    break;
                case "}":
                    if (stack.Count == 0)
                        throw Error("a joint before '}'");
                    stack.Pop();
                    break;
                case "OFFSET":
                    if (w.Length != 4 || stack.Count == 0)
                        throw Error("'OFFSET x y z' inside a joint");
                    var off = new Vector3(Num(w[1]), Num(w[2]), Num(w[3]));
                    // An End Site's offset is checked for form, then dropped.
                    if (stack.Peek() is { } node)
                        node.Offset = off;
                    break;
                case "CHANNELS":
                    {
                        if (stack.Count == 0 || stack.Peek() is not { } cn)
                            throw Error("'CHANNELS' inside a joint");
                        if (w.Length < 2 || !int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) || count < 0 || count > 6 || w.Length != 2 + count)
                            throw Error("'CHANNELS n' and n channel names (n up to 6)");
                        if (cn.HasChannels)
                            throw Error($"one CHANNELS line for joint {SensorModel.Shorten(cn.Name)}", "a second one");
                        cn.HasChannels = true;
                        // Motion lines list values in the order the joints are declared: after a
                        // root with 6 channels, a joint with 3 starts at index 6 and the running
                        // total becomes 9.
                        cn.FirstChannel = channelCount;
                        for (var i = 0; i < count; i++)
                        {
                            if (w[2 + i] is not ("Xposition" or "Yposition" or "Zposition" or "Xrotation" or "Yrotation" or "Zrotation"))
                                throw Error("a channel name such as Zrotation", $"'{SensorModel.Shorten(w[2 + i])}'");
                            cn.Channels.Add(w[2 + i]);
                        }
                        channelCount += count;
                        break;
                    }
                case "MOTION":
                    if (stack.Count != 0 || nodes.Count == 0)
                        throw Error(nodes.Count == 0 ? "a ROOT joint" : "'}' closing every joint", "'MOTION'");
                    goto motion;
                default:
                    throw Error("ROOT, JOINT, End Site, OFFSET, CHANNELS, braces or MOTION");
            }
            n++;
        }

    motion:
        n++;
        SkipBlank();
        var fw = n < lines.Length ? Words() : [];
        if (fw.Length != 2 || fw[0] != "Frames:" || !int.TryParse(fw[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 0)
            throw Error("'Frames: n'");
        n++;
        SkipBlank();
        var tw = n < lines.Length ? Words() : [];
        // The negated comparison also refuses NaN, which parses as a number but is not greater
        // than 0.
        if (tw.Length != 3 || tw[0] != "Frame" || tw[1] != "Time:" || !double.TryParse(tw[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var frameTime) || !(frameTime > 0))
            throw Error("'Frame Time: seconds' (more than 0)");
        if (frames * frameTime > SensorModel.MaxInputSeconds)
            throw Error($"a clip of at most {SensorModel.MaxInputSeconds / 3600:0} hours", $"{frames} frames of {frameTime} s");
        // Each frame takes a line of its own: a count beyond the lines left is refused before anything is allocated.
        if (frames > lines.Length - n - 1)
            throw Error($"{frames} frames of motion, found {Math.Max(0, lines.Length - n - 1)}", "the end of the file");
        n++;

        // Values are stored before any pose is built; lines after the last counted frame are not
        // read.
        var motion = new float[frames][];
        for (var f = 0; f < frames; f++)
        {
            SkipBlank();
            if (n >= lines.Length)
                throw Error($"{frames} frames of motion, found {f}", "the end of the file");
            var w = Words();
            if (w.Length != channelCount)
                throw Error($"{channelCount} channel values", $"{w.Length}");
            var v = motion[f] = new float[channelCount];
            for (var i = 0; i < channelCount; i++)
            {
                // The finite test catches "NaN" and values too large for a float, which would
                // otherwise spread through the matrices to every descendant joint.
                if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                    throw Error("a number", $"'{SensorModel.Shorten(w[i])}'");
            }
            n++;
        }

        // With duplicate names the first joint declared wins.
        var byName = new Dictionary<string, Node>();
        foreach (var node in nodes)
            byName.TryAdd(node.Name, node);
        foreach (var (bone, _) in Bones)
            if (!byName.ContainsKey(bone))
                throw new CorvixException($"{name}: expected a joint named {bone} in the hierarchy, found none");
        if (!byName.ContainsKey("Spine") || !byName.ContainsKey("Chest"))
            throw new CorvixException($"{name}: expected joints named Spine and Chest in the hierarchy");

        var world = new Dictionary<Node, Matrix4x4>();
        var rows = new List<MotionRow>(frames);
        Vector3? origin = null;
        for (var f = 0; f < frames; f++)
        {
            var values = motion[f];
            world.Clear();
            // A parent is declared before its children, so its matrix is already there. With row
            // vectors the local transform stands on the left and is applied first.
            foreach (var node in nodes)
                world[node] = Local(node, values) * (node.Parent is { } p ? world[p] : Matrix4x4.Identity);
            Vector3 At(string bone) => world[byName[bone]].Translation * metresPerUnit;
            var hips = At("Hips");
            // Taken from the first frame only, so later frames keep the actor's travel across the
            // floor.
            origin ??= hips;
            // Height is kept as recorded. An actor who has walked 0.3 m forward since the first
            // frame lands at z = 2.5 - 0.3 = 2.2, nearer the sensor.
            Vector3 Place(Vector3 v) => new(v.X - origin.Value.X, v.Y, ActorDistance - (v.Z - origin.Value.Z));
            var pos = new Vector3[Skeleton.JointCount];
            var conf = new float[Skeleton.JointCount];
            foreach (var (bone, joint) in Bones)
            {
                pos[(int)joint] = Place(At(bone));
                conf[(int)joint] = 1f;
            }
            pos[(int)JointType.Torso] = Place((At("Spine") + At("Chest")) / 2f);
            conf[(int)JointType.Torso] = 1f;
            // Must follow the bone loop, which fills the elbow and wrist positions read here.
            Forearm(JointType.LeftElbow, JointType.LeftWrist, JointType.LeftHand, JointType.LeftFingertip);
            Forearm(JointType.RightElbow, JointType.RightWrist, JointType.RightHand, JointType.RightFingertip);
            pos[0] = pos[(int)JointType.Head];
            // Multiplying by the frame index keeps rounding from adding up: at 0.04 s a frame, row
            // 25 is at 1 s.
            rows.Add(new MotionRow(f * frameTime, pos, conf));

            void Forearm(JointType elbow, JointType wrist, JointType hand, JointType tip)
            {
                var d = pos[(int)wrist] - pos[(int)elbow];
                // The limit is a squared length, so a forearm under 0.1 mm points straight down
                // instead of being normalised into NaN.
                d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
                // This and the fingertip's 0.18 equal the default Hand and Fingertip in
                // BodyProportions but are not linked to them.
                pos[(int)hand] = pos[(int)wrist] + d * 0.08f;
                pos[(int)tip] = pos[(int)wrist] + d * 0.18f;
                conf[(int)hand] = conf[(int)tip] = DerivedConfidence;
            }
        }
        // "Frames: 0" passes the header checks and is refused here.
        if (rows.Count == 0)
            throw new CorvixException($"{name}: expected at least one frame of motion, got none");
        return new MotionClip(Path.GetFileName(name), rows, worldFrame: true);

        // Parses with the invariant culture, so a decimal point reads the same on any system.
        float Num(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw Error("a number", $"'{SensorModel.Shorten(s)}'");
    }

    /// <summary>The joint's local transform: translation (position channels replace the offset), then its rotations in channel order.</summary>
    private static Matrix4x4 Local(Node node, float[] values)
    {
        // A copy, so the node's offset survives for the next frame; an axis without a position
        // channel keeps its offset.
        var t = node.Offset;
        // For channels Z, X, Y the loop builds Y * X * Z, so a point is turned by Y first and by Z
        // last.
        var rot = Matrix4x4.Identity;
        for (var i = 0; i < node.Channels.Count; i++)
        {
            var v = values[node.FirstChannel + i];
            var rad = v * MathF.PI / 180f;
            switch (node.Channels[i])
            {
                case "Xposition": t.X = v; break;
                case "Yposition": t.Y = v; break;
                case "Zposition": t.Z = v; break;
                // Row vectors: the rotation listed first is applied last (outermost).
                case "Xrotation": rot = Matrix4x4.CreateRotationX(rad) * rot; break;
                case "Yrotation": rot = Matrix4x4.CreateRotationY(rad) * rot; break;
                // Only Zrotation can arrive here, because the parser refuses other channel names.
                default: rot = Matrix4x4.CreateRotationZ(rad) * rot; break;
            }
        }
        // Rotating before translating keeps the joint's own position free of its rotation, which
        // then swings its children's offsets.
        return rot * Matrix4x4.CreateTranslation(t);
    }
}
