using corvix;

namespace Scenes;

/// <summary>
/// What to tell the player from what the tracker sees: step back when the body touches the picture's left, right or
/// top edge (the frame-border issue) or its ankles or feet are missing or below it (which that issue does not
/// report); too dark when the picture's brightness is low; more than one person when the tracker sees several (the
/// current user stays the one the tracking runtime chose: the first one seen).
/// </summary>
public static class PictureHints
{
    public const string StepBack = "Step back until your whole body is in the picture";
    public const string TooDark = "Too dark";
    public const string MoreThanOne = "More than one person is in the picture: the first one seen plays";

    /// <summary>A picture whose mean brightness (0 to 255) is below this is too dark to track well.</summary>
    public const float DarkBelow = 45f;

    /// <summary>The hints, most important first; none when all is well.</summary>
    /// <param name="user">The current user's skeleton; null when nobody is tracked.</param>
    /// <param name="border">The current user's frame-border issue; null when he touches no edge.</param>
    /// <param name="people">How many people the tracker sees.</param>
    /// <param name="brightness">The picture's mean brightness, 0 to 255; null without a picture.</param>
    public static List<string> For(Skeleton? user, FrameBorderIssue? border, int people, float? brightness)
    {
        var hints = new List<string>(3);
        if (user is not null && (border is { Left: true } or { Right: true } or { Top: true } || FeetOutOfPicture(user)))
            hints.Add(StepBack);
        if (brightness < DarkBelow)
            hints.Add(TooDark);
        if (people > 1)
            hints.Add(MoreThanOne);
        return hints;
    }

    /// <summary>An ankle, or both feet, untrusted or below the picture's bottom edge.</summary>
    public static bool FeetOutOfPicture(Skeleton user)
    {
        ArgumentNullException.ThrowIfNull(user);
        return Out(user.GetJoint(JointType.LeftAnkle)) || Out(user.GetJoint(JointType.RightAnkle))
            || (Out(user.GetJoint(JointType.LeftFoot)) && Out(user.GetJoint(JointType.RightFoot)));

        static bool Out(Joint j) => j.Confidence < 0.5f || j.Proj.Y > 1f;
    }

    /// <summary>The mean brightness (Rec. 601 luma, 0 to 255) of a sample of about a thousand of the frame's pixels.</summary>
    public static float Brightness(ReadOnlySpan<Color3> pixels)
    {
        if (pixels.IsEmpty)
            return 0f;
        int step = Math.Max(1, pixels.Length / 1024);
        double sum = 0;
        int n = 0;
        for (int i = 0; i < pixels.Length; i += step, n++)
            sum += 0.299 * pixels[i].Red + 0.587 * pixels[i].Green + 0.114 * pixels[i].Blue;
        return (float)(sum / n);
    }
}
