using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// Hand cursors for a screen of mouse buttons (the mode choice and its panels): the two hands steer cursors over
/// the whole view, and a hand held on a button presses it as on the start menu (three seconds open, under a second
/// closed), while the mouse still clicks. Each button has a dwell button of its own on a plane just in front of the
/// camera, kept where the button is on screen and touchable only while the button is shown and can be pressed; a
/// bar along its bottom edge fills with the dwell. A rest presses a button once: to press it again every cursor
/// leaves it and comes back. A button that comes up under a cursor (a panel opened where the hands rest, a panel
/// closed over a button) is armed only once every cursor has been off it since it came up, however long they rest
/// or drift on it. The cursors are drawn over the buttons as discs that follow the hands' cursors.
/// Without hands data (no middleware, a Viewer) the cursors stay hidden and only the mouse works.
/// </summary>
public sealed class HandMenu : Behaviour
{
    /// <summary>How far in front of the camera the cursors' plane lies (metres).</summary>
    public const float Depth = 1f;

    /// <summary>The cursors' touch radius on the plane (metres).</summary>
    public const float CursorRadius = 0.02f;

    public const string LeftCursorName = "ModeLeftHandCursor";
    public const string RightCursorName = "ModeRightHandCursor";

    private readonly List<Entry> _entries = [];
    private readonly List<(ArrowController Arrow, GameObject Cursor, MeshRenderer Seen, RectTransform Disc)> _cursors = [];
    private Camera? _camera;
    private Canvas? _canvas;

    private sealed class Entry(Button button, CustomButton dwell, BoxCollider trigger, Image fill)
    {
        public Button Button { get; } = button;
        public CustomButton Dwell { get; } = dwell;
        public BoxCollider Trigger { get; } = trigger;
        public Image Fill { get; } = fill;
        /// <summary>Held back: pressed by this rest, or come up under a cursor; armed again once no cursor is on it.</summary>
        public bool Pressed { get; set; }
        public bool WasLive { get; set; }
        public float ClickedAt { get; set; } = float.NegativeInfinity;
        public float CameUpAt { get; set; } = float.NegativeInfinity;
    }

    /// <summary>Puts hand cursors on the buttons under <paramref name="canvas"/> (the inactive ones too), seen by <paramref name="camera"/>.</summary>
    public static HandMenu Build(Camera camera, GameObject canvas)
    {
        var plane = new GameObject("HandCursorPlane");
        plane.Transform.SetParent(camera.Transform, false);
        plane.Transform.LocalPosition = new Vector3(0f, 0f, Depth);
        var menu = plane.AddComponent<HandMenu>();
        menu._camera = camera;
        menu._canvas = canvas.GetComponent<Canvas>();
        var centre = new GameObject("HandMenuCentre");
        centre.Transform.SetParent(plane.Transform, false);
        foreach (var button in canvas.GetComponentsInChildren<Button>(includeInactive: true))
            menu.Add(plane, button);
        // Over the buttons and the panels, under the help.
        var cursorCanvas = Canvas("HandCursors");
        cursorCanvas.GetComponent<Canvas>()!.SortingOrder = 5;
        menu.AddCursor(plane, centre.Transform, cursorCanvas, LeftCursorName, leftHand: true);
        menu.AddCursor(plane, centre.Transform, cursorCanvas, RightCursorName, leftHand: false);
        menu.Layout();
        return menu;
    }

    private void Add(GameObject plane, Button button)
    {
        var target = new GameObject(button.GameObject.Name + "Dwell");
        target.Transform.SetParent(plane.Transform, false);
        var trigger = target.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var dwell = target.AddComponent<CustomButton>();
        var bar = UiChild(button.GameObject, "DwellFill", new Vector2(0.5f, 0f), new Vector2(0f, 9f), Vector2.Zero);
        var rt = bar.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.SizeDelta = new Vector2(-12f, 10f);
        var fill = bar.AddComponent<Image>();
        fill.Color = new Color(1f, 1f, 1f, 0.9f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var entry = new Entry(button, dwell, trigger, fill);
        dwell.action = () =>
        {
            if (entry.Pressed || !Live(entry.Button))
                return;
            entry.Pressed = true;
            entry.Button.OnClick.Invoke();
        };
        // A click counts as this rest's press: the hands that rest there after it (or arrive there just after,
        // following the mouse) do not press it again.
        button.OnClick.AddListener(() =>
        {
            entry.Pressed = true;
            entry.ClickedAt = Time.UnscaledTime;
        });
        _entries.Add(entry);
    }

    private void AddCursor(GameObject plane, Transform centre, GameObject cursorCanvas, string name, bool leftHand)
    {
        var cursor = new GameObject(name) { Tag = "Arrow" };
        cursor.Transform.SetParent(plane.Transform, false);
        // The renderer only says whether the hand is seen: the disc on the canvas is what is drawn.
        var seen = cursor.AddComponent<MeshRenderer>();
        var sphere = MeshFactory.Sphere(CursorRadius, 8, 6);
        var collider = cursor.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SetMesh(sphere.Vertices, sphere.Triangles);
        collider.IsTrigger = true;
        var arrow = Add<ArrowController>(cursor, a =>
        {
            a.centreMenu = centre;
            if (leftHand)
                a.lPos = cursor;
            else
                a.rPos = cursor;
        });
        var disc = UiChild(cursorCanvas, name + "Disc", Vector2.Zero, Vector2.Zero, new Vector2(34f, 34f));
        var image = disc.AddComponent<Image>();
        image.Sprite = GameAssets.Disc(leftHand ? new Color(0.3f, 0.6f, 1f, 1f) : new Color(1f, 0.45f, 0.7f, 1f));
        image.RaycastTarget = false;
        disc.SetActive(false);
        _cursors.Add((arrow, cursor, seen, disc.GetComponent<RectTransform>()!));
    }

    /// <summary>
    /// How long after a click, or after a button came up, the cursors have to arrive on it and count as resting there
    /// already (seconds: they follow the mouse, and the hands follow the body, with a lag).
    /// </summary>
    public const float ClickArrival = 0.6f;

    /// <summary>
    /// How far beyond a button's edge a cursor must be to count as off it (metres on the plane, about 20 pixels): a
    /// hand resting by the edge wavers across it without having left.
    /// </summary>
    public const float OffMargin = 0.03f;

    /// <summary>
    /// Whether a shown cursor lies on the button's dwell volume or within <see cref="OffMargin"/> of it, or is on
    /// its way there: a cursor eases after its hand, so the place its hand points at counts as well as the place it
    /// has reached.
    /// </summary>
    private bool Touched(Entry e)
    {
        var at = e.Dwell.Transform.LocalPosition;
        var half = e.Trigger.Size * 0.5f;
        const float reach = CursorRadius + OffMargin;
        bool On(Vector3 p) => MathF.Abs(p.X - at.X) <= half.X + reach && MathF.Abs(p.Y - at.Y) <= half.Y + reach;
        foreach (var (arrow, cursor, seen, _) in _cursors)
        {
            if (seen.Enabled && (On(cursor.Transform.LocalPosition) || On(Target(arrow, cursor))))
                return true;
        }
        return false;
    }

    /// <summary>Where the cursor's hand points on the plane: the place the cursor eases towards.</summary>
    private static Vector3 Target(ArrowController arrow, GameObject cursor)
    {
        var hand = ReferenceEquals(arrow.lPos, cursor) ? arrow.lHandPos : arrow.rHandPos;
        var c = arrow.centreMenu is { } centre ? centre.LocalPosition : Vector3.Zero;
        return new Vector3(c.X + (hand.X - 0.5f) * arrow.width, c.Y - (hand.Y - 0.5f) * arrow.height, c.Z);
    }

    /// <summary>A button the hands may press: shown and pressable (a panel over it makes it not pressable).</summary>
    private static bool Live(Button button) => button.IsAlive() && button.GameObject.ActiveInHierarchy && button.Interactable;

    protected override void Update() => Layout();

    /// <summary>
    /// The hands' reach on their plane (<see cref="HandReach"/>) spans the whole view, so a hand moved across it
    /// moves its cursor from one edge of the window to the other; each dwell button lies where its button is on screen.
    /// </summary>
    private void Layout()
    {
        if (_camera is null)
            return;
        float halfH = Depth * MathF.Tan(_camera.FieldOfView * 0.5f * Mathf.Deg2Rad), halfW = halfH * _camera.Aspect;
        foreach (var (arrow, _, _, _) in _cursors)
        {
            arrow.width = 2f * halfW / HandReach.Span.X;
            arrow.height = 2f * halfH / HandReach.Span.Y;
        }
        float w = Math.Max(Screen.Width, 1), h = Math.Max(Screen.Height, 1);
        foreach (var e in _entries)
        {
            bool live = Live(e.Button);
            if (e.Trigger.Enabled != live)
                e.Trigger.Enabled = live;
            bool cameUp = live && !e.WasLive;
            e.WasLive = live;
            if (!live)
                continue;
            var r = e.Button.GetComponent<RectTransform>()!.ScreenRect;
            float cx = (r.X + r.Width * 0.5f) / w - 0.5f, cy = (r.Y + r.Height * 0.5f) / h - 0.5f;
            e.Dwell.Transform.LocalPosition = new Vector3(cx * 2f * halfW, cy * 2f * halfH, 0f);
            e.Trigger.Size = new Vector3(r.Width / w * 2f * halfW, r.Height / h * 2f * halfH, 0.1f);
            // A button that comes up under a cursor (a panel opened by the hand or the click that rests there) waits
            // for every cursor to leave it first, as if it had been pressed.
            if (cameUp)
            {
                e.CameUpAt = Time.UnscaledTime;
                if (Touched(e))
                    e.Pressed = true;
            }
        }
    }

    protected override void LateUpdate()
    {
        foreach (var e in _entries)
        {
            // Pressed once per rest: armed again, with the dwell from nothing, once every cursor is off the button.
            // Cursors still on their way to where the hands rest (after the click that opened a panel) count as
            // resting there when the button comes up.
            float now = Time.UnscaledTime;
            bool arriving = now - e.ClickedAt <= ClickArrival || now - e.CameUpAt <= ClickArrival;
            if (!e.Pressed && now - e.CameUpAt <= ClickArrival && Touched(e))
                e.Pressed = true;
            if (e.Pressed && !Touched(e) && !arriving)
            {
                e.Pressed = false;
                e.Dwell.timeInButtom = 0f;
                e.Dwell.timeInButtomGrab = 0f;
            }
            float progress = Live(e.Button) && !e.Pressed ? Math.Clamp(Math.Max(e.Dwell.timeInButtom / e.Dwell.timeActivation, e.Dwell.timeInButtomGrab / e.Dwell.timeActivationGrab), 0f, 1f) : 0f;
            if (e.Fill.FillAmount != progress)
                e.Fill.FillAmount = progress;
        }
        if (_camera is null)
            return;
        float scale = _canvas?.ScaleFactor ?? 1f;
        foreach (var (_, cursor, seen, disc) in _cursors)
        {
            if (disc.GameObject.ActiveSelf != seen.Enabled)
                disc.GameObject.SetActive(seen.Enabled);
            // A hand beyond its reach keeps its disc at the window's edge.
            var p = _camera.WorldToScreenPoint(cursor.Transform.Position);
            disc.AnchoredPosition = new Vector2(Math.Clamp(p.X, 0f, Screen.Width) / scale, Math.Clamp(p.Y, 0f, Screen.Height) / scale);
        }
    }
}
