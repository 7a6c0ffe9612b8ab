namespace Engine.Animation;

/// <summary>One layer of a controller: its states (the first added is the default) and whether it runs the IK pass.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();

    internal AnimatorControllerLayer(string name, bool ikPass)
    {
        Name = name;
        IKPass = ikPass;
    }

    public string Name { get; }

    /// <summary>When on, the animator calls the IK callback for this layer every update and applies the goals.</summary>
    public bool IKPass { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state a fresh animator starts in (the first one added).</summary>
    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;

    public AnimatorState AddState(string name, ProceduralClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null)
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip, speed);
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }
}
