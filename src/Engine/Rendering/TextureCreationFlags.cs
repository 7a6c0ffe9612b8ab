namespace Engine.Rendering;

/// <summary>How a texture is made.</summary>
[Flags]
public enum TextureCreationFlags
{
    None = 0,

    /// <summary>The backend builds mipmaps (with trilinear filtering).</summary>
    MipChain = 1,

    /// <summary>
    /// The pixels start undefined instead of zero: for a caller that writes every byte before it reads any or
    /// applies the texture (they may hold what an earlier, dropped texture of the same size held).
    /// </summary>
    DontInitializePixels = 4,
}
