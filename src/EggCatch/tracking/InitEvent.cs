using Engine.UI;

namespace EggCatch.Tracking;

/// <summary>
/// Tells designer-bound listeners the start-up result. Listeners run in the order they were added; one that
/// throws is logged and the others still hear the result.
/// </summary>
public sealed class InitEvent
{
    private readonly UIEvent<CorvixInitState> _listeners = new();

    public int ListenerCount => _listeners.ListenerCount;

    public void AddListener(Action<CorvixInitState> listener) => _listeners.AddListener(listener);

    public void RemoveListener(Action<CorvixInitState> listener) => _listeners.RemoveListener(listener);

    public void RemoveAllListeners() => _listeners.RemoveAllListeners();

    public void Invoke(CorvixInitState state) => _listeners.Invoke(state);
}
