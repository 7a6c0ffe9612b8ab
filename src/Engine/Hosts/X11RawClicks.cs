using System.Runtime.InteropServices;

namespace Engine.Hosts;

/// <summary>
/// The mouse buttons' presses as the X server reports them, counted between two frames. raylib keeps only each
/// button's state at the frame, so a press and release that both arrive between two frames (an instant click of a
/// touchpad tap or a tool) leave no trace there; the X Input extension's raw events on a connection of our own
/// still count it. Only under X11 with the X Input extension 2; anywhere else it counts nothing.
/// </summary>
internal sealed partial class X11RawClicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private nint _display;
    private readonly int _opcode;
    private readonly int[] _presses = new int[3];

    private X11RawClicks(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Watches the display the window is on; null where there is no X server with the X Input extension 2.</summary>
    public static X11RawClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return null;
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // Raw presses, of every pointer, on the root window: they come whichever window the pointer is over, so
            // the caller counts them only while the pointer is over its own.
            Span<byte> mask = stackalloc byte[3];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            unsafe
            {
                fixed (byte* m = mask)
                {
                    var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = (nint)m };
                    _ = XISelectEvents(display, XDefaultRootWindow(display), ref em, 1);
                }
            }
            _ = XFlush(display);
            return new X11RawClicks(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call; <paramref name="presses"/> gets the presses of the left, right and
    /// middle button (the engine's buttons 0, 1, 2).
    /// </summary>
    public void Drain(Span<int> presses)
    {
        _presses.AsSpan().Clear();
        if (_display != 0)
        {
            Span<byte> ev = stackalloc byte[192];
            while (XPending(_display) > 0)
            {
                unsafe
                {
                    fixed (byte* e = ev)
                    {
                        _ = XNextEvent(_display, (nint)e);
                        // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
                        if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode || *(int*)(e + 36) != XIRawButtonPress)
                            continue;
                        if (!XGetEventData(_display, (nint)e))
                            continue;
                        // XIRawEvent: detail (the button) at 56.
                        int button = *(int*)(*(nint*)(e + 48) + 56);
                        XFreeEventData(_display, (nint)e);
                        int engineButton = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                        if (engineButton >= 0)
                            _presses[engineButton]++;
                    }
                }
            }
        }
        _presses.AsSpan(0, Math.Min(presses.Length, _presses.Length)).CopyTo(presses);
    }

    public void Dispose()
    {
        if (_display != 0)
            _ = XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public nint Mask;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, nint ev);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(nint display, nint cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}
