namespace Engine.Core;

/// <summary>
/// The one place that knows every process-wide static of the system: each owner registers how to put its statics
/// back to their initial values, and <see cref="EngineRuntime.Reset"/> runs them all.
/// </summary>
public static class StaticReset
{
    private static readonly Dictionary<Type, Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Type owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
            Resets[owner] = reset;
    }

    public static IReadOnlyCollection<Type> RegisteredTypes
    {
        get
        {
            lock (Gate)
                return Resets.Keys.ToArray();
        }
    }

    public static void RunAll()
    {
        Action[] all;
        lock (Gate)
            all = Resets.Values.ToArray();
        foreach (var reset in all)
            reset();
    }
}
