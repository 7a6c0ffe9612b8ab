/*
 * Holds a 16-bit depth per pixel and recycles disposed clones through FrameShells.
 */
namespace corvix;

/// <summary>Depth in millimetres, 0 where the sensor sees nothing.</summary>
public sealed class DepthFrame : PixelFrame<ushort>
{
    internal DepthFrame(int rows, int cols, byte[] buffer, bool pooled) : base(rows, cols, buffer, pooled) { }

    internal static DepthFrame Rent(int rows, int cols) =>
        Refill<DepthFrame>(rows, cols) ?? new(rows, cols, RentFor(rows, cols), pooled: true);

    private protected override void Recycle() => FrameShells<DepthFrame>.Give(this);

    /// <summary>
    /// The copy has its own lifetime, so it stays readable after the event call until disposed.
    /// </summary>
    public DepthFrame Clone() => CopyInto(Rent(Rows, Cols));
}
