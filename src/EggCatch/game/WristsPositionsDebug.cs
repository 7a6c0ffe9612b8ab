/*
 * Reads both wrist joints of the first skeleton each frame and writes their offsets and angle as
 * three lines of text; with no skeleton the last text stays.
 */
using System.Globalization;
using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using corvix;

namespace EggCatch.Game;

/// <summary>Shows how far apart the first user's wrists are in depth and sideways, and the angle of the line between them.</summary>
public sealed class WristsPositionsDebug : Behaviour
{
    public CorvixModules? corvixModules;
    public Text? debugTxt;

    protected override void Start() => corvixModules = FindFirstObjectByType<CorvixModules>();

    protected override void Update()
    {
        var data = corvixModules?.SkeletonData;
        if (data is null || data.Skeletons.Length == 0)
            return;
        var skeleton = data.Skeletons[0];
        var l = skeleton.GetJoint(JointType.LeftWrist).Real;
        var r = skeleton.GetJoint(JointType.RightWrist).Real;
        float dz = l.Z - r.Z;
        float dx = l.X - r.X;
        // Depth goes first, so 0 means equal depth with the left wrist at the larger X; dz = 100,
        // dx = 100 gives 45, and dx = 0 needs no guard.
        float angle = MathF.Atan2(dz, dx) * Mathf.Rad2Deg;
        if (debugTxt is not null)
            debugTxt.Content = Lines(dz, dx, angle);
    }

    /// <summary>
    /// Rounds to whole numbers, formatted alike in every locale.
    /// </summary>
    internal static string Lines(float dz, float dx, float angle) =>
        "dz = " + dz.ToString("0", CultureInfo.InvariantCulture)
        + "\ndx = " + dx.ToString("0", CultureInfo.InvariantCulture)
        + "\nangle = " + angle.ToString("0", CultureInfo.InvariantCulture);
}
