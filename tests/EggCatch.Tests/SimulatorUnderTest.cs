using corvix.sim;
using Engine;

namespace EggCatch.Tests;

/// <summary>
/// The tests' own wiring of the simulated sensor under the middleware, without the desktop layer: the simulator is the
/// backend, its clock is the engine's unscaled time (the fixed clock of the headless host, so a run repeats), its
/// log goes into the engine log, and the Java start-up class answers through the simulated SDK. Then the system's
/// platform wiring, so each frame the sensor clock advances before the controllers are pumped.
/// </summary>
internal static class SimulatorUnderTest
{
    private static bool _installed;

    /// <summary>Every static of the system and of the simulator in the engine's reset list.</summary>
    public static void RegisterStatics()
    {
        StaticResets.RegisterAll();
        StaticReset.Register(typeof(SimulatorUnderTest), static () =>
        {
            _installed = false;
            CorvixSimulation.Reset();
        });
    }

    /// <summary>Wires the simulator to the engine that was just made; again before the next reset does nothing.</summary>
    public static void Install()
    {
        if (_installed)
            return;
        _installed = true;
        RegisterStatics();
        CorvixSimulation.Install();
        var clock = new ManualClock();
        CorvixSimulation.Clock = clock;
        CorvixSimulation.Log = static line => Debug.Log(line);
        JavaBridge.Register(JavaCorvixSdk.ClassName, new SdkStartUp());
        EngineRuntime.FrameStarting += () => clock.Advance(Time.UnscaledDeltaTime);
        CorvixPlatform.Install();
    }

    /// <summary>The SDK's start-up as the system calls it: "init(activity, callback)", the answer handed to the callback's proxy.</summary>
    private sealed class SdkStartUp : IJavaClass
    {
        public object? GetStatic(string field) => throw new JavaException($"no static field {field}");

        public object? CallStatic(string method, object?[] args)
        {
            Assert.Equal("init", method);
            var proxy = Assert.IsAssignableFrom<JavaProxy>(args[1]);
            Assert.Equal(CorvixPlatform.CallbackInterfaceName, proxy.InterfaceName);
            JavaCorvixSdk.init(args[0], new Answer(proxy));
            return null;
        }
    }

    private sealed class Answer(JavaProxy proxy) : ICorvixInitCallback
    {
        public void onInitSuccess(object? context) => proxy.Invoke(nameof(onInitSuccess), [context]);

        public void onInitFailure(int errorId) => proxy.Invoke(nameof(onInitFailure), [errorId]);
    }
}
