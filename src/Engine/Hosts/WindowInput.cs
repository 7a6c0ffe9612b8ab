/*
 * Polls raylib once per ticked frame and writes the result into InputState, just before the
 * engine's tick turns held states into down and up edges. Sample is the entry point: it sets held
 * keys and buttons from polled state, then adds taps for presses too short for polling to see. Key
 * taps come from raylib's key queue, button taps from CatchQuickClicks, which compares raw X11
 * counts with raylib's view and carries its arrays from one frame to the next.
 */
using Engine.Input;
using Engine.Maths;
using Raylib_cs;

namespace Engine.Hosts;

/// <summary>Copies the window's keyboard, mouse and wheel into the engine's input snapshot.</summary>
internal sealed class WindowInput
{
    /// <summary>
    /// Indexed by engine Key, holding the raylib key; KeyboardKey.Null marks an engine key with no
    /// counterpart.
    /// </summary>
    private static readonly KeyboardKey[] s_map = BuildMap();
    /// <summary>
    /// The position is the engine's button number, and X11RawClicks.Drain fills its counts in the
    /// same order, so reordering this would mix up buttons.
    /// </summary>
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly int[] _raw = new int[3];
    private readonly int[] _unmatched = new int[3];
    private readonly bool[] _pressedLast = new bool[3];

    public void Sample(InputState input, X11RawClicks? rawClicks)
    {
        for (int k = 1; k < s_map.Length; k++)
        {
            if (s_map[k] != KeyboardKey.Null)
                input.SetKey((Key)k, Raylib.IsKeyDown(s_map[k]));
        }
        // Keys pressed and released between two frames only show in the queue.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // Reverse lookup: -1 for a raylib key the engine does not map, which the k > 0 test
            // drops.
            int k = Array.IndexOf(s_map, (KeyboardKey)code);
            // A key still down was already reported by SetKey above, so only a released one
            // becomes a tap.
            if (k > 0 && !Raylib.IsKeyDown((KeyboardKey)code))
                input.TapKey((Key)k);
        }
        var m = Raylib.GetMousePosition();
        // raylib measures y from the top, the engine from the bottom: in a 720 pixel high window,
        // y = 700 becomes 20.
        input.MousePosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        input.MouseOnScreen = Raylib.IsCursorOnScreen();
        for (int b = 0; b < Buttons.Length; b++)
            input.SetMouseButton(b, Raylib.IsMouseButtonDown(Buttons[b]));
        if (rawClicks is not null)
            CatchQuickClicks(input, rawClicks);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
            input.AddScroll(new Vector2(wheel.X, wheel.Y));
    }

    /// <summary>
    /// A press the X server reported over the window that raylib showed neither in this frame nor in the last (it
    /// was released before raylib looked): a click within one frame, given to the engine as a tap. A press is
    /// judged a frame after it came, since raylib may read it from its own connection a frame later.
    /// </summary>
    private void CatchQuickClicks(InputState input, X11RawClicks rawClicks)
    {
        // Drained even while the pointer is elsewhere, so old presses do not pile up and count
        // later.
        rawClicks.Drain(_raw);
        bool over = Raylib.IsCursorOnScreen();
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool pressed = Raylib.IsMouseButtonPressed(Buttons[b]);
            // Example: a raw press in frame 1 without a raylib press leaves 1 here; if frame 2
            // shows no press either and the button is up, it becomes one tap, however many were
            // counted.
            if (_unmatched[b] > 0 && !pressed && !_pressedLast[b] && !Raylib.IsMouseButtonDown(Buttons[b]))
                input.TapMouseButton(b);
            // Overwritten each frame, so a count waits one frame only. Raw presses arrive for
            // other windows too, hence the pointer check.
            _unmatched[b] = over && !pressed ? _raw[b] : 0;
            _pressedLast[b] = pressed;
        }
    }

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        // The three loops need letters, digits and function keys to be consecutive in both enums.
        for (int i = 0; i < 26; i++)
            map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
            map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++)
            map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.UpArrow] = KeyboardKey.Up;
        map[(int)Key.DownArrow] = KeyboardKey.Down;
        map[(int)Key.LeftArrow] = KeyboardKey.Left;
        map[(int)Key.RightArrow] = KeyboardKey.Right;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Backslash] = KeyboardKey.Backslash;
        map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        map[(int)Key.Quote] = KeyboardKey.Apostrophe;
        map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        map[(int)Key.BackQuote] = KeyboardKey.Grave;
        map[(int)Key.KeypadPlus] = KeyboardKey.KpAdd;
        map[(int)Key.KeypadMinus] = KeyboardKey.KpSubtract;
        return map;
    }
}
