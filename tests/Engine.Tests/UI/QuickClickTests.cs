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
            int frame = 0;
            var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Frames = 40, Resizable = false });
            int rc = host.Run(() =>
            {
                frame++;
                if (frame == 5)
                {
                    // raylib opens its window in the middle of the screen.
                    _ = XTestFakeMotionEvent(display, -1, XDisplayWidth(display, 0) / 2, XDisplayHeight(display, 0) / 2, 0);
                    _ = XFlush(display);
                    Thread.Sleep(150);
                }
                if (frame == 10)
                {
                    _ = XTestFakeButtonEvent(display, 1, true, 0);
                    _ = XTestFakeButtonEvent(display, 1, false, 0);
                    _ = XFlush(display);
                    // Both reach the window before the next frame looks.
                    Thread.Sleep(150);
                }
                // And a click held over several frames clicks once, not twice.
                if (frame is 20 or 26)
                {
                    _ = XTestFakeButtonEvent(display, 1, frame == 20, 0);
                    _ = XFlush(display);
                    Thread.Sleep(30);
                }
                return false;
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
