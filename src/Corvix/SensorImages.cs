namespace corvix;

/// <summary>
/// The running sensor's depth, user and colour images: buffers of the middleware's own, drawn by the feed at
/// most once per frame, when the depth, colour or user module first asks for them.
/// </summary>
internal sealed class SensorImages
{
    private long _drawnSeq = -1;

    public SensorImages(OutputMode mode)
    {
        var rows = mode.YRes;
        var cols = mode.XRes;
        Depth = new DepthFrame(rows, cols, new byte[rows * cols * 2], pooled: false);
        Users = new UserFrame(rows, cols, new byte[rows * cols * 2], pooled: false);
        Color = new ColorFrame(rows, cols, new byte[rows * cols * 3], pooled: false);
    }

    public DepthFrame Depth { get; }
    public UserFrame Users { get; }
    public ColorFrame Color { get; }

    /// <summary>Draws the feed's current frame unless it is already drawn.</summary>
    public SensorImages DrawnFor(ISensorFeed feed)
    {
        if (_drawnSeq == feed.Seq)
            return this;
        // Only this class writes the buffers: after the first drawing they still hold the last one.
        var kept = _drawnSeq >= 0;
        _drawnSeq = feed.Seq;
        var f = feed.Current;
        feed.DrawImages(Depth.Writable, Users.Writable, Color.Writable, kept);
        Depth.Timestamp = Users.Timestamp = Color.Timestamp = f.Timestamp;
        Users.Floor = f.Floor;
        Users.FloorNormal = f.FloorNormal;
        return this;
    }
}
