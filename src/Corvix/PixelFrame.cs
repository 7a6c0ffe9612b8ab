using System.Runtime.InteropServices;

namespace corvix;

/// <summary>An image frame: <c>Rows</c> × <c>Cols</c> pixels of <typeparamref name="T"/>, row by row.</summary>
public abstract class PixelFrame<T> : CorvixFrame where T : unmanaged
{
    private byte[] _buffer;

    private protected PixelFrame(int rows, int cols, byte[] buffer, bool pooled)
    {
        Rows = rows;
        Cols = cols;
        _buffer = buffer;
        Recyclable = pooled;
    }

    public int Rows { get; private set; }
    public int Cols { get; private set; }

    /// <summary>Size of the raw data in bytes.</summary>
    public int DataSize => Rows * Cols * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();

    /// <summary>The raw bytes (16-bit values little-endian; colour as blue, green, red).</summary>
    public ReadOnlySpan<byte> Data
    {
        get { ThrowIfUnreadable(); return _buffer.AsSpan(0, DataSize); }
    }

    /// <summary>The pixels as values.</summary>
    public ReadOnlySpan<T> Pixels => MemoryMarshal.Cast<byte, T>(Data);

    public T this[int row, int col]
    {
        get
        {
            if ((uint)row >= (uint)Rows || (uint)col >= (uint)Cols)
                throw new ArgumentOutOfRangeException(nameof(row), $"pixel ({row}, {col}) is outside the {Cols} × {Rows} frame");
            return Pixels[row * Cols + col];
        }
    }

    public T this[int i]
    {
        get
        {
            if ((uint)i >= (uint)(Rows * Cols))
                throw new ArgumentOutOfRangeException(nameof(i), $"pixel {i} is outside the {Cols} × {Rows} frame");
            return Pixels[i];
        }
    }

    internal Span<T> Writable => MemoryMarshal.Cast<byte, T>(_buffer.AsSpan(0, DataSize));

    internal static byte[] RentFor(int rows, int cols) =>
        FramePool.Rent(rows * cols * System.Runtime.CompilerServices.Unsafe.SizeOf<T>());

    /// <summary>A pooled frame object of this type made ready for <paramref name="rows"/> × <paramref name="cols"/> pixels, or null.</summary>
    private protected static TFrame? Refill<TFrame>(int rows, int cols) where TFrame : PixelFrame<T>
    {
        var frame = FrameShells<TFrame>.Take();
        if (frame is null)
            return null;
        frame.Rows = rows;
        frame.Cols = cols;
        frame._buffer = RentFor(rows, cols);
        frame.Revive();
        return frame;
    }

    /// <summary>Copies pixels and stamp into a freshly made frame of the same size.</summary>
    protected TFrame CopyInto<TFrame>(TFrame copy) where TFrame : PixelFrame<T>
    {
        Data.CopyTo(copy._buffer);
        CopyStampTo(copy);
        return copy;
    }

    protected override void ReleaseBuffers()
    {
        if (Recyclable)
            FramePool.Return(_buffer);
        _buffer = [];
    }
}
