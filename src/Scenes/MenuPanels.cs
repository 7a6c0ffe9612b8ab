using System.Globalization;
using System.Text;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// The mode choice's two panels over its buttons: the settings (sharing, volume and mute, full screen, withdrawing
/// the privacy consent) and the list of sample scenes. Each opens from its button and closes with Back.
/// </summary>
public static class MenuPanels
{
    public const string SettingsButtonName = "SettingsButton";
    public const string SamplesButtonName = "SamplesButton";
    public const string SettingsPanelName = "SettingsPanel";
    public const string SamplesPanelName = "SamplesPanel";
    public const string SharingButtonName = "SharingButton";
    public const string VolumeDownName = "VolumeDown";
    public const string VolumeUpName = "VolumeUp";
    public const string MuteButtonName = "MuteButton";
    public const string FullScreenButtonName = "FullScreenButton";
    public const string WithdrawButtonName = "WithdrawButton";
    public const string BodySourceButtonName = "BodySourceButton";
    public const string PoseModelButtonName = "PoseModelButton";
    public const string SmoothingButtonName = "SmoothingButton";

    /// <summary>The objects of the run that a sample scene brings its own of: removed before a sample is entered.</summary>
    public static readonly string[] TrackingObjects = ["CorvixManager", "CurrentUserTracker", "TPoseCalibration", "DataAboutCurrentSkeleton", "CalibrationInfo"];

    // Opaque: nothing of the screen under a panel shows through it.
    private static readonly Color Board = new(0.98f, 0.95f, 0.86f, 1f);

    /// <summary>The colour of a setting's button while it is on, and while it is off.</summary>
    public static readonly Color OnColor = new(0.3f, 0.6f, 0.3f, 1f);

    public static readonly Color OffColor = new(0.55f, 0.52f, 0.5f, 1f);

    /// <summary>What the withdraw button says while it waits for a second press.</summary>
    public const string WithdrawConfirmText = "Press again to withdraw your consent";
    private static readonly Color Ink = new(0.15f, 0.12f, 0.1f, 1f);
    private static readonly Color Choice = new(0.45f, 0.35f, 0.25f, 1f);

    /// <param name="covered">The screen's other buttons, which a panel covers while it is open.</param>
    public static void Build(GameObject canvas, SceneSettings settings, Button[] covered)
    {
        var settingsButton = Button(canvas, SettingsButtonName, "Settings", new Vector2(0.5f, 0.5f), new Vector2(-130f, -215f), new Vector2(220f, 60f), Choice, 28);
        var samplesButton = Button(canvas, SamplesButtonName, "Samples", new Vector2(0.5f, 0.5f), new Vector2(130f, -215f), new Vector2(220f, 60f), Choice, 28);
        // The two openers are in the list as well, so while one panel is open the other cannot be
        // opened over it.
        Button[] under = [.. covered, settingsButton, samplesButton];
        var settingsPanel = SettingsPanel(canvas, settings);
        var samplesPanel = SamplesPanel(canvas);
        // What an open panel covers cannot be pressed through it, by the mouse or by a hand.
        foreach (var panel in new[] { settingsPanel, samplesPanel })
            Add<Covers>(panel, c => c.under = under);
        settingsButton.OnClick.AddListener(() => settingsPanel.SetActive(true));
        samplesButton.OnClick.AddListener(() => samplesPanel.SetActive(true));
    }

    private static GameObject Window(GameObject canvas, string name, string title, float height, float width = 680f)
    {
        var window = UiChild(canvas, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        window.AddComponent<Image>().Color = Board;
        Label(window, "Title", title, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 56f), 40, new Color(0.55f, 0.2f, 0.1f, 1f));
        var back = Button(window, "BackButton", "Back", new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(200f, 54f), new Color(0.3f, 0.45f, 0.75f, 1f), 26);
        back.OnClick.AddListener(() => window.SetActive(false));
        window.SetActive(false);
        return window;
    }

    private static GameObject SettingsPanel(GameObject canvas, SceneSettings settings)
    {
        // With a body source to choose, its rows make a second column on the right.
        var source = settings.BodySource;
        var window = Window(canvas, SettingsPanelName, "Settings", 560f, source is null ? 680f : 1240f);
        float x = source is null ? 0f : -305f, w = source is null ? 600f : 580f;
        var rowColor = new Color(0.35f, 0.55f, 0.35f, 1f);
        var sharing = Button(window, SharingButtonName, "", new Vector2(0.5f, 1f), new Vector2(x, -115f), new Vector2(w, 54f), rowColor, 24);
        var down = Button(window, VolumeDownName, "−", new Vector2(0.5f, 1f), new Vector2(x - w / 2f + 50f, -185f), new Vector2(100f, 54f), rowColor, 32);
        var volume = Label(window, "Volume", "", new Vector2(0.5f, 1f), new Vector2(x, -185f), new Vector2(w - 220f, 54f), 26, Ink);
        var up = Button(window, VolumeUpName, "+", new Vector2(0.5f, 1f), new Vector2(x + w / 2f - 50f, -185f), new Vector2(100f, 54f), rowColor, 32);
        var mute = Button(window, MuteButtonName, "", new Vector2(0.5f, 1f), new Vector2(x, -255f), new Vector2(w, 54f), rowColor, 24);
        var full = Button(window, FullScreenButtonName, "", new Vector2(0.5f, 1f), new Vector2(x, -325f), new Vector2(w, 54f), rowColor, 24);
        var withdraw = Button(window, WithdrawButtonName, "Withdraw my privacy consent", new Vector2(0.5f, 1f), new Vector2(x, -395f), new Vector2(w, 54f),
            new Color(0.75f, 0.35f, 0.25f, 1f), 24);
        sharing.Interactable = settings.SharingSetBy is null;
        sharing.OnClick.AddListener(() => PlayerSettings.SetSharing(!EggCatch.Game.Sync.SyncManager.Sharing));
        down.OnClick.AddListener(() => PlayerSettings.SetVolume(PlayerSettings.Volume - 10));
        up.OnClick.AddListener(() => PlayerSettings.SetVolume(PlayerSettings.Volume + 10));
        mute.OnClick.AddListener(() => PlayerSettings.SetMuted(!PlayerSettings.Muted));
        full.OnClick.AddListener(() => PlayerSettings.SetFullScreen(!Screen.FullScreen));
        Add<ConfirmPress>(withdraw.GameObject, c =>
        {
            c.caption = Caption(withdraw);
            c.confirmText = WithdrawConfirmText;
            c.action = PlayerSettings.WithdrawConsent;
        });
        var captions = Add<SettingsCaptions>(window, c =>
        {
            c.sharing = Caption(sharing);
            c.sharingSetBy = settings.SharingSetBy;
            c.volume = volume;
            c.mute = Caption(mute);
            c.fullScreen = Caption(full);
        });
        if (source is not null)
            BodySourceRows(window, source, captions, rowColor);
        return window;
    }

    /// <summary>The right column: the body source (each press the next one listed), the pose model, the smoothing, what the camera delivers.</summary>
    private static void BodySourceRows(GameObject window, IBodySourceSettings source, SettingsCaptions captions, Color rowColor)
    {
        const float x = 305f, w = 580f;
        Label(window, "BodySourceTitle", "Body source", new Vector2(0.5f, 1f), new Vector2(x, -105f), new Vector2(w, 36f), 26, new Color(0.55f, 0.2f, 0.1f, 1f));
        var choice = Button(window, BodySourceButtonName, "", new Vector2(0.5f, 1f), new Vector2(x, -160f), new Vector2(w, 54f), rowColor, 22);
        var model = Button(window, PoseModelButtonName, "", new Vector2(0.5f, 1f), new Vector2(x, -230f), new Vector2(w, 54f), rowColor, 24);
        var smoothing = Button(window, SmoothingButtonName, "", new Vector2(0.5f, 1f), new Vector2(x, -300f), new Vector2(w, 54f), rowColor, 24);
        var details = Label(window, "BodySourceDetails", "", new Vector2(0.5f, 1f), new Vector2(x, -385f), new Vector2(w, 96f), 19, Ink);
        choice.Interactable = source.SetBy is null;
        choice.OnClick.AddListener(() =>
        {
            source.Refresh();
            source.Choose((source.Chosen + 1) % Math.Max(1, source.Sources.Count));
        });
        model.OnClick.AddListener(() =>
        {
            var models = source.PoseModels;
            int at = Math.Max(0, models.ToList().IndexOf(source.PoseModel));
            source.SetPoseModel(models[(at + 1) % models.Count]);
        });
        smoothing.OnClick.AddListener(() => source.SetSmoothing(!source.Smoothing));
        captions.source = source;
        captions.sourceChoice = Caption(choice);
        captions.poseModel = Caption(model);
        captions.smoothing = Caption(smoothing);
        captions.sourceDetails = details;
    }

    /// <summary>
    /// Relies on the button having a child named "Caption" with a Text on it; without one, building
    /// the settings panel throws.
    /// </summary>
    private static Text Caption(Button button) => button.GameObject.Transform.Find("Caption")!.GetComponent<Text>()!;

    private static GameObject SamplesPanel(GameObject canvas)
    {
        // Every scene from TestControl to the end of the scene list counts as a sample, so one
        // appended there gets its button with no change here. The clamp leaves an empty window
        // when the list ends earlier.
        int first = SceneList.TestControl, count = Math.Max(0, SceneManager.SceneCount - first);
        // The height grows with the rows: three samples give 190 + 3 × 64 = 382, with rows at
        // −110, −174 and −238.
        var window = Window(canvas, SamplesPanelName, "Samples", 190f + count * 64f);
        for (int i = 0; i < count; i++)
        {
            // A copy per pass for the listener to capture; capturing i itself would make each
            // button use the loop's final value.
            int index = first + i;
            var name = SceneManager.GetScene(index).Name;
            var button = Button(window, "Sample" + index, Readable(name), new Vector2(0.5f, 1f), new Vector2(0f, -110f - i * 64f), new Vector2(520f, 54f),
                new Color(0.35f, 0.55f, 0.35f, 1f), 24);
            button.OnClick.AddListener(() => OpenSample(index));
        }
        return window;
    }

    /// <summary>
    /// Opens a sample scene. The samples bring their own session manager (or the threaded modules manager, which
    /// must never run beside it): the run's tracking objects are removed first, and the middleware released with them.
    /// </summary>
    public static void OpenSample(int index)
    {
        foreach (var name in TrackingObjects)
        {
            // Names with no object found are skipped, so this also works when only some of them
            // exist.
            if (GameObject.Find(name) is { } go)
                EngineObject.Destroy(go);
        }
        SceneManager.LoadScene(index);
    }

    /// <summary>"CalibrationSample" → "Calibration sample".</summary>
    internal static string Readable(string name)
    {
        // Each capital after the first letter starts a new word, so a run of capitals is split
        // too: "UITest" gives "U i test".
        var b = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (i > 0 && char.IsUpper(c))
                b.Append(' ').Append(char.ToLowerInvariant(c));
            else
                b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>While its panel is open the buttons under it cannot be pressed.</summary>
    public sealed class Covers : Behaviour
    {
        public Button[] under = [];

        protected override void OnEnable() => Set(false);

        /// <summary>
        /// No earlier state is remembered: closing makes each listed button pressable, so list only
        /// buttons that should be so whenever no panel is open.
        /// </summary>
        protected override void OnDisable() => Set(true);

        private void Set(bool interactable)
        {
            foreach (var b in under)
            {
                // A button may already be destroyed when the panel is disabled, for instance as
                // the scene is torn down.
                if (b.IsAlive())
                    b.Interactable = interactable;
            }
        }
    }

    /// <summary>Keeps the settings' captions on what is set now.</summary>
    public sealed class SettingsCaptions : Behaviour
    {
        public Text? sharing;
        public string? sharingSetBy;
        public Text? volume;
        public Text? mute;
        public Text? fullScreen;
        public IBodySourceSettings? source;
        public Text? sourceChoice;
        public Text? poseModel;
        public Text? smoothing;
        public Text? sourceDetails;

        protected override void OnEnable()
        {
            // A camera may have been plugged in or out since the settings were last open.
            source?.Refresh();
            Refresh();
        }

        /// <summary>
        /// Polled because the buttons' listeners change only the settings, and F11 can switch full
        /// screen while the panel is open.
        /// </summary>
        protected override void Update() => Refresh();

        private void Refresh()
        {
            bool shared = EggCatch.Game.Sync.SyncManager.Sharing;
            string share = shared ? "On" : "Off";
            Set(sharing, sharingSetBy is null ? $"Share my game with viewers: {share}" : $"Share my game with viewers: {share} (set by {sharingSetBy})", shared);
            Set(volume, string.Create(CultureInfo.InvariantCulture, $"Volume: {PlayerSettings.Volume}%"));
            Set(mute, PlayerSettings.Muted ? "Sound: muted" : "Sound: on", !PlayerSettings.Muted);
            Set(fullScreen, Screen.FullScreen ? "Full screen: on (F11)" : "Full screen: off (F11)", Screen.FullScreen);
            if (source is null)
                return;
            var chosen = source.Chosen >= 0 && source.Chosen < source.Sources.Count ? source.Sources[source.Chosen].Label : "";
            Set(sourceChoice, source.Sources.Count > 1 ? chosen + "  ›" : chosen);
            Set(poseModel, $"Pose model: {source.PoseModel}");
            Set(smoothing, source.Smoothing ? "Smoothing: on" : "Smoothing: off", source.Smoothing);
            var lines = new List<string>();
            if (source.SetBy is { } by)
                lines.Add($"This run's source was set by {by}; a choice here is kept for the next run.");
            if (source.Details is { } details)
                lines.Add(details);
            if (source.Problem is { } problem)
                lines.Add(problem);
            if (source.Sources.Count == 1)
                lines.Add("No camera is connected.");
            Set(sourceDetails, string.Join("\n", lines));
        }

        /// <summary>The caption, and for an on/off setting its button's colour: green while on, grey while off.</summary>
        private static void Set(Text? text, string value, bool? on = null)
        {
            if (text is null)
                return;
            if (text.Content != value)
                text.Content = value;
            if (on is { } isOn && text.Transform.Parent?.GetComponent<Image>() is { } face)
            {
                var color = isOn ? OnColor : OffColor;
                if (face.Color != color)
                    face.Color = color;
            }
        }
    }

    /// <summary>
    /// A button whose action asks first: the first press changes its caption to <see cref="confirmText"/>, a second
    /// press within <see cref="ConfirmSeconds"/> acts; otherwise, or when its panel closes, it asks again.
    /// </summary>
    public sealed class ConfirmPress : Behaviour
    {
        public const float ConfirmSeconds = 6f;

        public Text? caption;
        public string confirmText = "";
        public System.Action? action;

        private string _normal = "";
        private float _armedUntil = float.NegativeInfinity;

        /// <summary>Whether the next press acts.</summary>
        public bool Armed => Time.UnscaledTime < _armedUntil;

        protected override void Awake()
        {
            _normal = caption?.Content ?? "";
            GetComponent<Button>()?.OnClick.AddListener(Press);
        }

        public void Press()
        {
            if (Armed)
            {
                Disarm();
                action?.Invoke();
                return;
            }
            _armedUntil = Time.UnscaledTime + ConfirmSeconds;
            if (caption is not null)
                caption.Content = confirmText;
        }

        protected override void Update()
        {
            if (!Armed && caption is not null && caption.Content != _normal)
                Disarm();
        }

        protected override void OnDisable() => Disarm();

        private void Disarm()
        {
            _armedUntil = float.NegativeInfinity;
            if (caption is not null)
                caption.Content = _normal;
        }
    }
}
