using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The X display a window on Linux opens, checked before raylib is asked for a window, and kept open for the rest
/// of the process. raylib's InitWindow goes on after its platform layer failed to open the display (it does not
/// look at that result) and calls OpenGL through the previous window's function pointers, into a library that has
/// since been unloaded: the process dies. And an X server resets itself when its last client leaves (Xvfb without
/// -noreset), refusing connections for a moment, so a window opened right after another closed can meet exactly
/// that. One connection of our own, held from the first window on, keeps the server from resetting under us; the
/// first connection waits out a reset in progress.
/// </summary>
internal static partial class X11Display
{
    /// <summary>How long the first connection waits for a display that refuses it (a server resetting).</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private static readonly object Gate = new();
    private static IntPtr s_held;

    /// <summary>
    /// Whether the display named by DISPLAY accepts a connection (always true off Linux and BSD). Holds the first
    /// connection that succeeds until the process ends.
    /// </summary>
    public static bool EnsureOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        lock (Gate)
        {
            if (s_held != IntPtr.Zero)
                return true;
            var until = DateTime.UtcNow + Patience;
            try
            {
                while (true)
                {
                    s_held = XOpenDisplay(IntPtr.Zero);
                    if (s_held != IntPtr.Zero)
                        return true;
                    if (DateTime.UtcNow >= until)
                        break;
                    Thread.Sleep(50);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                problem = $"the X library cannot be loaded ({e.Message})";
                return false;
            }
            problem = $"the X display {Environment.GetEnvironmentVariable("DISPLAY")} does not accept a connection";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
