namespace corvix.sim;

using Vector3 = System.Numerics.Vector3;

/// <summary>
/// Replays a recording: at sensor time t the latest recorded frame whose time (from the first frame) is not
/// later than t, exactly as recorded — the same recording gives the same frames every run. Images are drawn
/// from the recorded skeletons. After the last frame nothing new arrives, unless <see cref="Loop"/> is set.
/// </summary>
public sealed class RecordingPlayback(Recording recording) : IRecordedSource
{
    private readonly List<BodySample> _samples = [];

    public Recording Recording { get; } = recording;
    public bool Loop { get; set; }

    public static RecordingPlayback FromFile(string path) => new(Recording.Load(path));

    public TrackingFrame? FrameAt(double t)
    {
        var frames = Recording.Frames;
        if (frames.Count == 0)
            return null;
        var first = frames[0].Timestamp;
        var span = frames[^1].Timestamp - first + 1_000_000UL / SensorModel.Fps;
        var us = (ulong)Math.Max(0, Math.Round(t * 1_000_000.0));
        if (Loop && span > 0)
            us %= span;
        int lo = 0, hi = frames.Count - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (frames[mid].Timestamp - first <= us) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found < 0 ? null : frames[found];
    }

    /// <summary>The recorded skeletons as bodies (for callers that want positions; the sensor itself uses <see cref="FrameAt"/>).</summary>
    public void Sample(double t, SensorModel sensor, List<BodySample> bodies)
    {
        if (FrameAt(t) is not { } f)
            return;
        for (var i = 0; i < f.Skeletons.Length; i++)
        {
            if (_samples.Count <= i)
                _samples.Add(new BodySample());
            var s = f.Skeletons[i];
            var b = _samples[i];
            b.UserId = s.ID;
            for (var j = 0; j < Skeleton.JointCount; j++)
            {
                var r = s.Joints[j].Real;
                b.Positions[j] = new Vector3(f.Mirrored ? -r.X : r.X, r.Y, r.Z);
                b.Confidences[j] = s.Joints[j].Confidence;
            }
            bodies.Add(b);
        }
    }
}
