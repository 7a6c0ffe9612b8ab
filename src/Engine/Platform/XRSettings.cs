namespace Engine;

/// <summary>XR rendering on or off, and recentring of the head tracking (the window host draws it).</summary>
public static class XRSettings
{
    private static bool _enabled;

    public static bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            EnabledChanged?.Invoke(value);
        }
    }

    /// <summary>How many recentrings were asked for (the host resets its head yaw on each).</summary>
    public static int RecenterCount { get; private set; }

    public static event Action<bool>? EnabledChanged;

    public static event Action? Recentered;

    public static void Recenter()
    {
        RecenterCount++;
        Recentered?.Invoke();
    }

    internal static void Reset()
    {
        _enabled = false;
        RecenterCount = 0;
        EnabledChanged = null;
        Recentered = null;
    }
}
