using Engine.Platform;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace EggCatch.Tracking;

/// <summary>
/// Starts the middleware's Java SDK with the player's activity and waits for its answer; the outcome stays in
/// <see cref="initState"/>, which the whole system reads. The main thread sleeps in 50 ms steps while the SDK
/// answers on a thread of its own; if it never answers, the wait gives up after <see cref="initTimeoutSeconds"/>
/// with <see cref="CorvixInitState.INIT_CORVIX_SERVICE_ERROR"/>.
/// </summary>
public static class CorvixLoader
{
    public const string SdkClassName = "com.tavro.corvix.sdk.Corvix";
    public const int PollMilliseconds = 50;
    public const float DefaultInitTimeoutSeconds = 10f;

    /// <summary>Set once the SDK has answered the latest start-up (after <see cref="initState"/> was written).</summary>
    public static volatile bool initComplete;

    /// <summary>Outcome of the latest start-up; written only here.</summary>
    public static CorvixInitState initState = CorvixInitState.INIT_CORVIX_NOT_SUPPORTED;

    /// <summary>How long a start-up waits for the SDK before it gives up (seconds; a setting).</summary>
    public static float initTimeoutSeconds = DefaultInitTimeoutSeconds;

    // Every start-up gets a number that only grows (across resets too, so a callback of a start-up long gone can
    // never pass for a new one). _pending holds the number of the start-up still waiting for its answer, 0 when
    // none is: whoever takes it first — the answer or the time-out — settles that start-up.
    private static int _startups;
    private static int _pending;

    internal static int CurrentStartup => Volatile.Read(ref _startups);

    /// <summary>Starts the SDK and blocks until it answers (or the time-out); returns <see cref="initState"/>.</summary>
    public static CorvixInitState InitCorvixLibraries()
    {
        Debug.Log("InitCorvixLibraries() starts.");
        initComplete = false;
        int startup = Interlocked.Increment(ref _startups);
        Volatile.Write(ref _pending, startup);
        try
        {
            var activity = JavaBridge.FindClass(CorvixPlatform.PlayerClassName).GetStatic<object>("currentActivity");
            var callback = new CorvixCallback(startup);
            JavaBridge.FindClass(SdkClassName).CallStatic("init", activity, callback);
            Wait(startup);
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref _pending, 0, startup);
            Debug.Log("Exception: " + ex.GetType().FullName + ": " + ex.Message);
        }
        return initState;
    }

    private static void Wait(int startup)
    {
        var waited = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(float.IsFinite(initTimeoutSeconds) && initTimeoutSeconds > 0f ? initTimeoutSeconds : 0f);
        while (!initComplete)
        {
            var left = limit - waited.Elapsed;
            if (left <= TimeSpan.Zero && Interlocked.CompareExchange(ref _pending, 0, startup) == startup)
            {
                initState = CorvixInitState.INIT_CORVIX_SERVICE_ERROR;
                Debug.LogError($"InitCorvixLibraries(): the Corvix SDK did not answer within {initTimeoutSeconds:0.#} s; giving up with INIT_CORVIX_SERVICE_ERROR");
                return;
            }
            // After a lost race with the answer, its flag follows at once: keep polling for it.
            Thread.Sleep(left <= TimeSpan.Zero ? 1 : (int)Math.Clamp(Math.Ceiling(left.TotalMilliseconds), 1, PollMilliseconds));
        }
    }

    /// <summary>The SDK's answer for start-up <paramref name="startup"/> (on the SDK's thread).</summary>
    internal static void Answer(int startup, CorvixInitState state)
    {
        if (Interlocked.CompareExchange(ref _pending, 0, startup) != startup)
        {
            Debug.LogWarning($"Corvix callback: the answer {state} came after its start-up had ended; ignored");
            return;
        }
        initState = state;
        initComplete = true; // volatile write: a reader that sees the flag also sees the state
    }

    internal static void ResetStatics()
    {
        Volatile.Write(ref _pending, 0);
        initComplete = false;
        initState = CorvixInitState.INIT_CORVIX_NOT_SUPPORTED;
        initTimeoutSeconds = DefaultInitTimeoutSeconds;
    }
}
