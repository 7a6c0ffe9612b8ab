using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Base of the textures the renderers and materials use. The pixels live on the CPU side; a render
/// backend uploads them when <see cref="Version"/> changed since its last upload.
/// </summary>
public abstract class Texture : EngineObject
{
    private static long s_nextId;
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    protected Texture(int width, int height)
    {
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must not be negative, got {width}x{height}.");
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Width { get; private protected set; }

    public int Height { get; private protected set; }

    /// <summary>True when the texture has no pixels (a 0 × 0 frame's picture); renderers show nothing for it.</summary>
    public bool IsEmpty => Width == 0 || Height == 0;

    /// <summary>
    /// How many engine objects (material slots, sprites) hold the texture. One that nothing holds may be unloaded
    /// when a <see cref="TextureStream"/> replaces it.
    /// </summary>
    internal int Holders { get; set; }

    /// <summary>Process-wide identity; the backend keys its GPU copies by it.</summary>
    internal long Id { get; }

    /// <summary>Grows whenever pixels were applied or sampling settings changed.</summary>
    internal int Version { get; private protected set; }

    public FilterMode FilterMode
    {
        get => _filterMode;
        set
        {
            if (_filterMode == value)
                return;
            _filterMode = value;
            Version++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            if (_wrapMode == value)
                return;
            _wrapMode = value;
            Version++;
        }
    }
}
