namespace corvix;

/// <summary>The user touches an edge of the depth image (left and right as the image shows them).</summary>
public sealed record FrameBorderIssue(bool Left, bool Right, bool Top) : Issue
{
    /// <summary>The depth camera's horizontal field of view, radians.</summary>
    public const float hFov = 1.02f;
    /// <summary>The depth camera's vertical field of view, radians.</summary>
    public const float vFov = 0.81f;
}
