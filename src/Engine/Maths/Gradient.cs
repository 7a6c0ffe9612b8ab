namespace Engine.Maths;

/// <summary>
/// A colour ramp over 0…1 made of colour keys and, separately, alpha keys. A new gradient is opaque
/// white throughout. Keys are kept sorted by time (times limited to 0…1); before the first key its value
/// holds, after the last key the last value holds. No keys of a kind means white, or opaque.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];
    private float[] _colorTimes = [0f, 1f];
    private float[] _alphaTimes = [0f, 1f];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order; setting copies and sorts them.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colorKeys.Clone();
        set
        {
            _colorKeys = SortedColorKeys(value);
            _colorTimes = [.. _colorKeys.Select(k => k.Time)];
        }
    }

    /// <summary>A copy of the alpha keys in time order; setting copies and sorts them.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set
        {
            _alphaKeys = SortedAlphaKeys(value);
            _alphaTimes = [.. _alphaKeys.Select(k => k.Time)];
        }
    }

    /// <summary>Replaces both sets of keys.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>The colour at <paramref name="time"/> (limited to 0…1; NaN reads as 0).</summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Mathf.Clamp01(time);

        Color rgb = Color.White;
        if (_colorKeys.Length > 0)
        {
            Locate(_colorTimes, t, out int a, out int b, out float f);
            rgb = Color.LerpUnclamped(_colorKeys[a].Color, _colorKeys[b].Color, f);
        }

        rgb.A = 1f;
        if (_alphaKeys.Length > 0)
        {
            Locate(_alphaTimes, t, out int a, out int b, out float f);
            rgb.A = Mathf.LerpUnclamped(_alphaKeys[a].Alpha, _alphaKeys[b].Alpha, f);
        }

        return rgb;
    }

    /// <summary>
    /// The two keys around <paramref name="t"/> and how far between them it lies (0…1). Outside the keys
    /// both indices name the nearest key; in fixed mode the fraction is always 1 (the later key's value).
    /// </summary>
    private void Locate(float[] times, float t, out int a, out int b, out float fraction)
    {
        int next = 0;
        while (next < times.Length && times[next] < t)
        {
            next++;
        }

        if (next == 0 || next == times.Length)
        {
            a = b = Math.Min(next, times.Length - 1);
            fraction = 0f;
            return;
        }

        a = next - 1;
        b = next;
        float span = times[b] - times[a];
        fraction = Mode == GradientMode.Fixed || span <= 0f ? 1f : (t - times[a]) / span;
    }

    private static GradientColorKey[] SortedColorKeys(GradientColorKey[]? keys)
    {
        GradientColorKey[] copy = keys is null ? [] : (GradientColorKey[])keys.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i].Time = ClampTime(copy[i].Time);
        }

        // A stable sort, so keys at the same time keep the order they were given in.
        return [.. copy.OrderBy(k => k.Time)];
    }

    private static GradientAlphaKey[] SortedAlphaKeys(GradientAlphaKey[]? keys)
    {
        GradientAlphaKey[] copy = keys is null ? [] : (GradientAlphaKey[])keys.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i].Time = ClampTime(copy[i].Time);
        }

        return [.. copy.OrderBy(k => k.Time)];
    }

    private static float ClampTime(float time) => float.IsNaN(time) ? 0f : Mathf.Clamp01(time);
}
