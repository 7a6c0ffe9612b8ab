using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// A failure the player must act on, said on screen (the log says it too): a box across the upper middle of the
/// scene with the text, above the scene's own panels and under the help. It lasts while its scene does, or for the
/// seconds given; notices shown together stack downwards, and a notice of the same text is not shown twice.
/// </summary>
public sealed class ScreenNotice : Behaviour
{
    public const string ObjectName = "ScreenNotice";

    private const float Width = 860f;
    private const float Margin = 60f;
    private const float Height = 96f;
    private const float Gap = 8f;

    public Text? text;

    /// <summary>When the notice goes (unscaled seconds); infinity: with its scene.</summary>
    public float until = float.PositiveInfinity;

    /// <summary>The texts of the notices on screen now, oldest first.</summary>
    public static IReadOnlyList<string> Shown =>
        [.. FindObjectsByType<ScreenNotice>().Where(static n => n.text.IsAlive() && n.GameObject.ActiveInHierarchy).Select(static n => n.text!.Content)];

    /// <summary>Shows <paramref name="message"/> until the scene changes, or for <paramref name="seconds"/>.</summary>
    public static ScreenNotice Show(string message, float seconds = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(message);
        var live = FindObjectsByType<ScreenNotice>();
        foreach (var n in live)
        {
            if (n.text.IsAlive() && n.text!.Content == message)
            {
                n.until = float.IsPositiveInfinity(seconds) ? seconds : Math.Max(n.until, Time.UnscaledTime + seconds);
                return n;
            }
        }
        var canvas = Canvas(ObjectName);
        canvas.GetComponent<Canvas>()!.SortingOrder = 9;
        var box = UiChild(canvas, "Box", new Vector2(0.5f, 1f), new Vector2(0f, -70f - live.Count * (Height + Gap)), new Vector2(Width, Height));
        // Across the screen with a margin, in a narrow (portrait) window too.
        var rt = box.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-2f * Margin, Height);
        var shade = box.AddComponent<Image>();
        shade.Color = new Color(0.45f, 0.1f, 0.06f, 0.94f);
        shade.RaycastTarget = false;
        var label = Label(box, "Text", message, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 22, new Color(1f, 0.95f, 0.85f, 1f));
        var textRect = label.GetComponent<RectTransform>()!;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = new Vector2(-32f, -12f);
        var notice = canvas.AddComponent<ScreenNotice>();
        notice.text = label;
        notice.until = float.IsPositiveInfinity(seconds) ? seconds : Time.UnscaledTime + seconds;
        return notice;
    }

    /// <summary>Takes this notice off the screen.</summary>
    public void Close() => Destroy(GameObject);

    protected override void Update()
    {
        if (Time.UnscaledTime >= until)
            Close();
    }
}
