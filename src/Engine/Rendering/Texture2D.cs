using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// A 2D texture held on the CPU side. Pixel (0, 0) is the bottom-left one; rows run upwards, as texture
/// coordinates do. <see cref="SetPixel"/>, <see cref="SetPixels"/>, <see cref="SetPixels32"/> and
/// <see cref="LoadRawTextureData(ReadOnlySpan{byte})"/> change the CPU copy; <see cref="Apply"/> makes the
/// change visible to the GPU.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _data;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, mipChain: true)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false)
        : this(width, height, format, mipChain ? TextureCreationFlags.MipChain : TextureCreationFlags.None)
    {
    }

    /// <summary>
    /// A texture whose pixels start at zero, or undefined with <see cref="TextureCreationFlags.DontInitializePixels"/>.
    /// The pixel memory of a large texture is reused from textures of the same size that were dropped.
    /// </summary>
    public Texture2D(int width, int height, TextureFormat format, TextureCreationFlags flags)
        : base(width, height)
    {
        if (!Enum.IsDefined(format))
            throw new ArgumentOutOfRangeException(nameof(format), $"Unknown texture format {format}.");
        Format = format;
        MipChain = (flags & TextureCreationFlags.MipChain) != 0;
        int size = checked(width * height * BytesPerPixel(format));
        _data = TexturePixels.Rent(this, size, zeroed: (flags & TextureCreationFlags.DontInitializePixels) == 0);
        Name = "Texture2D";
    }

    public TextureFormat Format { get; }

    /// <summary>A destroyed texture gives its pixel memory back for the next texture of its size.</summary>
    internal override void ReleaseAsset()
    {
        var data = _data;
        _data = [];
        TexturePixels.Return(data);
    }

    /// <summary>Asked for at creation; the backend builds mipmaps for such textures with trilinear filtering.</summary>
    public bool MipChain { get; }

    /// <summary>Version of the CPU pixels last applied (sampling changes do not count).</summary>
    internal int PixelVersion { get; private set; }

    /// <summary>The raw pixels in <see cref="Format"/>'s layout, bottom row first.</summary>
    internal ReadOnlySpan<byte> RawData => _data;

    public static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => 3,
        TextureFormat.ARGB32 or TextureFormat.RGBA32 or TextureFormat.RFloat => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    /// <summary>Makes the pixel changes (and sampling settings) visible to the renderers.</summary>
    public void Apply() => Apply(updateMipmaps: true);

    public void Apply(bool updateMipmaps)
    {
        _ = updateMipmaps;
        PixelVersion++;
        Version++;
    }

    /// <summary>
    /// The pixels to read and write in place, in <see cref="Format"/>'s layout, bottom row first, as
    /// <typeparamref name="T"/> values (bytes, or floats for <see cref="TextureFormat.RFloat"/>, or whole 32-bit
    /// pixels); <see cref="Apply()"/> makes the changes visible. Keep a reference to the texture while the span is
    /// in use: the memory of a collected texture goes to the next one of its size.
    /// </summary>
    public Span<T> GetPixelData<T>() where T : unmanaged
    {
        if (_data.Length % System.Runtime.CompilerServices.Unsafe.SizeOf<T>() != 0)
            throw new ArgumentException($"The {Format} pixels of {_data.Length} bytes are not a whole number of {typeof(T).Name} values.");
        return MemoryMarshal.Cast<byte, T>(_data.AsSpan());
    }

    /// <summary>Copy of the raw pixels in this texture's format.</summary>
    public byte[] GetRawTextureData() => (byte[])_data.Clone();

    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        LoadRawTextureData(data.AsSpan());
    }

    /// <summary>Replaces the pixels with bytes laid out in this texture's format; the size must match exactly.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _data.Length)
        {
            throw new ArgumentException(
                $"LoadRawTextureData: {data.Length} bytes given, the {Width}x{Height} {Format} texture needs {_data.Length}.",
                nameof(data));
        }
        data.CopyTo(_data);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (_data.Length == 0 || (uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        Write(y * Width + x, color);
    }

    public Color GetPixel(int x, int y)
    {
        if (_data.Length == 0)
            return default;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Read(y * Width + x);
    }

    /// <summary>Sets every pixel, row by row from the bottom; the array must hold width × height colours.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels(colors, 0, colors.Length);
    }

    /// <summary>
    /// Sets the pixels <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1 (counted
    /// row by row from the bottom left) from the same entries of <paramref name="colors"/>, which holds every
    /// pixel; the others keep their colours.
    /// </summary>
    public void SetPixels(Color[] colors, int first, int count)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckCount(colors.Length);
        CheckRange(first, count);
        int end = first + count;
        int i = first + (Format == TextureFormat.ARGB32 ? PixelConversion.ColorsToArgb(colors.AsSpan(first, count), _data.AsSpan(4 * first)) : 0);
        for (; i < end; i++)
            Write(i, colors[i]);
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels32(colors, 0, colors.Length);
    }

    /// <summary>
    /// Sets the pixels <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1 (counted
    /// row by row from the bottom left) from the same entries of <paramref name="colors"/>, which holds every
    /// pixel; the others keep their colours.
    /// </summary>
    public void SetPixels32(Color32[] colors, int first, int count)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckCount(colors.Length);
        CheckRange(first, count);
        int end = first + count;
        switch (Format)
        {
            case TextureFormat.RGBA32:
                MemoryMarshal.AsBytes(colors.AsSpan(first, count)).CopyTo(_data.AsSpan(4 * first));
                break;
            case TextureFormat.ARGB32:
                for (int i = first + PixelConversion.Colors32ToArgb(colors.AsSpan(first, count), _data.AsSpan(4 * first)), o = 4 * i; i < end; i++, o += 4)
                {
                    var c = colors[i];
                    _data[o] = c.A;
                    _data[o + 1] = c.R;
                    _data[o + 2] = c.G;
                    _data[o + 3] = c.B;
                }
                break;
            case TextureFormat.RGB24:
                for (int i = first, o = 3 * first; i < end; i++, o += 3)
                {
                    var c = colors[i];
                    _data[o] = c.R;
                    _data[o + 1] = c.G;
                    _data[o + 2] = c.B;
                }
                break;
            default:
                for (int i = first; i < end; i++)
                    BinaryPrimitives.WriteSingleLittleEndian(_data.AsSpan(i * 4), colors[i].R / 255f);
                break;
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
            result[i] = Read(i);
        return result;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (int i = 0; i < result.Length; i++)
        {
            int o = i * BytesPerPixel(Format);
            result[i] = Format switch
            {
                TextureFormat.RGBA32 => new Color32(_data[o], _data[o + 1], _data[o + 2], _data[o + 3]),
                TextureFormat.ARGB32 => new Color32(_data[o + 1], _data[o + 2], _data[o + 3], _data[o]),
                TextureFormat.RGB24 => new Color32(_data[o], _data[o + 1], _data[o + 2], 255),
                _ => new Color32(ToByte(BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(o))), 0, 0, 255),
            };
        }
        return result;
    }

    private void CheckRange(int first, int count)
    {
        if (first < 0 || count < 0 || first > Width * Height - count)
            throw new ArgumentOutOfRangeException(nameof(first), $"Pixels {first} to {first + count - 1} are not all inside the {Width}x{Height} texture.");
    }

    private void CheckCount(int count)
    {
        if (count != Width * Height)
            throw new ArgumentException($"{count} colours given, the {Width}x{Height} texture has {Width * Height} pixels.");
    }

    private void Write(int index, Color c)
    {
        int o = index * BytesPerPixel(Format);
        switch (Format)
        {
            case TextureFormat.RGBA32:
                _data[o] = ToByte(c.R);
                _data[o + 1] = ToByte(c.G);
                _data[o + 2] = ToByte(c.B);
                _data[o + 3] = ToByte(c.A);
                break;
            case TextureFormat.ARGB32:
                _data[o] = ToByte(c.A);
                _data[o + 1] = ToByte(c.R);
                _data[o + 2] = ToByte(c.G);
                _data[o + 3] = ToByte(c.B);
                break;
            case TextureFormat.RGB24:
                _data[o] = ToByte(c.R);
                _data[o + 1] = ToByte(c.G);
                _data[o + 2] = ToByte(c.B);
                break;
            default:
                BinaryPrimitives.WriteSingleLittleEndian(_data.AsSpan(o), c.R);
                break;
        }
    }

    private Color Read(int index)
    {
        int o = index * BytesPerPixel(Format);
        const float k = 1f / 255f;
        return Format switch
        {
            TextureFormat.RGBA32 => new Color(_data[o] * k, _data[o + 1] * k, _data[o + 2] * k, _data[o + 3] * k),
            TextureFormat.ARGB32 => new Color(_data[o + 1] * k, _data[o + 2] * k, _data[o + 3] * k, _data[o] * k),
            TextureFormat.RGB24 => new Color(_data[o] * k, _data[o + 1] * k, _data[o + 2] * k, 1f),
            _ => new Color(BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(o)), 0f, 0f, 1f),
        };
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
