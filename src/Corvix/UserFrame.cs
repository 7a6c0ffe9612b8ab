namespace corvix;

/// <summary>User ids per pixel (0 = nobody), with the floor plane the tracker sees.</summary>
public sealed class UserFrame : PixelFrame<ushort>
{
    private Vector3 _floor;
    private Vector3 _floorNormal;

    internal UserFrame(int rows, int cols, byte[] buffer, bool pooled) : base(rows, cols, buffer, pooled) { }

    internal static UserFrame Rent(int rows, int cols) =>
        Refill<UserFrame>(rows, cols) ?? new(rows, cols, RentFor(rows, cols), pooled: true);

    private protected override void Recycle() => FrameShells<UserFrame>.Give(this);

    /// <summary>A point on the floor, millimetres in the sensor's frame.</summary>
    public Vector3 Floor
    {
        get { ThrowIfUnreadable(); return _floor; }
        internal set => _floor = value;
    }

    /// <summary>The floor's unit normal, pointing up towards the sensor.</summary>
    public Vector3 FloorNormal
    {
        get { ThrowIfUnreadable(); return _floorNormal; }
        internal set => _floorNormal = value;
    }

    public UserFrame Clone()
    {
        var copy = CopyInto(Rent(Rows, Cols));
        copy._floor = Floor;
        copy._floorNormal = FloorNormal;
        return copy;
    }
}
