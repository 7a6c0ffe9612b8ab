namespace corvix;

/// <summary>Another user stands between the sensor and much of this user.</summary>
public sealed record OcclusionIssue : Issue;
