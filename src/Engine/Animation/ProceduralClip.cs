namespace Engine.Animation;

/// <summary>
/// An animation written as code: every animation update calls <see cref="Sample"/> with the animator (for its
/// transform, bones and parameters) and the normalised time within the clip (0…1).
/// </summary>
public sealed class ProceduralClip
{
    private readonly Action<Animator, float> _sample;

    public ProceduralClip(string name, float length, Action<Animator, float> sample, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(sample);
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts a positive number of seconds.");
        Name = name ?? "";
        Length = length;
        Loop = loop;
        _sample = sample;
    }

    public string Name { get; }

    /// <summary>Length of one pass in seconds.</summary>
    public float Length { get; }

    /// <summary>Looping clips start again after each pass; others hold their last pose.</summary>
    public bool Loop { get; }

    public void Sample(Animator animator, float normalizedTime) => _sample(animator, normalizedTime);
}
