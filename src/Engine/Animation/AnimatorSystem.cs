using Engine.Core;
using Engine.Timing;

namespace Engine.Animation;

/// <summary>
/// The engine's animator pass: after the frame's updates and routines, every enabled animator advances and
/// samples its states, calls the IK callback of its IK layers, then applies the goals to its bones.
/// </summary>
internal sealed class AnimatorSystem : IAnimatorPass
{
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _running = new();

    public static AnimatorSystem GetOrCreate()
    {
        if (EngineRuntime.AnimatorPass is AnimatorSystem s)
            return s;
        var system = new AnimatorSystem();
        EngineRuntime.AnimatorPass = system;
        return system;
    }

    public void Add(Animator a)
    {
        if (!_animators.Contains(a))
            _animators.Add(a);
    }

    public void Remove(Animator a) => _animators.Remove(a);

    public void Run()
    {
        // Callbacks may switch animators on or off: run over a copy.
        _running.Clear();
        _running.AddRange(_animators);
        float dt = Time.DeltaTime;
        foreach (var a in _running)
        {
            if (a.IsActiveAndEnabled && !a.IsPendingDestroy)
                a.Advance(dt);
        }
        _running.Clear();
    }
}
