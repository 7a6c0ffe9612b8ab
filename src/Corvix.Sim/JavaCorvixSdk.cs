namespace corvix.sim;

/// <summary>
/// Stands in for the Java SDK class <c>com.tavro.corvix.sdk.Corvix</c>, which the app registers with the engine's
/// Java bridge under <see cref="ClassName"/>. <see cref="init"/> answers once, on a thread of its own, after
/// <see cref="CorvixSimulation.InitDelayMs"/>, with <see cref="CorvixSimulation.InitOutcome"/> (0 success, else the
/// error id) — or never, when <see cref="CorvixSimulation.InitNeverAnswers"/> is set.
/// </summary>
public static class JavaCorvixSdk
{
    public const string ClassName = "com.tavro.corvix.sdk.Corvix";
    public const string CallbackInterfaceName = "com.tavro.corvix.sdk.Corvix$CorvixCallback";

    public static void init(object? activity, ICorvixInitCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var outcome = CorvixSimulation.InitOutcome;
        var delay = Math.Max(0.0, CorvixSimulation.InitDelayMs);
        var never = CorvixSimulation.InitNeverAnswers;
        CorvixSimulation.Log($"Corvix SDK: starting (answer in {delay:0} ms)");
        if (never)
            return;
        var thread = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(delay));
            try
            {
                if (outcome == 0)
                    callback.onInitSuccess(activity);
                else
                    callback.onInitFailure(outcome);
            }
            catch (Exception e)
            {
                // A failing callback must not take the process down from a thread nobody waits on.
                CorvixSimulation.Log($"Corvix SDK: the start-up callback failed: {e}");
            }
        })
        {
            IsBackground = true,
            Name = "Corvix SDK start-up",
        };
        thread.Start();
    }
}
