namespace corvix.sim;

/// <summary>Faults a scenario injects at one instant.</summary>
public readonly record struct SensorFaults(
    bool SensorLost,
    bool DropFrame,
    bool SwapUserIds,
    IReadOnlyList<(JointType Joint, float Confidence)>? JointConfidences)
{
    public static SensorFaults None => default;
}
