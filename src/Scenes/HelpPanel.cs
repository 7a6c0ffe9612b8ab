using System.Text;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>What the keys and the mouse do in one scene: rows of keys and what they do, and whether the rows stay on screen.</summary>
/// <param name="Rows">Each row: the keys (or the mouse), and what they do there.</param>
/// <param name="Permanent">The rows stay on screen and F1 is left to the scene (which has a use of its own for it).</param>
public sealed record SceneHelp(IReadOnlyList<(string Keys, string Action)> Rows, bool Permanent = false);

/// <summary>
/// The help of the desktop's keys: a panel of its own in the middle of the window that lists only the keys that do
/// something in the current scene, shown and hidden by F1, with a small "F1: help" label bottom left. The rows
/// come from the desktop (<see cref="IDesktopHooks.HelpFor"/>) for the scene being played and are read again while
/// the panel is open (in the game they change from the calibration to the menu). It lives for the whole run.
/// </summary>
public sealed class HelpPanel : Behaviour
{
    public const string HintText = "F1: help";
    public const string Title = "Keys and mouse";

    private const int RowHeight = 30;
    private const float Margin = 20f;
    private const float Gap = 20f;
    private const float KeysWidth = 280f;
    private const float ActionsWidth = 420f;

    private GameObject? _panel;
    private RectTransform? _box;
    private Text? _keys;
    private Text? _actions;
    private GameObject? _hint;
    private Text? _hintText;
    private bool _open;
    private SceneHelp? _shown;
    private SceneHelp? _help;
    private int _scene = -2;
    private int _framesShown;

    /// <summary>While the panel is open its rows are read again every this many frames (they follow the game's state).</summary>
    private const int RefreshFrames = 20;

    public IDesktopHooks? Desktop { get; set; }

    /// <summary>Whether the rows are on screen.</summary>
    public bool Visible => _panel.IsAlive() && _panel!.ActiveSelf;

    /// <summary>The rows on screen, one line each ("keys: action").</summary>
    public IEnumerable<string> Lines => _shown is null || !Visible ? [] : _shown.Rows.Select(r => r.Keys + ": " + r.Action);

    public static HelpPanel Create(IDesktopHooks desktop)
    {
        var go = new GameObject("HelpPanel");
        DontDestroyOnLoad(go);
        var help = go.AddComponent<HelpPanel>();
        help.Desktop = desktop;
        var canvas = Canvas("HelpCanvas");
        canvas.GetComponent<Canvas>()!.SortingOrder = 10;
        DontDestroyOnLoad(canvas);
        var panel = UiChild(canvas, "Help", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 200f));
        var shade = panel.AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.07f, 0.06f, 0.88f);
        shade.RaycastTarget = false;
        var title = Label(panel, "Title", Title, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(700f, 40f), 28, new Color(1f, 0.85f, 0.3f, 1f));
        _ = title;
        help._keys = Label(panel, "Keys", "", new Vector2(0f, 1f), new Vector2(160f, 0f), new Vector2(280f, 10f), 21, new Color(1f, 0.92f, 0.7f, 1f), TextAnchor.UpperRight);
        help._actions = Label(panel, "Actions", "", new Vector2(0f, 1f), new Vector2(530f, 0f), new Vector2(420f, 10f), 21, Color.White, TextAnchor.UpperLeft);
        help._keys.HorizontalOverflow = HorizontalWrapMode.Overflow;
        help._actions.HorizontalOverflow = HorizontalWrapMode.Overflow;
        panel.SetActive(false);
        help._panel = panel;
        help._box = panel.GetComponent<RectTransform>();
        var hint = UiChild(canvas, "HelpHint", new Vector2(0f, 0f), new Vector2(66f, 22f), new Vector2(112f, 32f));
        var hintShade = hint.AddComponent<Image>();
        hintShade.Color = new Color(0f, 0f, 0f, 0.45f);
        hintShade.RaycastTarget = false;
        help._hintText = Label(hint, "Text", HintText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112f, 32f), 18, Color.White);
        hint.SetActive(false);
        help._hint = hint;
        return help;
    }

    protected override void Update()
    {
        // The rows are asked for when the scene changes, and again now and then while they are on screen.
        int scene = SceneManager.ActiveSceneIndex;
        if (scene != _scene || (Visible && ++_framesShown % RefreshFrames == 0))
        {
            _scene = scene;
            _help = Desktop?.HelpFor(scene);
        }
        var help = _help;
        bool hasRows = help is { Rows.Count: > 0 };
        if (hasRows && !help!.Permanent && Input.GetKeyDown(Key.F1))
        {
            _open = !_open;
            _help = help = Desktop?.HelpFor(scene);
            hasRows = help is { Rows.Count: > 0 };
        }
        bool show = hasRows && (help!.Permanent || _open);
        bool hint = hasRows && !help!.Permanent;
        if (_hint.IsAlive() && _hint!.ActiveSelf != hint)
            _hint.SetActive(hint);
        if (show && (_shown is null || !Same(_shown, help!)))
            Fill(help!);
        if (_panel.IsAlive() && _panel!.ActiveSelf != show)
            _panel.SetActive(show);
    }

    private static bool Same(SceneHelp a, SceneHelp b) => a.Permanent == b.Permanent && a.Rows.SequenceEqual(b.Rows);

    private void Fill(SceneHelp help)
    {
        _shown = help;
        var keys = new StringBuilder();
        var actions = new StringBuilder();
        foreach (var (k, a) in help.Rows)
        {
            keys.Append(k).Append('\n');
            actions.Append(a).Append('\n');
        }
        int n = help.Rows.Count;
        float rowsHeight = n * RowHeight;
        float height = rowsHeight + 76f;
        _keys!.Content = keys.ToString().TrimEnd('\n');
        _actions!.Content = actions.ToString().TrimEnd('\n');
        // Each column as wide as its widest row (at least its usual width), so no row runs past the panel's edge.
        float keysWidth = MathF.Max(KeysWidth, MathF.Ceiling(_keys.PreferredWidth));
        float actionsWidth = MathF.Max(ActionsWidth, MathF.Ceiling(_actions.PreferredWidth));
        float width = Margin + keysWidth + Gap + actionsWidth + Margin;
        if (_box is not null)
        {
            // A permanent list sits bottom left, out of the way; the F1 panel in the middle.
            _box.AnchorMin = _box.AnchorMax = help.Permanent ? Vector2.Zero : new Vector2(0.5f, 0.5f);
            _box.AnchoredPosition = help.Permanent ? new Vector2(width * 0.5f + 10f, height * 0.5f + 10f) : Vector2.Zero;
            _box.SizeDelta = new Vector2(width, height);
        }
        PlaceColumn(_keys, Margin, keysWidth, rowsHeight);
        PlaceColumn(_actions, Margin + keysWidth + Gap, actionsWidth, rowsHeight);
    }

    /// <summary>A column of rows from <paramref name="left"/> (panel units from its left edge) under the title.</summary>
    private static void PlaceColumn(Text column, float left, float width, float rowsHeight)
    {
        column.LineSpacing = RowHeight / (float)column.FontSize;
        var rt = column.RectTransform;
        rt.AnchoredPosition = new Vector2(left + width * 0.5f, -60f - rowsHeight * 0.5f);
        rt.SizeDelta = new Vector2(width, rowsHeight);
    }
}
