namespace corvix;

public struct OutputMode
{
    public int XRes;
    public int YRes;
    /// <summary>Horizontal field of view in radians.</summary>
    public float HFOV;
    public int FPS;
}
