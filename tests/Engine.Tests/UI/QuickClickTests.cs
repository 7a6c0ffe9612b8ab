using System.Runtime.InteropServices;
using Engine.Tests.Rendering;

namespace Engine.Tests.UI;

/// <summary>
/// A click whose press and release reach the window between two frames, as a tool or a quick tap makes them: a real
/// window under X, the pointer and the button driven through the X server's test extension.
/// </summary>
public sealed partial class QuickClickTests
{
    [DisplayFact]
    public void A_click_pressed_and_released_between_two_frames_clicks_the_button_under_it_and_a_slow_one_clicks_once()
    {
        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
        }
        if (display == 0)
            return; // no X server to drive (a display of another kind)
        try
        {
            EngineRuntime.Reset();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            // One button over the whole window.
            var rt = UiFixture.Place(canvas, "b", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            rt.GameObject.AddComponent<Image>();
            int clicks = 0;
            rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            // The pointer is brought into the window until the window sees it (a loaded machine maps the window
            // late); then the quick click, and a few frames later the slow one.
            int step = 0, wait = 0;
            var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Frames = 3000, Resizable = false });
            int rc = host.Run(() =>
            {
                switch (step)
                {
                    case 0:
                        // In from outside the window, so that it sees the pointer enter, until it has.
                        int phase = wait++ % 8;
                        if (phase is 0 or 4)
                        {
                            var at = Raylib_cs.Raylib.GetWindowPosition();
                            int x = (int)at.X + (phase == 4 ? 160 : -20), y = (int)at.Y + (phase == 4 ? 120 : -20);
                            _ = XTestFakeMotionEvent(display, -1, x, y, 0);
                            _ = XFlush(display);
                            Thread.Sleep(20);
                        }
                        if (phase != 7 || !Engine.Input.Input.MouseOnScreen)
                            return false;
                        wait = 0;
                        // Press and release together: both reach the window before the next frame looks.
                        _ = XTestFakeButtonEvent(display, 1, true, 0);
                        _ = XTestFakeButtonEvent(display, 1, false, 0);
                        _ = XFlush(display);
                        Thread.Sleep(150);
                        step = 1;
                        return false;
                    case 1 or 2:
                        // And a click held over several frames clicks once, not twice.
                        if (++wait < 6)
                            return false;
                        wait = 0;
                        _ = XTestFakeButtonEvent(display, 1, step == 1, 0);
                        _ = XFlush(display);
                        Thread.Sleep(40);
                        step++;
                        return false;
                    default:
                        return ++wait > 10;
                }
            });
            Assert.Equal(0, rc);
            Assert.Equal(2, clicks);
        }
        catch (DllNotFoundException)
        {
            // No test extension on this X server's client side: nothing to drive the click with.
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
