using corvix;
using corvix.sim;
using EggCatch;
using Engine;

namespace Desktop;

/// <summary>
/// Puts the simulated sensor under the middleware of a fresh engine (after <c>new HeadlessHost()</c> or before the
/// window host runs): the simulator is the middleware's backend; the sensor's clock follows the engine's unscaled
/// time, so a headless run on a fixed clock is deterministic; the middleware's own log goes into the engine log;
/// the Java bridge knows the SDK's start-up class. Then the system's own platform wiring (the player activity,
/// the controllers' pump) is installed, so that each frame the clock advances before the controllers are pumped.
/// </summary>
public static class SimulatorWiring
{
    private static bool _installed;

    /// <summary>True once <see cref="Install"/> ran since the last engine reset.</summary>
    public static bool IsInstalled => _installed;

    /// <summary>
    /// Every static of the system and of the simulator in the engine's reset list: a fresh engine puts the
    /// simulated middleware back to its defaults too.
    /// </summary>
    public static void RegisterStatics()
    {
        StaticResets.RegisterAll();
        StaticReset.Register(typeof(SimulatorWiring), ResetStatics);
    }

    /// <summary>Wires the simulator to the running engine; a second call before the next reset does nothing.</summary>
    public static void Install()
    {
        if (_installed)
            return;
        _installed = true;
        RegisterStatics();
        CorvixSimulation.Install();
        var clock = new EngineSensorClock();
        CorvixSimulation.Clock = clock;
        CorvixSimulation.Log = static line => Debug.Log(line);
        JavaBridge.Register(JavaCorvixSdk.ClassName, new SdkClass());
        EngineRuntime.FrameStarting += () => clock.Advance(Time.UnscaledDeltaTime);
        CorvixPlatform.Install();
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
            if (callback.InterfaceName != CorvixPlatform.CallbackInterfaceName)
                throw new JavaException($"java.lang.ClassCastException: {callback.InterfaceName} is not {CorvixPlatform.CallbackInterfaceName}");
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
}
