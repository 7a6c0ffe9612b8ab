namespace corvix.sim;

/// <summary>
/// Plays an imported clip as a body: at each sensor tick the latest row not later than that time (no
/// interpolation, so the clip's own breaks and gaps stay as they were). After the end it holds the last row,
/// or starts again with <see cref="Loop"/>.
/// </summary>
public sealed class MotionClipSource(MotionClip clip, int userId = 1) : IBodySource
{
    private readonly BodySample _sample = new();

    public MotionClip Clip { get; } = clip;
    public bool Loop { get; set; }

    public void Sample(double t, SensorModel sensor, List<BodySample> bodies)
    {
        if (Loop && Clip.Duration > 0)
            t %= Clip.Duration + 1.0 / SensorModel.Fps;
        var i = Clip.RowAt(t);
        if (i < 0 || Clip.Rows[i].Positions is not { } pos)
            return;
        var conf = Clip.Rows[i].Confidences!;
        _sample.UserId = userId;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            _sample.Positions[j] = Clip.WorldFrame ? sensor.WorldToSensor(pos[j]) : pos[j];
            _sample.Confidences[j] = conf[j];
        }
        _sample.Orientations = null;
        _sample.Camera = null;
        _sample.LeftGrip = _sample.RightGrip = 0f;
        bodies.Add(_sample);
    }
}
