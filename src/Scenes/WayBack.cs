using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// The way back to the mode choice from the game and from every sample: Backspace, and a button at the lower right
/// of the samples. It lives for the whole run. Going back releases the run's tracking objects (the game's or the
/// sample's own session manager, the calibration, the Escape handler), so the mode choice starts them afresh.
/// </summary>
public sealed class WayBack : Behaviour
{
    public const Key BackKey = Key.Backspace;
    public const string ButtonName = "BackToMenuButton";
    public const string ButtonCaption = "Back to the menu";

    /// <summary>What the mode choice builds anew: the tracking objects and the handlers that live with them.</summary>
    private static readonly string[] LastingObjects = [.. MenuPanels.TrackingObjects, "CorvixModules", "EmergencyExit", "ButtonEvent"];

    private GameObject? _button;

    public static WayBack Create()
    {
        var go = new GameObject("WayBack");
        DontDestroyOnLoad(go);
        var back = go.AddComponent<WayBack>();
        var canvas = Canvas("WayBackCanvas");
        canvas.GetComponent<Canvas>()!.SortingOrder = 8;
        DontDestroyOnLoad(canvas);
        var button = Button(canvas, ButtonName, ButtonCaption, new Vector2(1f, 0f), new Vector2(-115f, 30f), new Vector2(210f, 44f),
            new Color(0.3f, 0.45f, 0.75f, 0.92f), 20);
        button.OnClick.AddListener(ToModeChoice);
        back._button = button.GameObject;
        back.Show();
        return back;
    }

    /// <summary>Whether a scene has a way back: the game and the samples (the scenes after the mode choice).</summary>
    public static bool HasWayBack(int scene) => scene > SceneList.ModeChoice;

    /// <summary>Leaves the scene for the mode choice (at the end of this frame).</summary>
    public static void ToModeChoice()
    {
        if (!HasWayBack(SceneManager.ActiveSceneIndex) || SceneManager.IsLoadPending)
            return;
        Debug.Log("Back to the mode choice");
        foreach (var t in EngineObject.FindObjectsByType<Transform>(includeInactive: true))
        {
            if (t.Parent is null && Array.IndexOf(LastingObjects, t.GameObject.Name) >= 0)
                EngineObject.Destroy(t.GameObject);
        }
        GameMode.Mode = Mode.Player;
        SceneManager.LoadScene(SceneList.ModeChoice);
    }

    protected override void Update()
    {
        Show();
        if (Input.GetKeyDown(BackKey))
            ToModeChoice();
    }

    /// <summary>The button shows in the samples only (the game has its own menus and the key).</summary>
    private void Show()
    {
        bool shown = SceneManager.ActiveSceneIndex >= SceneList.TestControl && !SceneManager.IsLoadPending;
        if (_button is not null && _button.ActiveSelf != shown)
            _button.SetActive(shown);
    }
}
