namespace Engine.Animation;

/// <summary>Where a layer of an animator is: its state and the time in it.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name ("" when the layer has no state).</summary>
    public string Name { get; }

    /// <summary>Passes through the state: the integer part counts completed loops, the fraction is the progress.</summary>
    public float NormalizedTime { get; }

    /// <summary>Length of one pass in seconds.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public bool IsName(string name) => Name == name;
}
