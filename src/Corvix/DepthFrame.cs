namespace corvix;

/// <summary>Depth in millimetres, 0 where the sensor sees nothing.</summary>
public sealed class DepthFrame : PixelFrame<ushort>
{
    internal DepthFrame(int rows, int cols, byte[] buffer, bool pooled) : base(rows, cols, buffer, pooled) { }

    internal static DepthFrame Rent(int rows, int cols) => new(rows, cols, RentFor(rows, cols), pooled: true);

    public DepthFrame Clone() => CopyInto(Rent(Rows, Cols));
}
