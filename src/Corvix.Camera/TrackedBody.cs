using NVector3 = System.Numerics.Vector3;

namespace corvix.camera;

/// <summary>
/// The person a frame's tracking found, in the binding's frame before the mirror setting: millimetres, x the
/// camera's right, y up, z away from the camera; projective x, y as fractions of the picture, z the depth in mm.
/// Indexed by joint type (slot 0 unused). The tracker writes it in place each frame.
/// </summary>
public sealed class TrackedBody
{
    public bool Present;
    public int UserId;
    /// <summary>The frame's timestamp, microseconds.</summary>
    public long TimestampUs;
    public readonly NVector3[] Real = new NVector3[Skeleton.JointCount];
    public readonly NVector3[] Proj = new NVector3[Skeleton.JointCount];
    public readonly float[] Confidence = new float[Skeleton.JointCount];
    /// <summary>The model's landmarks this body came from (frame pixels).</summary>
    public readonly PoseLandmarks Landmarks = new();
    /// <summary>The hip centre from the camera (metres, x right, y down, z forward) and the placement fit's error in pixels.</summary>
    public NVector3 Offset;
    public float FitRmsPixels;
    /// <summary>How long the tracking of this frame took, milliseconds.</summary>
    public float TrackMs;
}
