using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// XR rendering on or off, and the head tracking's origin. The head pose is the main camera's transform, which
/// the scene drives (a camera rig that follows a head joint or the phone); the stereo view draws that pose with
/// the origin taken off. Recentring makes the current head pose the new origin, about the vertical only, so the
/// head's present heading becomes straight ahead.
/// </summary>
public static class XRSettings
{
    static XRSettings() => StaticReset.Register(typeof(XRSettings), Reset);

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

    /// <summary>How many recentrings were asked for.</summary>
    public static int RecenterCount { get; private set; }

    /// <summary>The heading (a turn about the vertical) that the stereo view counts as straight ahead.</summary>
    public static Quaternion HeadOrigin { get; private set; } = Quaternion.Identity;

    public static event Action<bool>? EnabledChanged;

    public static event Action? Recentered;

    /// <summary>Makes the main camera's present heading the head origin.</summary>
    public static void Recenter()
    {
        var head = Camera.Main;
        float yaw = 0f;
        if (head is not null)
        {
            var forward = head.Transform.Rotation * Vector3.Forward;
            yaw = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        }
        HeadOrigin = Quaternion.Euler(0f, yaw, 0f);
        RecenterCount++;
        Recentered?.Invoke();
    }

    /// <summary>A head rotation as the stereo view draws it: relative to the head origin.</summary>
    public static Quaternion HeadView(Quaternion head) => Quaternion.Inverse(HeadOrigin) * head;

    internal static void Reset()
    {
        _enabled = false;
        RecenterCount = 0;
        HeadOrigin = Quaternion.Identity;
        EnabledChanged = null;
        Recentered = null;
    }
}
