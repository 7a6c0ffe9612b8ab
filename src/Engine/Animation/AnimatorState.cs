namespace Engine.Animation;

/// <summary>A named state of an animator layer: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, ProceduralClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The clip; a state without one only counts time (one second a pass).</summary>
    public ProceduralClip? Clip { get; }

    public float Speed { get; set; }

    internal float Length => Clip?.Length ?? 1f;
}
