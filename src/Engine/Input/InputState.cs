namespace Engine;

/// <summary>
/// The input snapshot of one frame. Hosts (the window, tests) set what is held; the engine turns it into
/// "went down this frame" and "went up this frame" at the start of each frame.
/// </summary>
public sealed class InputState
{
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
    private readonly Touch[] _touches = new Touch[1];
    private Vector2 _pendingScroll;
    private bool _keysChanged;
    private bool _keyEdges;
    private Vector2 _lastMouse;

    public Vector2 MousePosition { get; set; }

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>When true the mouse's left button is reported as touch 0 (the desktop default).</summary>
    public bool MouseEmulatesTouch { get; set; } = true;

    public int TouchCount { get; private set; }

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

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_mouseHeld);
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
            _mouseDown[i] = _mouseHeld[i] && !_mousePrev[i];
            _mouseUp[i] = !_mouseHeld[i] && _mousePrev[i];
            _mousePrev[i] = _mouseHeld[i];
        }
        MouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        var delta = MousePosition - _lastMouse;
        _lastMouse = MousePosition;
        if (MouseEmulatesTouch && (_mouseHeld[0] || _mouseUp[0]))
        {
            var phase = _mouseDown[0] ? TouchPhase.Began
                : _mouseUp[0] ? TouchPhase.Ended
                : delta.SqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[0] = new Touch(0, MousePosition, delta, phase);
            TouchCount = 1;
        }
        else
        {
            TouchCount = 0;
        }
        Phone.Advance(Time.UnscaledDeltaTime);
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
