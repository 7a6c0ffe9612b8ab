namespace corvix.camera;

/// <summary>
/// The One Euro filter (Casiez, Roussel and Vogel, 2012) on one value: a low-pass whose cut-off rises with the
/// value's speed, so a held pose is smoothed hard and a fast move follows with little lag.
/// cutoff = <see cref="MinCutoff"/> + <see cref="Beta"/> × |speed|, the speed itself low-passed at
/// <see cref="DerivativeCutoff"/>; frequencies in hertz, the value's unit per second for the speed.
/// </summary>
public struct OneEuroFilter
{
    public float MinCutoff;
    public float Beta;
    public float DerivativeCutoff;
    private float _x, _dx;
    private double _t;
    private bool _started;

    public OneEuroFilter(float minCutoff, float beta, float derivativeCutoff = 1f)
    {
        MinCutoff = minCutoff;
        Beta = beta;
        DerivativeCutoff = derivativeCutoff;
    }

    /// <summary>Filters the value seen at <paramref name="seconds"/> (later than the last one; an earlier or equal time restarts).</summary>
    public float Filter(float value, double seconds)
    {
        if (!_started || seconds <= _t)
        {
            _started = true;
            _x = value;
            _dx = 0f;
            _t = seconds;
            return value;
        }
        var dt = (float)(seconds - _t);
        _t = seconds;
        var dx = (value - _x) / dt;
        _dx += Alpha(DerivativeCutoff, dt) * (dx - _dx);
        var cutoff = MinCutoff + Beta * MathF.Abs(_dx);
        _x += Alpha(cutoff, dt) * (value - _x);
        return _x;
    }

    public void Reset() => _started = false;

    private static float Alpha(float cutoff, float dt)
    {
        var tau = 1f / (2f * MathF.PI * cutoff);
        return 1f / (1f + tau / dt);
    }
}
