using Engine.Maths;
using Engine.Timing;

namespace Engine.Input;

/// <summary>
/// The input snapshot of one frame. Hosts (the window, tests) set what is held; the engine turns it into
/// "went down this frame" and "went up this frame" at the start of each frame.
/// </summary>
public sealed class InputState
{
    /// <summary>The state the engine's frame fills and <see cref="Input"/> reads; a new one at each engine reset.</summary>
    public static InputState Current { get; internal set; } = new();

    private const int MouseButtons = 3;
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _prevHeld = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly bool[] _mouseHeld = new bool[MouseButtons];
    private readonly bool[] _mousePrev = new bool[MouseButtons];
    private readonly bool[] _mouseDown = new bool[MouseButtons];
    private readonly bool[] _mouseUp = new bool[MouseButtons];
    private readonly bool[] _mouseTapped = new bool[MouseButtons];
    /// <summary>Fingers that can touch the screen at once.</summary>
    public const int MaxTouches = 10;

    /// <summary>Distance of the two emulated fingers when a right-drag starts, and while a middle-drag moves them, pixels.</summary>
    public const float EmulatedFingerSpread = 100f;

    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly bool[] _fingerDown = new bool[MaxTouches];
    private readonly bool[] _fingerWasDown = new bool[MaxTouches];
    private readonly Vector2[] _fingerPos = new Vector2[MaxTouches];
    private readonly Vector2[] _fingerPrevPos = new Vector2[MaxTouches];
    private readonly bool[] _injectedDown = new bool[MaxTouches];
    private readonly Vector2[] _injectedPos = new Vector2[MaxTouches];
    // Whether a finger may be put down by SetTouch, and whether one was on the screen last frame: with neither, and
    // no mouse button standing in for a finger, a frame has no touches to work out.
    private bool _anyInjected, _anyFingerWasDown;
    private Vector2 _pinchAnchor;
    private Vector2 _pendingScroll;
    private bool _keysChanged;
    private bool _keyEdges;
    private Vector2 _lastMouse;

    public Vector2 MousePosition { get; set; }

    /// <summary>
    /// Whether the pointer is known to be over the window. A window reports no place for it until it has seen it
    /// (what it reports before is stale); without a window it is always there.
    /// </summary>
    public bool MouseOnScreen { get; set; } = true;

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>When true the mouse's left button is reported as touch 0 (the desktop default).</summary>
    public bool MouseEmulatesTouch { get; set; } = true;

    /// <summary>
    /// When true the mouse also plays two fingers: a right-drag pinches (two fingers either side of the press point,
    /// spreading apart as the mouse moves up and closing as it moves down) and a middle-drag moves two fingers
    /// together. For scenes where the mouse does not drive the hands.
    /// </summary>
    public bool MouseEmulatesTwoFingers { get; set; }

    public int TouchCount { get; private set; }

    /// <summary>Puts finger <paramref name="fingerId"/> on the screen at <paramref name="position"/> (pixels, from the bottom left) from the next frame on.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fingerId);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(fingerId, MaxTouches);
        _injectedDown[fingerId] = true;
        _injectedPos[fingerId] = position;
        _anyInjected = true;
    }

    /// <summary>Lifts a finger put down by <see cref="SetTouch"/>: it is reported ended in the next frame.</summary>
    public void ReleaseTouch(int fingerId)
    {
        if (fingerId >= 0 && fingerId < MaxTouches)
            _injectedDown[fingerId] = false;
    }

    public SimulatedPhone Phone { get; } = new();

    public void SetKey(Key key, bool held)
    {
        if (_held[(int)key] == held)
            return;
        _held[(int)key] = held;
        _keysChanged = true;
    }

    /// <summary>A key pressed and released between two frames: reported down (and up) in the next frame.</summary>
    public void TapKey(Key key)
    {
        _tapped[(int)key] = true;
        _keysChanged = true;
    }

    public void SetMouseButton(int button, bool held)
    {
        if (button >= 0 && button < MouseButtons)
            _mouseHeld[button] = held;
    }

    /// <summary>A mouse button pressed and released between two frames: reported down (and up) in the next frame.</summary>
    public void TapMouseButton(int button)
    {
        if (button >= 0 && button < MouseButtons)
            _mouseTapped[button] = true;
    }

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_mouseHeld);
        Array.Clear(_mouseTapped);
        Array.Clear(_injectedDown);
        _keysChanged = true;
    }

    internal void BeginFrame()
    {
        // The key table is walked only when something changed since the last frame or edges must be cleared.
        if (_keysChanged || _keyEdges)
            UpdateKeyEdges();
        UpdatePointer();
    }

    private void UpdateKeyEdges()
    {
        bool edges = false;
        for (int i = 0; i < _held.Length; i++)
        {
            bool tapped = _tapped[i];
            _down[i] = (_held[i] && !_prevHeld[i]) || (tapped && !_prevHeld[i]);
            _up[i] = (!_held[i] && _prevHeld[i]) || (tapped && !_held[i]);
            _prevHeld[i] = _held[i];
            _tapped[i] = false;
            edges |= _down[i] | _up[i];
        }
        _keyEdges = edges;
        _keysChanged = false;
    }

    private void UpdatePointer()
    {
        for (int i = 0; i < MouseButtons; i++)
        {
            bool tapped = _mouseTapped[i];
            _mouseDown[i] = (_mouseHeld[i] && !_mousePrev[i]) || (tapped && !_mousePrev[i]);
            _mouseUp[i] = (!_mouseHeld[i] && _mousePrev[i]) || (tapped && !_mouseHeld[i]);
            _mousePrev[i] = _mouseHeld[i];
            _mouseTapped[i] = false;
        }
        MouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        _lastMouse = MousePosition;
        UpdateTouches();
        Phone.Advance(Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// The fingers on the screen this frame, from the mouse and from <see cref="SetTouch"/>: one that was not down in
    /// the last frame began, one that went away ended (reported once, at its last place).
    /// </summary>
    private void UpdateTouches()
    {
        if (!_anyInjected && !_anyFingerWasDown && !(MouseEmulatesTouch && _mouseHeld[0])
            && !(MouseEmulatesTwoFingers && (_mouseHeld[1] || _mouseHeld[2])))
        {
            TouchCount = 0;
            return;
        }
        Array.Clear(_fingerDown);
        var mouse = MousePosition;
        if (MouseEmulatesTouch && _mouseHeld[0])
            Finger(0, mouse);
        if (MouseEmulatesTwoFingers)
        {
            if (_mouseHeld[1])
            {
                if (_mouseDown[1])
                    _pinchAnchor = mouse;
                float spread = MathF.Max(10f, EmulatedFingerSpread + (mouse.Y - _pinchAnchor.Y));
                Finger(0, _pinchAnchor - new Vector2(spread * 0.5f, 0f));
                Finger(1, _pinchAnchor + new Vector2(spread * 0.5f, 0f));
            }
            else if (_mouseHeld[2])
            {
                Finger(0, mouse - new Vector2(EmulatedFingerSpread * 0.5f, 0f));
                Finger(1, mouse + new Vector2(EmulatedFingerSpread * 0.5f, 0f));
            }
        }
        bool injected = false;
        for (int i = 0; i < MaxTouches; i++)
        {
            if (_injectedDown[i])
            {
                Finger(i, _injectedPos[i]);
                injected = true;
            }
        }
        _anyInjected = injected;
        int count = 0;
        bool anyDown = false;
        for (int i = 0; i < MaxTouches; i++)
        {
            if (_fingerDown[i])
            {
                var delta = _fingerWasDown[i] ? _fingerPos[i] - _fingerPrevPos[i] : Vector2.Zero;
                var phase = !_fingerWasDown[i] ? TouchPhase.Began : delta.SqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
                _touches[count++] = new Touch(i, _fingerPos[i], delta, phase);
                _fingerPrevPos[i] = _fingerPos[i];
            }
            else if (_fingerWasDown[i])
            {
                _touches[count++] = new Touch(i, _fingerPrevPos[i], Vector2.Zero, TouchPhase.Ended);
            }
            _fingerWasDown[i] = _fingerDown[i];
            anyDown |= _fingerDown[i];
        }
        _anyFingerWasDown = anyDown;
        TouchCount = count;
    }

    private void Finger(int id, Vector2 position)
    {
        _fingerDown[id] = true;
        _fingerPos[id] = position;
    }

    public bool GetKey(Key key) => _prevHeld[(int)key] || _down[(int)key];

    public bool GetKeyDown(Key key) => _down[(int)key];

    public bool GetKeyUp(Key key) => _up[(int)key];

    public bool GetMouseButton(int button) => button >= 0 && button < MouseButtons && _mousePrev[button];

    public bool GetMouseButtonDown(int button) => button >= 0 && button < MouseButtons && _mouseDown[button];

    public bool GetMouseButtonUp(int button) => button >= 0 && button < MouseButtons && _mouseUp[button];

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {TouchCount} touches.");
        return _touches[index];
    }
}
