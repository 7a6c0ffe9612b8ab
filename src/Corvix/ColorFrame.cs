namespace corvix;

/// <summary>Colour pixels; the raw buffer holds blue, green, red per pixel.</summary>
public sealed class ColorFrame : PixelFrame<Color3>
{
    internal ColorFrame(int rows, int cols, byte[] buffer, bool pooled) : base(rows, cols, buffer, pooled) { }

    internal static ColorFrame Rent(int rows, int cols) =>
        Refill<ColorFrame>(rows, cols) ?? new(rows, cols, RentFor(rows, cols), pooled: true);

    private protected override void Recycle() => FrameShells<ColorFrame>.Give(this);

    public ColorFrame Clone() => CopyInto(Rent(Rows, Cols));
}
