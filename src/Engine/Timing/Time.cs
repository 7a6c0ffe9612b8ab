namespace Engine.Timing;

/// <summary>Frame time as the engine measures it. Inside a fixed step, DeltaTime is the fixed step.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;

    public static float DeltaTime => InFixedTimeStep ? FixedDeltaTime : FrameDeltaTime;

    internal static float FrameDeltaTime { get; set; }

    public static float UnscaledDeltaTime { get; internal set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public static float FixedUnscaledDeltaTime => _timeScale > 0f ? FixedDeltaTime / _timeScale : FixedDeltaTime;

    /// <summary>Scaled seconds since the engine started (inside a fixed step: the fixed-step clock).</summary>
    public static float ElapsedTime => InFixedTimeStep ? FixedTime : FrameTime;

    internal static float FrameTime { get; set; }

    public static float FixedTime { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    /// <summary>Largest frame delta the fixed steps catch up with (a longer frame drops the rest).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    public static long FrameCount { get; internal set; }

    public static bool InFixedTimeStep { get; internal set; }

    internal static void Reset()
    {
        _timeScale = 1f;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        FrameTime = 0f;
        FixedTime = 0f;
        UnscaledTime = 0f;
        MaximumDeltaTime = 1f / 3f;
        FrameCount = 0;
        InFixedTimeStep = false;
    }
}
