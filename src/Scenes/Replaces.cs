using Engine;

namespace Scenes;

/// <summary>While its object is shown, another (<see cref="replaced"/>) is hidden in its place.</summary>
public sealed class Replaces : Behaviour
{
    public GameObject? replaced;

    protected override void OnEnable() => Set(false);

    protected override void OnDisable() => Set(true);

    private void Set(bool shown)
    {
        if (replaced.IsAlive() && replaced!.ActiveSelf != shown)
            replaced.SetActive(shown);
    }
}
