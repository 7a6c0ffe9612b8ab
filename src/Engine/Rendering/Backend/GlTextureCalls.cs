using System.Runtime.InteropServices;

namespace Engine.Rendering.Backend;

/// <summary>
/// The two texture settings raylib does not expose. A GPU texture's channel swizzle (OpenGL 3.3's
/// GL_TEXTURE_SWIZZLE_RGBA): an ARGB texture then goes up byte for byte as RGBA and the sampler hands the shader its
/// channels in the right order, so an upload is a copy. The row length of the pixels an upload reads
/// (GL_UNPACK_ROW_LENGTH): a rectangle of a texture then goes up straight from the texture's own pixels. The GL 1.1
/// entry points come from the system's OpenGL library, the one the window's context was made by; where they cannot
/// be found, <see cref="Available"/> is false and the caller reorders the bytes and uploads whole rows itself.
/// </summary>
internal static unsafe class GlTextureCalls
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureSwizzleRgba = 0x8E46;
    private const int GlRed = 0x1903, GlGreen = 0x1904, GlBlue = 0x1905, GlAlpha = 0x1906;
    private const int GlUnpackRowLength = 0x0CF2;

    private static readonly delegate* unmanaged<int, uint, void> s_bindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> s_texParameteriv;
    private static readonly delegate* unmanaged<int, int, void> s_pixelStorei;

    static GlTextureCalls()
    {
        if (!TryLoad(out var library))
            return;
        if (NativeLibrary.TryGetExport(library, "glBindTexture", out var bind)
            && NativeLibrary.TryGetExport(library, "glTexParameteriv", out var parameters)
            && NativeLibrary.TryGetExport(library, "glPixelStorei", out var store))
        {
            s_bindTexture = (delegate* unmanaged<int, uint, void>)bind;
            s_texParameteriv = (delegate* unmanaged<int, int, int*, void>)parameters;
            s_pixelStorei = (delegate* unmanaged<int, int, void>)store;
        }
    }

    /// <summary>Whether the settings can be made; tests turn it off to check the reordering path.</summary>
    public static bool Available => s_texParameteriv != null && !Disabled;

    internal static bool Disabled { get; set; }

    /// <summary>
    /// Makes the texture's stored bytes A, R, G, B (taken by the GPU as its R, G, B, A) sample as R, G, B, A. Leaves
    /// no texture bound, as raylib's own parameter calls do.
    /// </summary>
    public static void ArgbAsRgba(uint texture) => Set(texture, GlGreen, GlBlue, GlAlpha, GlRed);

    /// <summary>
    /// The pixels the next uploads read have rows of <paramref name="pixels"/> pixels (0: as wide as the rectangle
    /// uploaded, GL's default, which raylib's own uploads expect).
    /// </summary>
    public static void UnpackRowLength(int pixels)
    {
        if (Available)
            s_pixelStorei(GlUnpackRowLength, pixels);
    }

    private static void Set(uint texture, int r, int g, int b, int a)
    {
        if (!Available)
            return;
        int* swizzle = stackalloc int[] { r, g, b, a };
        s_bindTexture(GlTexture2D, texture);
        s_texParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        s_bindTexture(GlTexture2D, 0);
    }

    private static bool TryLoad(out IntPtr library)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out library))
                return true;
        }
        library = IntPtr.Zero;
        return false;
    }
}
