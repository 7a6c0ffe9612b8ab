using Engine;

namespace Scenes;

/// <summary>
/// One line across the top of every screen for the whole run, on a dark band: what the player must know about
/// this run before anything else (another instance owns the data folder, so nothing is saved).
/// </summary>
public static class RunNotice
{
    public const string ObjectName = "RunNotice";

    public static Text Show(string text)
    {
        var canvas = SceneKit.Canvas(ObjectName);
        canvas.GetComponent<Canvas>()!.SortingOrder = 20;
        EngineObject.DontDestroyOnLoad(canvas);
        // Across the whole width at the top, in landscape and portrait alike.
        var band = new GameObject("Band");
        band.Transform.SetParent(canvas.Transform, false);
        var rt = band.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, 34f);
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
}
