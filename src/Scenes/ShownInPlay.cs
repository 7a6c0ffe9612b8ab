using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// Shows its object's renderers (and its children's) only while a game is being played: while the scene's state
/// is Game, or while one of <see cref="shownWith"/> is on. A Viewer's state never reaches Game (it plays nothing);
/// its play display, switched on and off by the Player's datagrams, says when the Player plays.
/// </summary>
public sealed class ShownInPlay : Behaviour
{
    public GameObject?[] shownWith = [];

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
        bool show = _state is null || _state.State == StateGame.StateEnum.Game || Array.Exists(shownWith, go => go.IsAlive() && go!.ActiveInHierarchy);
        if (show == _shown)
            return;
        _shown = show;
        foreach (var r in _renderers)
            r.Enabled = show;
    }
}
