/*
 * Builds two ready-made humanoid figures in memory, each as a list of rest-pose bones plus lists
 * of triangle corners grouped by material, which GlbWriter then walks to write a skinned model.
 * Farmer and Farmhand hand their measures and colours to Build, which lays the skeleton first,
 * creates the empty material lists, and only then adds the body. The body methods read bone places
 * back by name, so the mesh follows the measures. Tube, Box and Ball cut their shapes into
 * triangles, and all of these pass through Triangle, which alone appends corners.
 */
using System.Numerics;

namespace CharacterGenerator;

/// <summary>Body measures of a figure standing in a T-pose, metres (heights from the floor, half widths from the middle).</summary>
internal sealed record Proportions(
    float Ankle, float Knee, float Hip, float Waist, float Torso, float Shoulder, float Neck, float HeadBase, float HeadRadius,
    float HipHalf, float CollarHalf, float ShoulderHalf, float UpperArm, float Forearm, float Palm, float Finger,
    float Girth, float Depth, float Limb);

/// <summary>A rest-pose bone: its name, its parent's index (−1 for the root) and its place in the figure.</summary>
internal sealed record Bone(string Name, int Parent, Vector3 Position);

/// <summary>One corner of a triangle: place, normal and up to two bones with the first one's weight.</summary>
internal readonly record struct Corner(Vector3 Position, Vector3 Normal, int Bone0, int Bone1, float Weight0);

/// <summary>
/// A low-poly humanoid in the engine's frame (x right, y up, z forward; it faces +z, its left side at −x), built from
/// flat-shaded tubes, boxes and a ball, each corner bound to one bone or blended between two at a joint.
/// Triangles are kept by material so that each colour becomes one primitive.
/// </summary>
internal sealed class Figure
{
    /// <summary>
    /// Maps a bone's name to its place in Bones. Add fills it as it appends the bone, so the two
    /// stay in step; a name added twice would silently point to the later bone.
    /// </summary>
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    private Figure(string name, string fileName)
    {
        Name = name;
        FileName = fileName;
    }

    public string Name { get; }
    public string FileName { get; }
    /// <summary>
    /// The order matters: a parent stands before its children, and both Bone.Parent and the
    /// corners' Bone0 and Bone1 are indices into this list. Positions are measured from the
    /// figure's origin, not from the parent; GlbWriter subtracts the parent's position.
    /// </summary>
    public List<Bone> Bones { get; } = [];
    /// <summary>
    /// Each list holds whole triangles, three corners in a row, and GlbWriter relies on that when
    /// it turns the winding. A material whose list stays empty is skipped there.
    /// </summary>
    public Dictionary<string, (Vector4 Color, List<Corner> Corners)> Materials { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Corners are not shared between triangles, so this is three times the number of triangles. It
    /// is summed anew at each read.
    /// </summary>
    public int VertexCount => Materials.Values.Sum(static m => m.Corners.Count);

    /// <summary>
    /// With these measures the right arm's joints lie at x = 0.19 (shoulder), 0.46 (elbow) and 0.71
    /// (wrist), and the head ball's crown at 1.53 + 0.115 + 0.115 × 1.08 ≈ 1.77 m.
    /// </summary>
    public static Figure Farmer() => Build("Farmer", "farmer.glb", new Proportions(
        Ankle: 0.08f, Knee: 0.48f, Hip: 0.88f, Waist: 0.95f, Torso: 1.15f, Shoulder: 1.40f, Neck: 1.46f, HeadBase: 1.53f, HeadRadius: 0.115f,
        HipHalf: 0.095f, CollarHalf: 0.05f, ShoulderHalf: 0.19f, UpperArm: 0.27f, Forearm: 0.25f, Palm: 0.08f, Finger: 0.085f,
        Girth: 0.19f, Depth: 0.13f, Limb: 1f),
        shirt: new Vector4(0.80f, 0.22f, 0.16f, 1f), trousers: new Vector4(0.22f, 0.36f, 0.70f, 1f),
        boots: new Vector4(0.40f, 0.25f, 0.12f, 1f), hat: new Vector4(0.93f, 0.80f, 0.42f, 1f), brimmed: true);

    /// <summary>
    /// Taller and thinner than the Farmer: the head ball's crown comes to about 1.88 m, and Limb
    /// 0.8 slims the arms and legs. The hat gets a peak instead of a brim.
    /// </summary>
    public static Figure Farmhand() => Build("Farmhand", "farmhand.glb", new Proportions(
        Ankle: 0.09f, Knee: 0.55f, Hip: 1.00f, Waist: 1.07f, Torso: 1.27f, Shoulder: 1.52f, Neck: 1.58f, HeadBase: 1.66f, HeadRadius: 0.105f,
        HipHalf: 0.08f, CollarHalf: 0.045f, ShoulderHalf: 0.165f, UpperArm: 0.31f, Forearm: 0.29f, Palm: 0.085f, Finger: 0.09f,
        Girth: 0.15f, Depth: 0.10f, Limb: 0.8f),
        shirt: new Vector4(0.30f, 0.62f, 0.30f, 1f), trousers: new Vector4(0.45f, 0.32f, 0.20f, 1f),
        boots: new Vector4(0.20f, 0.18f, 0.16f, 1f), hat: new Vector4(0.85f, 0.30f, 0.20f, 1f), brimmed: false);

    private static readonly Vector4 SkinTone = new(0.96f, 0.77f, 0.62f, 1f);
    private static readonly Vector4 Dark = new(0.25f, 0.16f, 0.10f, 1f);

    private static Figure Build(string name, string file, Proportions p, Vector4 shirt, Vector4 trousers, Vector4 boots, Vector4 hat, bool brimmed)
    {
        var f = new Figure(name, file);
        // Must come before Body, which looks up bones by name for places and weights and would
        // throw on a missing one.
        f.Skeleton(p);
        // Triangle looks materials up without creating them, so each name used by the body methods
        // needs its entry here first.
        f.Materials["Skin"] = (SkinTone, []);
        f.Materials["Shirt"] = (shirt, []);
        f.Materials["Trousers"] = (trousers, []);
        f.Materials["Boots"] = (boots, []);
        f.Materials["Hat"] = (hat, []);
        f.Materials["Hair"] = (Dark, []);
        f.Body(p, brimmed);
        return f;
    }

    /// <summary>
    /// Appends a bone and returns its index. The parent must already be added, or the lookup
    /// throws; that keeps parents ahead of children, as GlbWriter needs when it creates nodes in
    /// one pass. An empty parent name makes a root with index −1.
    /// </summary>
    private int Add(string name, string parent, Vector3 position)
    {
        int index = Bones.Count;
        Bones.Add(new Bone(name, parent.Length == 0 ? -1 : _index[parent], position));
        _index[name] = index;
        return index;
    }

    public int this[string name] => _index[name];

    /// <summary>The bones the avatars name: waist, torso, collars, shoulders, elbows, wrists, fingers, hips, knees, ankles, neck, head and the head's points.</summary>
    private void Skeleton(Proportions p)
    {
        Add("basePivot", "", Vector3.Zero);
        Add("waist", "basePivot", new(0f, p.Waist, 0f));
        Add("torso", "waist", new(0f, p.Torso, 0f));
        Add("neck", "torso", new(0f, p.Neck, 0f));
        Add("neckTr", "neck", new(0f, p.Neck, 0f));
        Add("head", "neck", new(0f, p.HeadBase, 0f));
        Add("headPivot", "head", new(0f, p.HeadBase + p.HeadRadius, 0f));
        Add("headPoint", "head", new(0f, p.HeadBase + p.HeadRadius, 0f));
        // Starts at the same point as headPivot but hangs from basePivot, so turning the head bone
        // does not carry it along.
        Add("headDirection", "basePivot", new(0f, p.HeadBase + p.HeadRadius, 0f));
        // The sign s mirrors x, as the left side lies at −x; heights and depths are the same for
        // both sides.
        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            float x = s * p.ShoulderHalf;
            Add("collar" + side, "torso", new(s * p.CollarHalf, p.Shoulder, 0f));
            Add("shoulder" + side, "collar" + side, new(x, p.Shoulder, 0f));
            Add("elbow" + side, "shoulder" + side, new(x + s * p.UpperArm, p.Shoulder, 0f));
            // Joint places add up outwards from the shoulder. For the Farmer's right hand the
            // wrist is at 0.19 + 0.27 + 0.25 = 0.71, the first finger joint at 0.79 and the second
            // at 0.71 + 0.08 + 0.085 × 0.55 ≈ 0.837.
            float wrist = x + s * (p.UpperArm + p.Forearm);
            Add("wrist" + side, "elbow" + side, new(wrist, p.Shoulder, 0f));
            Add("finger" + side + "1", "wrist" + side, new(wrist + s * p.Palm, p.Shoulder, 0f));
            Add("finger" + side + "2", "finger" + side + "1", new(wrist + s * (p.Palm + p.Finger * 0.55f), p.Shoulder, 0f));
            Add("thumb" + side + "1", "wrist" + side, new(wrist + s * 0.025f, p.Shoulder - 0.01f, 0.035f));
            Add("thumb" + side + "2", "thumb" + side + "1", new(wrist + s * 0.05f, p.Shoulder - 0.01f, 0.07f));
            float hx = s * p.HipHalf;
            Add("hip" + side, "waist", new(hx, p.Hip, 0f));
            Add("knee" + side, "hip" + side, new(hx, p.Knee, 0f));
            Add("ankle" + side, "knee" + side, new(hx, p.Ankle, 0f));
            Add("toe" + side, "ankle" + side, new(hx, 0.03f, 0.13f));
        }
    }

    private Vector3 At(string bone) => Bones[_index[bone]].Position;

    private void Body(Proportions p, bool brimmed)
    {
        // Scales only part of each radius, the constant added to it stays: the sleeve's 0.06 ×
        // limb + 0.01 gives 0.07 for the Farmer and 0.058 for the Farmhand.
        float limb = p.Limb;
        // Hips and belly in the trousers' colour, chest in the shirt's.
        Tube("Trousers", new(0f, p.Hip - 0.06f, 0f), new(0f, p.Waist + 0.1f, 0f), p.Girth * 0.95f, p.Depth, p.Girth, p.Depth, 8,
            "waist", "waist", "waist", "torso");
        // Starts on the ring where the trousers end, with the same half widths, number of sides
        // and half waist, half torso weights, so the seam holds when the torso bends. Change both
        // tubes together.
        Tube("Shirt", new(0f, p.Waist + 0.1f, 0f), new(0f, p.Shoulder + 0.03f, 0f), p.Girth, p.Depth, p.Girth * 1.05f, p.Depth * 0.9f, 8,
            "waist", "torso", "torso", "torso");
        Tube("Skin", At("neck") - new Vector3(0f, 0.03f, 0f), At("head") + new Vector3(0f, 0.02f, 0f), 0.045f, 0.045f, 0.04f, 0.04f, 6,
            "neck", "neck", "neck", "head");
        Head(p, brimmed);
        foreach (var side in new[] { "Left", "Right" })
        {
            float s = side == "Left" ? -1f : 1f;
            // Arms: shirt sleeves to below the elbow, then the bare forearm.
            var shoulder = At("shoulder" + side);
            var elbow = At("elbow" + side);
            var wrist = At("wrist" + side);
            // A quarter of the way down the forearm: for the Farmer's right arm x = 0.46 + 0.25 ×
            // 0.25 = 0.5225.
            var sleeveEnd = Vector3.Lerp(elbow, wrist, 0.25f);
            Tube("Shirt", shoulder - new Vector3(s * 0.04f, 0f, 0f), elbow, 0.06f * limb + 0.01f, 0.06f * limb + 0.01f, 0.05f * limb + 0.005f, 0.05f * limb + 0.005f, 6,
                "collar" + side, "shoulder" + side, "shoulder" + side, "elbow" + side);
            Tube("Shirt", elbow, sleeveEnd, 0.05f * limb + 0.005f, 0.05f * limb + 0.005f, 0.05f * limb + 0.005f, 0.05f * limb + 0.005f, 6,
                "elbow" + side, "elbow" + side, "elbow" + side, "elbow" + side, blendStart: false);
            // Thinner than the sleeve it comes out of (0.044 against 0.055 for the Farmer), which
            // leaves a visible cuff.
            Tube("Skin", sleeveEnd, wrist, 0.04f * limb + 0.004f, 0.04f * limb + 0.004f, 0.032f, 0.032f, 6,
                "elbow" + side, "elbow" + side, "elbow" + side, "wrist" + side, blendStart: false);
            Hand(side, s);
            // Legs: trousers to the ankle, then the boot.
            var hip = At("hip" + side);
            var knee = At("knee" + side);
            var ankle = At("ankle" + side);
            // Begins 0.05 above the hip joint, inside the trunk, so that the top ring is hidden
            // and the leg has no gap there.
            Tube("Trousers", hip + new Vector3(0f, 0.05f, 0f), knee, 0.085f * limb + 0.01f, 0.085f * limb + 0.01f, 0.065f * limb + 0.01f, 0.065f * limb + 0.01f, 7,
                "waist", "hip" + side, "hip" + side, "knee" + side);
            // Its first ring matches the thigh's last one in place, radius, sides and weights
            // (half hip, half knee), so the knee stays joined when it bends.
            Tube("Trousers", knee, ankle + new Vector3(0f, 0.03f, 0f), 0.065f * limb + 0.01f, 0.065f * limb + 0.01f, 0.05f * limb + 0.008f, 0.05f * limb + 0.008f, 7,
                "hip" + side, "knee" + side, "knee" + side, "ankle" + side);
            // The boot is two boxes that meet at z = 0.07, the rear one on the ankle and the front
            // one on the toe, so the toe can bend alone. The rear box reaches 0.06 above the ankle
            // and covers the trouser end at 0.03.
            Box("Boots", new(ankle.X - 0.05f, 0f, -0.06f), new(ankle.X + 0.05f, ankle.Y + 0.06f, 0.07f), "ankle" + side);
            Box("Boots", new(ankle.X - 0.05f, 0f, 0.07f), new(ankle.X + 0.05f, 0.07f, 0.17f), "toe" + side);
        }
    }

    private void Hand(string side, float s)
    {
        var wrist = At("wrist" + side);
        var f1 = At("finger" + side + "1");
        var f2 = At("finger" + side + "2");
        var t1 = At("thumb" + side + "1");
        var t2 = At("thumb" + side + "2");
        BoxAlong("Skin", wrist, f1, 0.022f, 0.045f, "wrist" + side);
        BoxAlong("Skin", f1, f2, 0.018f, 0.04f, "finger" + side + "1");
        // No bone follows the second finger joint, so the tip's length is given here; the thumb's
        // tip is made the same way.
        BoxAlong("Skin", f2, f2 + new Vector3(s * 0.04f, 0f, 0f), 0.016f, 0.038f, "finger" + side + "2");
        BoxAlong("Skin", t1, t2, 0.014f, 0.016f, "thumb" + side + "1");
        BoxAlong("Skin", t2, t2 + new Vector3(s * 0.01f, 0f, 0.025f), 0.013f, 0.015f, "thumb" + side + "2");
    }

    private void Head(Proportions p, bool brimmed)
    {
        var centre = At("headPivot");
        float r = p.HeadRadius;
        Ball("Skin", centre, r, r * 1.08f, r * 0.95f, 10, 7, "head");
        // Face: a nose and two eyes towards +z, so that the facing shows from afar.
        Box("Skin", centre + new Vector3(-0.015f, -0.035f, r * 0.85f), centre + new Vector3(0.015f, 0.005f, r * 1.2f), "head");
        // The eyes reach 0.99 r forward while the ball ends at 0.95 r, so they stand out from the
        // skin instead of sinking into it.
        Box("Hair", centre + new Vector3(-0.055f, 0.015f, r * 0.8f), centre + new Vector3(-0.025f, 0.04f, r * 0.99f), "head");
        Box("Hair", centre + new Vector3(0.025f, 0.015f, r * 0.8f), centre + new Vector3(0.055f, 0.04f, r * 0.99f), "head");
        var top = centre + new Vector3(0f, r * 0.7f, 0f);
        if (brimmed)
        {
            Tube("Hat", top, top + new Vector3(0f, 0.015f, 0f), r * 2.1f, r * 2.1f, r * 2.1f, r * 2.1f, 12, "head", "head", "head", "head", blendStart: false);
            Tube("Hat", top + new Vector3(0f, 0.015f, 0f), top + new Vector3(0f, 0.1f, 0f), r * 1.05f, r * 1.05f, r * 0.9f, r * 0.9f, 10, "head", "head", "head", "head", blendStart: false);
        }
        else
        {
            Tube("Hat", top - new Vector3(0f, 0.02f, 0f), top + new Vector3(0f, 0.05f, 0f), r * 1.1f, r * 1.12f, r * 0.8f, r * 0.8f, 10, "head", "head", "head", "head", blendStart: false);
            Box("Hat", top + new Vector3(-r * 0.7f, -0.01f, r * 0.6f), top + new Vector3(r * 0.7f, 0.01f, r * 1.6f), "head");
        }
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>
    /// A closed tube from <paramref name="a"/> to <paramref name="b"/> with elliptic rings (half widths across and in
    /// depth at each end). The ring at a is bound half to <paramref name="startParent"/> and half to
    /// <paramref name="startBone"/> (or wholly to the latter without <paramref name="blendStart"/>); the ring at b half to
    /// <paramref name="endBone"/> and half to <paramref name="endChild"/>.
    /// </summary>
    private void Tube(string material, Vector3 a, Vector3 b, float wa, float da, float wb, float db, int sides,
        string startParent, string startBone, string endBone, string endChild, bool blendStart = true)
    {
        // The ends must differ: a zero-length axis normalizes to NaN and spoils each point of the
        // rings.
        var axis = Vector3.Normalize(b - a);
        // The helper direction must not run along the axis, or the cross product below shrinks to
        // nothing. Upright tubes therefore take x, so the first half width is sideways and the
        // second front to back; for the arms, which run along x, the first is vertical.
        var across = MathF.Abs(Vector3.Dot(axis, Vector3.UnitY)) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var depth = Vector3.Normalize(Vector3.Cross(axis, across));
        across = Vector3.Normalize(Vector3.Cross(depth, axis));
        var mid = (a + b) * 0.5f;
        var ringA = new Vector3[sides];
        var ringB = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float t = MathF.Tau * i / sides;
            ringA[i] = a + across * (MathF.Cos(t) * wa) + depth * (MathF.Sin(t) * da);
            ringB[i] = b + across * (MathF.Cos(t) * wb) + depth * (MathF.Sin(t) * db);
        }
        // With blendStart off, startParent is not looked up at all. Equal bone names at the end
        // likewise give one bone with full weight.
        var wA = blendStart ? (this[startParent], this[startBone], 0.5f) : (this[startBone], this[startBone], 1f);
        var wB = endChild == endBone ? (this[endBone], this[endBone], 1f) : (this[endBone], this[endChild], 0.5f);
        for (int i = 0; i < sides; i++)
        {
            // Wraps the last side round to point 0, so the ring closes without a doubled point.
            int j = (i + 1) % sides;
            Triangle(material, mid, (ringA[i], wA), (ringB[i], wB), (ringB[j], wB));
            Triangle(material, mid, (ringA[i], wA), (ringB[j], wB), (ringA[j], wA));
            Triangle(material, a - axis, (a, wA), (ringA[i], wA), (ringA[j], wA));
            Triangle(material, b + axis, (b, wB), (ringB[j], wB), (ringB[i], wB));
        }
    }

    private void Box(string material, Vector3 min, Vector3 max, string bone)
    {
        var w = (this[bone], this[bone], 1f);
        // The bits of i choose the corner: 1 for x, 2 for y, 4 for z, set meaning max. Corner 5 (1
        // + 4) is max.X, min.Y, max.Z.
        Vector3 C(int i) => new((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
        var centre = (min + max) * 0.5f;
        // Each face names its corners in order round the edge, so the diagonal from first to third
        // splits it into two triangles. The direction round does not matter, as Triangle turns
        // them.
        int[][] faces = [[0, 2, 6, 4], [1, 5, 7, 3], [0, 4, 5, 1], [2, 3, 7, 6], [0, 1, 3, 2], [4, 6, 7, 5]];
        foreach (var q in faces)
        {
            Triangle(material, centre, (C(q[0]), w), (C(q[1]), w), (C(q[2]), w));
            Triangle(material, centre, (C(q[0]), w), (C(q[2]), w), (C(q[3]), w));
        }
    }

    /// <summary>A box from <paramref name="a"/> to <paramref name="b"/>, <paramref name="thick"/> high and <paramref name="wide"/> deep.</summary>
    private void BoxAlong(string material, Vector3 a, Vector3 b, float thick, float wide, string bone)
    {
        // Min and Max are needed because on the left side b lies at a smaller x than a. The box
        // stays aligned to the axes even when a and b lie at a slant.
        var min = Vector3.Min(a, b) - new Vector3(0f, thick * 0.5f, wide * 0.5f);
        var max = Vector3.Max(a, b) + new Vector3(0f, thick * 0.5f, wide * 0.5f);
        // A piece that runs more forward than sideways takes its width in x instead of z. The
        // thumb does: from its first to its second joint it goes 0.035 in z and only 0.025 in x.
        if (MathF.Abs(b.Z - a.Z) > MathF.Abs(b.X - a.X))
        {
            min = Vector3.Min(a, b) - new Vector3(wide * 0.5f, thick * 0.5f, 0f);
            max = Vector3.Max(a, b) + new Vector3(wide * 0.5f, thick * 0.5f, 0f);
        }
        Box(material, min, max, bone);
    }

    private void Ball(string material, Vector3 centre, float rx, float ry, float rz, int slices, int stacks, string bone)
    {
        var w = (this[bone], this[bone], 1f);
        // Point on the ellipsoid: j runs from the top pole (0) to the bottom one (stacks), i round
        // the vertical axis, with i = slices coming back to the start.
        Vector3 P(int i, int j)
        {
            float phi = MathF.PI * j / stacks, theta = MathF.Tau * i / slices;
            return centre + new Vector3(MathF.Sin(phi) * MathF.Cos(theta) * rx, MathF.Cos(phi) * ry, MathF.Sin(phi) * MathF.Sin(theta) * rz);
        }
        for (int j = 0; j < stacks; j++)
        {
            for (int i = 0; i < slices; i++)
            {
                var p00 = P(i, j);
                var p10 = P(i + 1, j);
                var p01 = P(i, j + 1);
                var p11 = P(i + 1, j + 1);
                // At the poles two of a cell's corners fall together, so the first row and the
                // last each give one triangle per slice. With 10 slices and 7 stacks that makes
                // 140 − 20 = 120 triangles.
                if (j > 0)
                    Triangle(material, centre, (p00, w), (p10, w), (p11, w));
                if (j < stacks - 1)
                    Triangle(material, centre, (p00, w), (p11, w), (p01, w));
            }
        }
    }

    /// <summary>One flat-shaded triangle, turned so that its front faces away from <paramref name="inside"/>.</summary>
    private void Triangle(string material, Vector3 inside, (Vector3 P, (int, int, float) W) a, (Vector3 P, (int, int, float) W) b, (Vector3 P, (int, int, float) W) c)
    {
        // The engine's front: the side from which the corners run clockwise, where Cross(b − a, c − a) points.
        var n = Vector3.Cross(b.P - a.P, c.P - a.P);
        // The cross product is twice the triangle's area, so this drops anything under about 5e-8
        // m², whose normal could not be worked out reliably.
        if (n.LengthSquared() < 1e-14f)
            return;
        if (Vector3.Dot(n, (a.P + b.P + c.P) / 3f - inside) < 0f)
        {
            (b, c) = (c, b);
            // Swapping two corners reverses the cross product, so the normal must be negated with
            // them to keep matching the winding. The weights travel with their corners.
            n = -n;
        }
        n = Vector3.Normalize(n);
        // The dictionary returns a copy of the tuple, but the list in it is the same object, so
        // the corners added below are kept.
        var list = Materials[material].Corners;
        foreach (var (p, (b0, b1, w0)) in new[] { a, b, c })
            list.Add(new Corner(p, n, b0, b1, w0));
    }
}
