using EggCatch;
using Engine;

namespace Scenes;

/// <summary>Shows its object's renderers (and its children's) only while a game is being played.</summary>
public sealed class ShownInPlay : Behaviour
{
    private Renderer[] _renderers = [];
    private StateGame? _state;
    private bool? _shown;

    protected override void Start()
    {
        _renderers = [.. GameObject.GetComponentsInChildren<Renderer>()];
        _state = FindFirstObjectByType<StateGame>();
    }

    protected override void LateUpdate()
    {
        bool show = _state is null || _state.State == StateGame.StateEnum.Game;
        if (show == _shown)
            return;
        _shown = show;
        foreach (var r in _renderers)
            r.Enabled = show;
    }
}
