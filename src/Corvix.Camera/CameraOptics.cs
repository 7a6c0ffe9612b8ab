namespace corvix.camera;

/// <summary>
/// A pinhole camera: the picture's size in pixels and its horizontal field of view (the vertical one follows from
/// the picture's shape, square pixels), the principal point in the picture's centre.
/// </summary>
public readonly record struct CameraOptics(int Width, int Height, float HFovRad)
{
    /// <summary>A common webcam's horizontal field of view: 60°.</summary>
    public const float DefaultHFovDeg = 60f;

    public float TanHalfH => MathF.Tan(HFovRad / 2f);
    public float TanHalfV => TanHalfH * Height / Width;
    public float VFovRad => 2f * MathF.Atan(TanHalfV);

    /// <summary>Focal length in pixels.</summary>
    public float Focal => Width / 2f / TanHalfH;
    public float Cx => Width / 2f;
    public float Cy => Height / 2f;
}
