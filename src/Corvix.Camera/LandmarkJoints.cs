using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// The binding's 24 joints from the model's 33 body landmarks. Each joint is a weighted sum of landmarks (the
/// weights add up to 1; a weight above 1 extrapolates along a bone), placed as the simulated body places its joints:
/// <list type="table">
/// <listheader><term>joint</term><description>landmarks</description></listheader>
/// <item><term>Head</term><description>mean of the nose (0) and the ears (7, 8)</description></item>
/// <item><term>Left/RightCollar</term><description>the shoulders' midpoint (11, 12)</description></item>
/// <item><term>Neck</term><description>35 % of the way from the shoulders' midpoint to the head</description></item>
/// <item><term>Waist</term><description>the hips' midpoint (23, 24)</description></item>
/// <item><term>Torso</term><description>43 % of the way from the waist to the shoulders' midpoint</description></item>
/// <item><term>Shoulder, Elbow, Wrist</term><description>11/12, 13/14, 15/16</description></item>
/// <item><term>Hand</term><description>the midpoint of the pinky (17/18) and index (19/20) knuckles</description></item>
/// <item><term>Fingertip</term><description>from the wrist through the hand to 2.2 times the wrist–hand distance</description></item>
/// <item><term>Hip, Knee, Ankle</term><description>23/24, 25/26, 27/28</description></item>
/// <item><term>Foot</term><description>the foot index (31/32)</description></item>
/// </list>
/// Left is the person's own left in both (the model's landmark 11 is the left shoulder). A joint's confidence is
/// the lowest of its landmarks' (<see cref="LandmarkConfidence"/>) among those it names for it; the head takes the
/// best of the nose and the ears, since a turned head hides one ear.
/// </summary>
public static class LandmarkJoints
{
    public readonly record struct Entry(JointType Joint, (int Landmark, float Weight)[] Sum, int[] ConfidenceFrom, bool BestOf = false);

    private const float NeckUp = 0.35f;
    private const float TorsoUp = 0.43f;
    private const float FingerReach = 2.2f;

    public static readonly Entry[] Table = Build();

    private static Entry[] Build()
    {
        var t = new List<Entry>
        {
            new(JointType.Head, [(0, 1f / 3), (7, 1f / 3), (8, 1f / 3)], [0, 7, 8], BestOf: true),
            new(JointType.Neck, [(11, (1 - NeckUp) / 2), (12, (1 - NeckUp) / 2), (0, NeckUp / 3), (7, NeckUp / 3), (8, NeckUp / 3)], [11, 12]),
            new(JointType.Torso, [(23, (1 - TorsoUp) / 2), (24, (1 - TorsoUp) / 2), (11, TorsoUp / 2), (12, TorsoUp / 2)], [11, 12, 23, 24]),
            new(JointType.Waist, [(23, 0.5f), (24, 0.5f)], [23, 24]),
            new(JointType.LeftCollar, [(11, 0.5f), (12, 0.5f)], [11, 12]),
            new(JointType.RightCollar, [(11, 0.5f), (12, 0.5f)], [11, 12]),
        };
        Side(t, JointType.LeftShoulder, JointType.LeftElbow, JointType.LeftWrist, JointType.LeftHand, JointType.LeftFingertip,
            JointType.LeftHip, JointType.LeftKnee, JointType.LeftAnkle, JointType.LeftFoot, 0);
        Side(t, JointType.RightShoulder, JointType.RightElbow, JointType.RightWrist, JointType.RightHand, JointType.RightFingertip,
            JointType.RightHip, JointType.RightKnee, JointType.RightAnkle, JointType.RightFoot, 1);
        return [.. t];
    }

    private static void Side(List<Entry> t, JointType shoulder, JointType elbow, JointType wrist, JointType hand, JointType tip,
        JointType hip, JointType knee, JointType ankle, JointType foot, int r)
    {
        t.Add(new(shoulder, [(11 + r, 1f)], [11 + r]));
        t.Add(new(elbow, [(13 + r, 1f)], [13 + r]));
        t.Add(new(wrist, [(15 + r, 1f)], [15 + r]));
        t.Add(new(hand, [(17 + r, 0.5f), (19 + r, 0.5f)], [17 + r, 19 + r]));
        t.Add(new(tip, [(15 + r, 1f - FingerReach), (17 + r, FingerReach / 2), (19 + r, FingerReach / 2)], [15 + r, 17 + r, 19 + r]));
        t.Add(new(hip, [(23 + r, 1f)], [23 + r]));
        t.Add(new(knee, [(25 + r, 1f)], [25 + r]));
        t.Add(new(ankle, [(27 + r, 1f)], [27 + r]));
        t.Add(new(foot, [(31 + r, 1f)], [31 + r]));
    }

    /// <summary>Visibility × presence at which a landmark is trusted as the binding trusts a joint (0.5).</summary>
    public const float TrustedVisibility = 0.85f;

    /// <summary>
    /// How far a landmark is to be trusted: the model's visibility times its in-picture presence, rescaled so that
    /// <see cref="TrustedVisibility"/> gives the binding's 0.5 (0.7 and below give 0, 1 gives 1), and below 0.5 where
    /// the point lies outside the frame (the model guesses such points from the body's shape). Measured on the
    /// shipped photos with the lite and full models: joints in plain view have a product of 0.95 or more, legs
    /// hidden behind a desk or below the picture 0.65 or less, and 0.5–0.8 for half-hidden elbows and wrists.
    /// </summary>
    public static float LandmarkConfidence(PoseLandmarks lm, int i, int width, int height)
    {
        const float zero = 2 * TrustedVisibility - 1;
        var c = Math.Clamp((lm.Visibility[i] * lm.Presence[i] - zero) / (1 - zero), 0f, 1f);
        var p = lm.Image[i];
        if (p.X < 0 || p.Y < 0 || p.X >= width || p.Y >= height)
            c *= 0.4f;
        return c;
    }

    /// <summary>The joints in the model's world frame (metres) and their confidences, indexed by joint type.</summary>
    public static void Apply(PoseLandmarks lm, int width, int height, Span<NVector3> world, Span<NVector3> image, Span<float> confidence)
    {
        Span<float> lc = stackalloc float[PoseLandmarks.BodyCount];
        for (var i = 0; i < lc.Length; i++)
            lc[i] = LandmarkConfidence(lm, i, width, height);
        world[0] = image[0] = default;
        confidence[0] = 0f;
        foreach (var e in Table)
        {
            NVector3 w = default, p = default;
            foreach (var (l, k) in e.Sum)
            {
                w += lm.World[l] * k;
                p += lm.Image[l] * k;
            }
            var c = e.BestOf ? 0f : 1f;
            foreach (var l in e.ConfidenceFrom)
                c = e.BestOf ? MathF.Max(c, lc[l]) : MathF.Min(c, lc[l]);
            var j = (int)e.Joint;
            world[j] = w;
            image[j] = p;
            confidence[j] = c;
        }
    }
}
