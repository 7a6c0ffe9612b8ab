/*
 * Holds the body measures that posing code such as BodyPose's T-pose wrists reads; the values are
 * init-only, so a variant is made as a copy and the shared Default instance keeps its values.
 */
namespace corvix.sim;

/// <summary>Body measures in metres. The defaults are an adult of 1.75 m with 0.57 m from shoulder to wrist.</summary>
public sealed record BodyProportions
{
    public float WaistHeight { get; init; } = 0.95f;
    public float HipHalfWidth { get; init; } = 0.10f;
    public float HipDrop { get; init; } = 0.05f;
    public float Thigh { get; init; } = 0.44f;
    public float Shin { get; init; } = 0.38f;
    public float FootLength { get; init; } = 0.13f;
    public float TorsoAbove { get; init; } = 0.20f;
    public float CollarAbove { get; init; } = 0.47f;
    public float NeckAbove { get; init; } = 0.55f;
    public float HeadAbove { get; init; } = 0.70f;
    public float ShoulderHalfWidth { get; init; } = 0.19f;
    public float UpperArm { get; init; } = 0.30f;
    public float Forearm { get; init; } = 0.27f;
    public float Hand { get; init; } = 0.08f;
    public float Fingertip { get; init; } = 0.18f;

    /// <summary>
    /// Computed at each read, so a copy with another UpperArm or Forearm stays consistent: 0.30 +
    /// 0.27 = 0.57 by default.
    /// </summary>
    public float ArmLength => UpperArm + Forearm;

    public static BodyProportions Default { get; } = new();
}
