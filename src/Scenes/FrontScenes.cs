/*
 * Builds the three screens that come before play, each from one static method that makes a camera
 * and a canvas, lays out the controls and then wires them to components. The methods share no
 * changing state: what a screen remembers lives in the components it adds. Consent hands its
 * controller the splash as the level to go to, the splash carries a timed loader, and the mode
 * choice loads the game when Player is pressed. Within a method, controls have to exist before the
 * components and click listeners that take them.
 */
using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>The scenes before the game: consent, splash and the mode choice (which also brings the tracking objects).</summary>
public static class FrontScenes
{
    /// <summary>The consent text; <see cref="ConsentTextVersion"/> names it in the stored consent.</summary>
    public const string ConsentText =
        "EggCatch follows your body with a depth sensor or your computer's camera. Their pictures stay on this " +
        "computer: nothing of them is sent anywhere or stored, unless you record a game yourself.\n\n" +
        "While you play, EggCatch shares where the game's objects are (the basket, the cursors, the menu and which hen " +
        "lays the next egg), but no pictures and nothing about you, with every device on your local network, so that " +
        "a Viewer there can watch your game. You can switch sharing off in the settings.\n\n" +
        "Please read the privacy policy and accept it to play.";

    /// <summary>
    /// Which consent text was accepted. A player who accepted an earlier text is asked again: version 1 said that
    /// nothing is sent anywhere, version 2 did not name the camera.
    /// </summary>
    public const int ConsentTextVersion = 3;

    /// <summary>The mode choice's line under its title: both ways of pressing its buttons.</summary>
    public const string ModeChoiceHint = "Click a button, or hold a hand on it";

    /// <summary>
    /// Passed as object names, apart from the captions, so a caption can change without touching
    /// these.
    /// </summary>
    public const string AcceptToggleName = "AcceptToggle";
    public const string AcceptButtonName = "AcceptButton";
    public const string PolicyButtonName = "PolicyButton";
    public const string PlayerButtonName = "PlayerButton";
    public const string ViewerButtonName = "ViewerButton";

    private static readonly Color Ink = new(0.15f, 0.12f, 0.1f, 1f);

    public static void BuildConsent(SceneSettings settings)
    {
        MainCamera(new Vector3(0f, 1f, -3f), new Vector3(0f, 1f, 0f));
        var canvas = Canvas();
        var window = UiChild(canvas, "PrivacyWindow", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(460f, 700f));
        window.AddComponent<Image>().Color = new Color(0.99f, 0.97f, 0.92f, 0.97f);
        Label(window, "Title", "Privacy", new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(400f, 60f), 44, new Color(0.55f, 0.2f, 0.1f, 1f));
        // The text gets a fixed box of 410 by 350, and the controls below are placed from the
        // window's bottom edge. Nothing moves down for a longer text, so it has to fit.
        var body = Label(window, "Text", ConsentText, new Vector2(0.5f, 1f), new Vector2(0f, -265f), new Vector2(410f, 350f), 19, Ink, TextAnchor.UpperLeft);
        _ = body;
        var policy = Button(window, PolicyButtonName, "Read the privacy policy", new Vector2(0.5f, 0f), new Vector2(0f, 215f), new Vector2(360f, 50f), new Color(0.3f, 0.45f, 0.75f, 1f), 24);

        var toggleRow = UiChild(window, AcceptToggleName, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(360f, 56f));
        // ConsentFeedback recolours this panel to flash it; the 26-unit check on the 40-unit box
        // leaves a rim of 7 on each side where the flash shows.
        var box = Panel(toggleRow, "Box", new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(40f, 40f), new Color(0.85f, 0.82f, 0.75f, 1f));
        var check = Panel(box.GameObject, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f), new Color(0.2f, 0.6f, 0.25f, 1f));
        Label(toggleRow, "Label", "I accept the privacy policy", new Vector2(0f, 0.5f), new Vector2(220f, 0f), new Vector2(320f, 50f), 20, Ink, TextAnchor.MiddleLeft);
        var toggle = toggleRow.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.IsOn = false;
        // The row is pressed as a whole; the toggle only shows the state the controller keeps.
        toggle.Interactable = false;
        // The toggle is not interactable, so its disabled colour is the one that counts; white as
        // a tint leaves the check green.
        toggle.DisabledColor = Color.White;
        var toggleButton = toggleRow.AddComponent<Button>();
        var accept = Button(window, AcceptButtonName, "Accept", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(260f, 64f), new Color(0.25f, 0.65f, 0.3f, 1f), 30);
        // Matches the unticked toggle. ConsentFeedback also relies on it: a click on Accept while
        // it is not interactable brings up the advice to tick first.
        accept.Interactable = false;

        // The controller sits on an object of its own, outside the window, so hiding the window
        // does not deactivate it.
        var controller = Add<PrivacyPolicyController>(new GameObject("PrivacyPolicy"), p =>
        {
            p.privacyWindow = window;
            p.levelId = SceneList.Splash;
            p.toggleAccept = toggle;
            p.toggleAcceptBtn = toggleButton;
            p.acceptBtn = accept;
            p.privacyPolicyURL = settings.PrivacyPolicyUrl;
            p.privacyPrefString = SceneSettings.ConsentPreference;
            p.consentTextVersion = ConsentTextVersion;
        });
        window.SetActive(false);
        // The toggle is read at each press, not when the listener is added: unticked, IsOn is
        // false and true is passed on; ticked, false is.
        toggleButton.OnClick.AddListener(() => controller.SwitchToogleAccept(!toggle.IsOn));
        accept.OnClick.AddListener(controller.Apply);
        var feedback = Add<ConsentFeedback>(new GameObject("ConsentFeedback"), f =>
        {
            f.accept = accept;
            f.box = box;
            f.toggle = toggle;
            f.policyUrl = settings.PrivacyPolicyUrl;
        });
        // Goes through the feedback and not straight to the controller, so that a false from
        // ShowPrivacyPolicy becomes a notice with the address.
        policy.OnClick.AddListener(() => feedback.OpenPolicy(controller));
    }

    public static void BuildSplash()
    {
        MainCamera(new Vector3(0f, 1f, -3f), new Vector3(0f, 1.2f, 0f));
        var canvas = Canvas();
        Label(canvas, "Title", "EggCatch", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(900f, 160f), 120, new Color(0.55f, 0.2f, 0.1f, 1f));
        Label(canvas, "Subtitle", "catch every egg the hens lay", new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(900f, 60f), 36, Ink);
        // Only the wait is set here, in contrast to the consent controller, which is given its
        // next scene.
        Add<LoadNextSceneTimed>(new GameObject("LoadNextSceneTimed"), l => l.waitTime = 3f);
    }

    public static void BuildModeChoice(SceneSettings settings)
    {
        var camera = MainCamera(new Vector3(0f, 1f, -3f), new Vector3(0f, 1.2f, 0f));
        TrackingRig.Build();
        var canvas = Canvas();
        Label(canvas, "Title", "How do you play?", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(900f, 90f), 64, new Color(0.55f, 0.2f, 0.1f, 1f));
        Label(canvas, "Hint", ModeChoiceHint, new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(900f, 40f), 26, Ink);
        // The centres of Player and Viewer are 470 apart and each is 360 wide, which leaves a gap
        // of 110; wider than 470 they would overlap.
        var player = Button(canvas, PlayerButtonName, "Player", new Vector2(0.5f, 0.5f), new Vector2(-235f, -20f), new Vector2(360f, 220f), new Color(0.25f, 0.65f, 0.3f, 1f), 56);
        Label(player.GameObject, "Note", "play with your body", new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(340f, 40f), 24, Color.White);
        var viewer = Button(canvas, ViewerButtonName, "Viewer", new Vector2(0.5f, 0.5f), new Vector2(235f, -20f), new Vector2(360f, 220f), new Color(0.3f, 0.45f, 0.75f, 1f), 56);
        Label(viewer.GameObject, "Note", "watch a player's game", new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(340f, 40f), 24, Color.White);
        var menu = Add<ModeSelectMenu>(new GameObject("ModeSelectMenu"), m => m.startAsPlayer = true);
        // The role is set before the load, so the choice is already made when the game scene is
        // asked for.
        player.OnClick.AddListener(() =>
        {
            menu.StartAsPlayer();
            SceneManager.LoadScene(SceneList.Game);
        });
        // No scene is loaded here, unlike for Player; whatever follows is up to StartAsViewer.
        viewer.OnClick.AddListener(menu.StartAsViewer);
        MenuPanels.Build(canvas, settings, [player, viewer]);
        // The hands press the buttons too, as on the start menu.
        HandMenu.Build(camera, canvas);
    }
}
