using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// What the game scene shows about the body source: the panel that says why the game's time stands still while the
/// source is lost, the small mirrored picture of what the sensor or camera sees with the skeleton over it (during the
/// calibration, and on its key), and the hints from what the tracker sees.
/// </summary>
public static class BodySourceRig
{
    public const string LostPanelName = "SourceLostPanel";
    public const string LostTitle = "The game is waiting";
    public const string LostText = "Tracking is lost: no camera or sensor pictures come in.\nThe game goes on when they are back.";

    /// <summary>Builds the rig on a canvas of its own over the game's HUD (a Viewer follows a game and has none of it).</summary>
    public static void Build()
    {
        if (GameMode.Mode == Mode.Viewer)
            return;
        var canvas = Canvas("BodySourceCanvas");
        canvas.GetComponent<Canvas>()!.SortingOrder = 5;
        var panel = UiChild(canvas, LostPanelName, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(760f, 200f));
        var shade = panel.AddComponent<Image>();
        shade.Color = new Color(0.1f, 0.08f, 0.05f, 0.85f);
        shade.RaycastTarget = false;
        Label(panel, "Title", LostTitle, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(720f, 56f), 44, new Color(1f, 0.85f, 0.3f, 1f));
        Label(panel, "Text", LostText, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(720f, 90f), 24, Color.White);
        Add<SourceLostPause>(new GameObject("SourceLostPause"), p => p.panel = panel);
        CameraView.Build(canvas);
    }
}
