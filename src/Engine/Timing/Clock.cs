namespace Engine.Timing;

/// <summary>The wall clock the system reads. Tests fix it; the frame loop itself never reads it.</summary>
public static class Clock
{
    private static Func<DateTime>? _fixed;

    public static DateTime Now => _fixed?.Invoke() ?? DateTime.Now;

    public static long NowMilliseconds => new DateTimeOffset(Now).ToUnixTimeMilliseconds();

    /// <summary>Makes the clock answer the given source (for example a test's fixed date).</summary>
    public static void Fix(Func<DateTime>? source) => _fixed = source;

    public static void Fix(DateTime fixedTime) => _fixed = () => fixedTime;

    internal static void Reset() => _fixed = null;
}
