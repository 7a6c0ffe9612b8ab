using corvix;
using corvix.sim;
using Engine;

namespace EggCatch;

/// <summary>
/// Wires the engine and the middleware together, once per fresh engine (after <c>new HeadlessHost()</c> or before
/// the window host runs): the sensor's clock follows the engine's unscaled time, so a headless run on a fixed
/// clock is deterministic; the middleware's own log goes into the engine log; the Java bridge knows the SDK's
/// start-up class and the player activity class; the controllers' callbacks are pumped once per frame on the main
/// thread, before the behaviours run.
/// </summary>
public static class CorvixPlatform
{
    /// <summary>The player activity class whose static field "currentActivity" the start-up hands to the SDK.</summary>
    public const string PlayerClassName = "com.eggcatch.player.PlayerActivity";

    /// <summary>The Java interface the start-up callback implements.</summary>
    public const string CallbackInterfaceName = JavaCorvixSdk.CallbackInterfaceName;

    private static bool _installed;

    /// <summary>True once <see cref="Install"/> ran since the last engine reset.</summary>
    public static bool IsInstalled => _installed;

    /// <summary>Wires the middleware to the running engine; a second call before the next reset does nothing.</summary>
    public static void Install()
    {
        if (_installed)
            return;
        _installed = true;
        var clock = new EngineSensorClock();
        CorvixSimulation.Clock = clock;
        CorvixSimulation.Log = static line => Debug.Log(line);
        JavaBridge.Register(JavaCorvixSdk.ClassName, new SdkClass());
        JavaBridge.Register(PlayerClassName, new PlayerClass());
        EngineRuntime.FrameStarting += () =>
        {
            clock.Advance(Time.UnscaledDeltaTime);
            PublicNativeImporter.Pump();
        };
    }

    /// <summary>
    /// The simulated middleware back to its defaults (a running one is released first). The engine's reset
    /// clears the bridge and the frame hook itself, so the next run installs again.
    /// </summary>
    internal static void ResetStatics()
    {
        _installed = false;
        CorvixSimulation.Reset();
    }

    /// <summary>
    /// The sensor runs on the engine's unscaled frame time (real time in the window, the fixed clock headless),
    /// summed in double precision so that a long headless run keeps exactly two 60 Hz frames per sensor frame.
    /// </summary>
    private sealed class EngineSensorClock : ISensorClock
    {
        private double _seconds;

        public double Seconds => Volatile.Read(ref _seconds);

        public void Advance(float delta) => Volatile.Write(ref _seconds, _seconds + delta);
    }

    /// <summary>The SDK class as the bridge shows it: its one static method "init(activity, callback)".</summary>
    private sealed class SdkClass : IJavaClass
    {
        public object? GetStatic(string field) =>
            throw new JavaException($"java.lang.NoSuchFieldError: {JavaCorvixSdk.ClassName}.{field}");

        public object? CallStatic(string method, object?[] args)
        {
            if (method != "init" || args is not [var activity, JavaProxy callback])
                throw new JavaException($"java.lang.NoSuchMethodError: {JavaCorvixSdk.ClassName}.{method} with {args?.Length ?? 0} arguments");
            if (callback.InterfaceName != CallbackInterfaceName)
                throw new JavaException($"java.lang.ClassCastException: {callback.InterfaceName} is not {CallbackInterfaceName}");
            JavaCorvixSdk.init(activity, new ProxyCallback(callback));
            return null;
        }
    }

    /// <summary>Hands the SDK's answer (on the SDK's thread) to the proxy that implements the Java interface.</summary>
    private sealed class ProxyCallback(JavaProxy proxy) : ICorvixInitCallback
    {
        public void onInitSuccess(object? context) => proxy.Invoke(nameof(onInitSuccess), [context]);

        public void onInitFailure(int errorId) => proxy.Invoke(nameof(onInitFailure), [errorId]);
    }

    /// <summary>The player activity class: "currentActivity" is the one activity of the desktop player.</summary>
    private sealed class PlayerClass : IJavaClass
    {
        private static readonly PlayerActivity Activity = new();

        public object? GetStatic(string field) => field == "currentActivity"
            ? Activity
            : throw new JavaException($"java.lang.NoSuchFieldError: {PlayerClassName}.{field}");

        public object? CallStatic(string method, object?[] args) =>
            throw new JavaException($"java.lang.NoSuchMethodError: {PlayerClassName}.{method}");
    }

    /// <summary>The desktop player's activity object, handed through to the SDK as an opaque value.</summary>
    public sealed class PlayerActivity
    {
        public override string ToString() => "PlayerActivity(desktop)";
    }
}
