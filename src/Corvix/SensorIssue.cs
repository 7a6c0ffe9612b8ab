namespace corvix;

/// <summary>The sensor delivers no images (unplugged, lost).</summary>
public sealed record SensorIssue : Issue;
