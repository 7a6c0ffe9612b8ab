using corvix;
using Engine;

namespace Desktop;

/// <summary>
/// Runs a change of the middleware's backend once the middleware is released: the tracking objects were destroyed
/// at the end of the frame that asked, and their session manager released it then. A backend cannot change while
/// the middleware runs; a switch that waits longer than a second goes on anyway and says so.
/// </summary>
public sealed class BodySourceSwitch : Behaviour
{
    private Action? _action;
    private int _frames;

    /// <summary>Runs <paramref name="action"/> in a later frame, once the middleware is released.</summary>
    public static void After(Action action)
    {
        var go = new GameObject("BodySourceSwitch");
        DontDestroyOnLoad(go);
        go.AddComponent<BodySourceSwitch>()._action = action;
    }

    protected override void Update()
    {
        if (_action is null)
            return;
        if (++_frames < 2 || (Corvix.IsInitialised && _frames < 60))
            return;
        if (Corvix.IsInitialised)
        {
            Debug.LogWarning("The body source switch found the middleware still running; it is released now.");
            Corvix.Release();
        }
        var action = _action;
        _action = null;
        action();
        Destroy(GameObject);
    }
}
