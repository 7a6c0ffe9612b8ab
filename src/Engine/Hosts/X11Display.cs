using System.Runtime.InteropServices;

namespace Engine.Hosts;

/// <summary>
/// The X display a window on Linux opens, checked before raylib is asked for each window. raylib's InitWindow goes
/// on after its platform layer failed to open the display (it does not look at that result) and calls OpenGL
/// through the function pointers it loaded for the previous window: into libGL, which GLFW unloaded when that
/// window closed, so the process dies (SIGSEGV at an address in no library). Three guards: libGL stays loaded for
/// the rest of the process (the old pointers then reach its no-context stubs, and the failed window is reported
/// like any other); each window first waits until the display accepts a connection; and one connection of our own,
/// held from the first window on, keeps an X server from resetting itself (and refusing connections meanwhile)
/// whenever a window closes.
/// </summary>
internal static partial class X11Display
{
    /// <summary>How long a window waits for a display that refuses connections before it gives up.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private static readonly object Gate = new();
    private static IntPtr s_held;
    private static bool s_pinned;

    /// <summary>Whether the display named by DISPLAY accepts a connection now (always true off Linux and BSD).</summary>
    public static bool EnsureOpen(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        lock (Gate)
        {
            if (!s_pinned)
            {
                s_pinned = true;
                NativeLibrary.TryLoad("libGL.so.1", out _);
            }
            var until = DateTime.UtcNow + Patience;
            try
            {
                while (true)
                {
                    var connection = XOpenDisplay(IntPtr.Zero);
                    if (connection != IntPtr.Zero)
                    {
                        if (s_held == IntPtr.Zero)
                            s_held = connection;
                        else
                            _ = XCloseDisplay(connection);
                        return true;
                    }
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

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
