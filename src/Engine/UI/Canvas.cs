using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A screen-space canvas: its UI elements (children with a <see cref="RectTransform"/>) are drawn over the
/// scene, canvases in ascending <see cref="SortingOrder"/>, elements in hierarchy order (children over their
/// parents). Each frame it passes the mouse to its buttons and toggles, so clicks work in every host,
/// including a headless one fed with injected input.
/// </summary>
public sealed class Canvas : Behaviour
{
    static Canvas() => StaticReset.Register(typeof(Canvas), Reset);

    private readonly List<Selectable> _selectables = new(16);
    private static readonly List<Graphic> Graphics = new(32);
    private Selectable? _pressed;

    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit: from a <see cref="CanvasScaler"/> on the same object, else 1.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ComputeScale(Screen.Width, Screen.Height) ?? 1f;

    /// <summary>
    /// Screen pixels along the top of the screen that the canvases leave free for a band drawn over every screen
    /// (one with <see cref="OverReservedTop"/> lays out over it: the band's own). 0: none.
    /// </summary>
    public static float ReservedTop { get; set; }

    internal static void Reset() => ReservedTop = 0f;

    /// <summary>This canvas lays out over the whole screen, <see cref="ReservedTop"/> included.</summary>
    public bool OverReservedTop { get; set; }

    /// <summary>The screen in canvas units, below the reserved strip at its top unless this canvas lays out over it.</summary>
    public Rect RootRect
    {
        get
        {
            float s = ScaleFactor;
            float height = OverReservedTop ? Screen.Height : Math.Max(Screen.Height - ReservedTop, 0f);
            return new Rect(0f, 0f, Screen.Width / s, height / s);
        }
    }

    /// <summary>The element under the mouse, if any.</summary>
    public Selectable? Hovered { get; private set; }

    protected override void Update() => ProcessPointer(Engine.Input.Input.MousePosition, Engine.Input.Input.GetMouseButtonDown(0), Engine.Input.Input.GetMouseButtonUp(0));

    protected override void OnDisable()
    {
        Hovered?.SetPointerState(false, false);
        _pressed?.SetPointerState(false, false);
        Hovered = null;
        _pressed = null;
    }

    /// <summary>
    /// Hover follows the topmost interactable element under the pointer; a press starts on it, and a release
    /// on the same element clicks it. Releasing elsewhere clicks nothing.
    /// </summary>
    internal void ProcessPointer(Vector2 pointer, bool pressed, bool released)
    {
        _selectables.Clear();
        GameObject.CollectInChildren(_selectables, includeInactive: false);
        Selectable? hit = null;
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            var s = _selectables[i];
            if (s.IsActiveAndEnabled && s.Interactable && s.HitRect().Contains(pointer))
            {
                hit = s;
                break;
            }
        }
        if (!ReferenceEquals(hit, Hovered))
            Hovered?.SetPointerState(false, ReferenceEquals(Hovered, _pressed));
        Hovered = hit;
        if (pressed && hit is not null)
            _pressed = hit;
        if (_pressed is not null && !_pressed.IsAlive())
            _pressed = null;
        hit?.SetPointerState(true, ReferenceEquals(hit, _pressed));
        if (released)
        {
            var target = _pressed;
            _pressed = null;
            target?.SetPointerState(ReferenceEquals(target, hit), false);
            if (target is not null && ReferenceEquals(target, hit))
                target.Click();
        }
        _selectables.Clear();
    }

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> (pixels from the bottom left) is over an element of an
    /// enabled canvas that catches the pointer: a shown graphic that is a raycast target. Components that react to
    /// presses on the scene itself ask this first, so a press on a button is the button's alone.
    /// </summary>
    public static bool IsPointerOverElement(Vector2 screenPoint)
    {
        var objects = EngineRuntime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var canvas = objects[i].IsDestroyed ? null : objects[i].GetComponent<Canvas>();
            if (canvas is null || !canvas.IsActiveAndEnabled || !canvas.GameObject.ActiveInHierarchy)
                continue;
            Graphics.Clear();
            canvas.GameObject.CollectInChildren(Graphics, includeInactive: false);
            bool hit = false;
            foreach (var graphic in Graphics)
            {
                if (graphic.IsActiveAndEnabled && graphic.RaycastTarget && graphic.GetComponent<RectTransform>() is { } rect && rect.ScreenRect.Contains(screenPoint))
                {
                    hit = true;
                    break;
                }
            }
            Graphics.Clear();
            if (hit)
                return true;
        }
        return false;
    }
}
