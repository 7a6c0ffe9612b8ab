using Engine;

namespace Scenes;

/// <summary>
/// One line across the top of every screen for the whole run, on a dark band: what the player must know about
/// this run before anything else (another instance owns the data folder, so nothing is saved). Every other screen
/// canvas lays out below the band, so it covers nothing of theirs.
/// </summary>
public sealed class RunNotice : Behaviour
{
    public const string ObjectName = "RunNotice";

    /// <summary>The band's height in canvas units (reference pixels).</summary>
    public const float BandHeight = 34f;

    private Canvas? _canvas;

    public static Text Show(string text)
    {
        var canvas = SceneKit.Canvas(ObjectName);
        var own = canvas.GetComponent<Canvas>()!;
        own.SortingOrder = 20;
        own.OverReservedTop = true;
        canvas.AddComponent<RunNotice>()._canvas = own;
        Canvas.ReservedTop = BandHeight * own.ScaleFactor;
        EngineObject.DontDestroyOnLoad(canvas);
        // Across the whole width at the top, in landscape and portrait alike.
        var band = new GameObject("Band");
        band.Transform.SetParent(canvas.Transform, false);
        var rt = band.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, BandHeight);
        var image = band.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.05f, 0.02f, 0.8f);
        image.RaycastTarget = false;
        var label = SceneKit.UiFill(band, "Text").AddComponent<Text>();
        label.Content = text;
        label.FontSize = 18;
        label.Color = new Color(1f, 0.92f, 0.6f, 1f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The band's height in screen pixels follows the window's size.</summary>
    protected override void Update()
    {
        if (_canvas is not null)
            Canvas.ReservedTop = BandHeight * _canvas.ScaleFactor;
    }

    protected override void OnDestroy() => Canvas.ReservedTop = 0f;
}
