/*
 * Sets up the screen and canvas that UI tests run on and turns their calls into simulated mouse
 * input. MoveTo and Press write to the host's input state and step one frame, and ClickAt chains
 * them. Dispose ends the host, so a test holds the fixture in a using declaration.
 */
namespace Engine.Tests.UI;

/// <summary>A fresh engine with an 800 × 600 screen and one canvas, and helpers to place elements and click.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Host = new HeadlessHost();
        Screen.Width = 800;
        Screen.Height = 600;
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public static RectTransform Place(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A 100 × 50 button whose bottom-left corner is at the given canvas point.</summary>
    public Button AddButton(string name, float x, float y)
    {
        // Zero anchors and a zero pivot make the position the bottom-left corner: AddButton("b",
        // 100, 100) covers x 100 to 200 and y 100 to 150.
        var rt = Place(CanvasObject, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(100f, 50f));
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    public void MoveTo(float x, float y)
    {
        Host.InputState.MousePosition = new Vector2(x, y);
        Host.Step();
    }

    /// <summary>
    /// The state holds until the next call, so a press can be followed by MoveTo to drag.
    /// </summary>
    public void Press(bool down)
    {
        Host.InputState.SetMouseButton(0, down);
        Host.Step();
    }

    /// <summary>
    /// Move, press and release each take a frame of their own, three in all, so the press and the
    /// release are seen as separate changes.
    /// </summary>
    public void ClickAt(float x, float y)
    {
        MoveTo(x, y);
        Press(true);
        Press(false);
    }

    public void Dispose() => Host.Dispose();
}
