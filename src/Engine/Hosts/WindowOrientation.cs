using Engine.Platform;

namespace Engine.Hosts;

/// <summary>
/// The desktop's answer to <see cref="Screen.Orientation"/>: a portrait request turns the window tall (the
/// configured size with width and height swapped, shrunk to fit the monitor if it has to), a landscape request
/// brings back the configured size, and auto-rotation keeps whatever shape the window has. A configured size
/// that is already tall stays as it is either way.
/// </summary>
internal static class WindowOrientation
{
    /// <summary>The share of the monitor a turned window may take, leaving room for its title bar and a task bar.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>True for a tall window, false for the configured one, null when the request leaves the shape alone.</summary>
    public static bool? WantsTall(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => true,
        ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => false,
        _ => null,
    };

    /// <summary>
    /// The window size for the configured <paramref name="width"/> × <paramref name="height"/>. A tall window keeps
    /// the swapped size's proportions while it shrinks into <see cref="MonitorShare"/> of the monitor; with no
    /// monitor size (0, a hidden window) it is not fitted, so its pictures are the same on every machine.
    /// </summary>
    public static (int Width, int Height) Size(bool tall, int width, int height, int monitorWidth = 0, int monitorHeight = 0)
    {
        if (!tall || width <= height)
            return (width, height);
        float w = height, h = width;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            float fit = MathF.Min(1f, MathF.Min(monitorWidth * MonitorShare / w, monitorHeight * MonitorShare / h));
            w *= fit;
            h *= fit;
        }
        return (Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h)));
    }

    /// <summary>
    /// Where the resized window goes: centred where the old one was centred, moved back onto the monitor
    /// (<paramref name="monitorX"/>, <paramref name="monitorY"/>, <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>)
    /// where it would stick out, its top-left corner kept on it when it is larger.
    /// </summary>
    public static (int X, int Y) Position(int oldX, int oldY, int oldWidth, int oldHeight, int width, int height,
        int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int x = oldX + (oldWidth - width) / 2, y = oldY + (oldHeight - height) / 2;
        x = Math.Max(monitorX, Math.Min(x, monitorX + monitorWidth - width));
        y = Math.Max(monitorY, Math.Min(y, monitorY + monitorHeight - height));
        return (x, y);
    }
}
