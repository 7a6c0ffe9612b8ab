namespace Engine.Maths;

/// <summary>A colour of a <see cref="Gradient"/> at a time 0…1 (its alpha is ignored; alpha keys carry that).</summary>
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}
