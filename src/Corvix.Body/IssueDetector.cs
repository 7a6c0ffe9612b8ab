namespace corvix.body;

using System.Numerics;
using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Per-user visibility: joints outside the image or hidden behind another user lose confidence; a user with
/// a joint at an image edge has a frame-border issue on that side, and one with a quarter of the joints hidden
/// behind someone else is occluded.
/// </summary>
public static class IssueDetector
{
    public const float OutOfViewConfidence = 0.2f;
    public const float OccludedConfidence = 0.3f;
    public const float OccludedShare = 0.25f;
    private const float LimbMarginMm = 60f;
    private const float HeadMarginMm = 110f;
    private static readonly FrameBorderIssue[] Borders = [.. Enumerable.Range(0, 8).Select(i => new FrameBorderIssue((i & 1) != 0, (i & 2) != 0, (i & 4) != 0))];

    /// <summary>
    /// Lowers the confidences in <paramref name="conf"/> (one array per body, slots as joint types) and returns
    /// whether each body is occluded. Positions are the sensor frame, not mirrored.
    /// </summary>
    public static void Visibility(IReadOnlyList<BodySample> bodies, SensorModel sensor, float[][] conf, bool[] occluded)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var hidden = 0;
            for (var j = 1; j < Skeleton.JointCount; j++)
            {
                var p = bodies[i].Positions[j];
                var pr = sensor.Project(p);
                if (p.Z <= 1f || pr.X < 0f || pr.X > 1f || pr.Y < 0f || pr.Y > 1f)
                    conf[i][j] = MathF.Min(conf[i][j], OutOfViewConfidence);
                if (IsHidden(bodies, i, p))
                {
                    hidden++;
                    conf[i][j] = MathF.Min(conf[i][j], OccludedConfidence);
                }
            }
            occluded[i] = hidden >= OccludedShare * (Skeleton.JointCount - 1);
        }
    }

    private static bool IsHidden(IReadOnlyList<BodySample> bodies, int self, Vector3 joint)
    {
        for (var k = 0; k < bodies.Count; k++)
        {
            if (k == self)
                continue;
            var other = bodies[k].Positions;
            foreach (var (a, b, r) in BodyCapsules.Bones)
            {
                var t = BodyCapsules.Intersect(Vector3.Zero, joint, other[(int)a], other[(int)b], r);
                if (t > 0f && t < 0.97f)
                    return true;
            }
        }
        return false;
    }

    /// <summary>The frame-border issue of a body, or null; Left and Right as the delivered image shows them.</summary>
    public static FrameBorderIssue? Border(BodySample body, SensorModel sensor, bool mirrored)
    {
        bool left = false, right = false, top = false;
        for (var j = 1; j < Skeleton.JointCount; j++)
        {
            var p = body.Positions[j];
            if (p.Z <= 1f)
                continue;
            var m = j == (int)JointType.Head ? HeadMarginMm : LimbMarginMm;
            left |= sensor.Project(p - new Vector3(m, 0f, 0f)).X <= 0f;
            right |= sensor.Project(p + new Vector3(m, 0f, 0f)).X >= 1f;
            top |= sensor.Project(p + new Vector3(0f, m, 0f)).Y <= 0f;
        }
        if (mirrored)
            (left, right) = (right, left);
        return left || right || top ? Borders[(left ? 1 : 0) | (right ? 2 : 0) | (top ? 4 : 0)] : null;
    }
}
