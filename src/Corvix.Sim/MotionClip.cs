namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Imported motion of one person: rows of joint positions over time. Positions are either in a sensor's frame
/// (Kinect-style files, millimetres) or in the world (motion capture placed in front of a virtual sensor, metres).
/// A row without a body is a frame in which nobody was tracked.
/// </summary>
public sealed class MotionClip
{
    public MotionClip(string name, IReadOnlyList<MotionRow> rows, bool worldFrame)
    {
        Name = name;
        Rows = rows;
        WorldFrame = worldFrame;
    }

    public string Name { get; }
    public IReadOnlyList<MotionRow> Rows { get; }
    /// <summary>True: positions are world metres (converted with the running sensor); false: sensor-frame millimetres.</summary>
    public bool WorldFrame { get; }

    /// <summary>Seconds from the first row to the last.</summary>
    public double Duration => Rows.Count == 0 ? 0 : Rows[^1].Time - Rows[0].Time;

    /// <summary>The index of the latest row not later than <paramref name="t"/> seconds after the first row, or −1.</summary>
    public int RowAt(double t)
    {
        if (Rows.Count == 0)
            return -1;
        var target = Rows[0].Time + t;
        int lo = 0, hi = Rows.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (Rows[mid].Time <= target + 1e-9) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
}

/// <summary>One row of a clip: its time in seconds and the joints (slots as joint types), or null for "no user".</summary>
public sealed record MotionRow(double Time, Vector3[]? Positions, float[]? Confidences);
