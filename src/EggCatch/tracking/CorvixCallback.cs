using Engine.Platform;

namespace EggCatch.Tracking;

/// <summary>
/// The start-up listener the SDK calls back, once, on its own thread. It answers only for the start-up it was
/// made for: an answer that arrives after that start-up gave up (or after a newer one began) is logged and
/// dropped, so it can never overwrite the state a later start-up settled.
/// </summary>
public sealed class CorvixCallback : JavaProxy
{
    private readonly int _startup;

    public CorvixCallback() : this(CorvixLoader.CurrentStartup) { }

    internal CorvixCallback(int startup) : base(CorvixPlatform.CallbackInterfaceName) => _startup = startup;

    public void onInitSuccess(object? context)
    {
        Debug.Log("Corvix callback: onInitSuccess");
        CorvixLoader.Answer(_startup, CorvixInitState.INIT_OK);
    }

    public void onInitFailure(int errorId)
    {
        Debug.Log("Corvix callback: onInitFailure");
        CorvixLoader.Answer(_startup, (CorvixInitState)errorId);
    }

    public override object? Invoke(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case nameof(onInitSuccess):
                onInitSuccess(args is [var context, ..] ? context : null);
                return null;
            case nameof(onInitFailure) when args is [int errorId, ..]:
                onInitFailure(errorId);
                return null;
            default:
                throw new JavaException($"java.lang.AbstractMethodError: {InterfaceName}.{methodName}");
        }
    }
}
