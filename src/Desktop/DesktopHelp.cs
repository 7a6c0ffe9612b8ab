using corvix.sim;
using EggCatch;
using Engine;
using Scenes;

namespace Desktop;

/// <summary>
/// The rows of the F1 help: for each scene only the keys and mouse actions that do something there on the desktop (the
/// samples' rows stand beside their keys in <see cref="SampleBodyKeys"/>).
/// </summary>
public static class DesktopHelp
{
    internal static readonly (string, string) Quit = ("Esc", "quit");
    internal static readonly (string, string) Close = ("F1", "close this help");
    internal static readonly (string, string) FullScreen = ("F11", "full screen on or off");
    internal static readonly (string, string) Steps = ("Arrows / Q, E", "step / turn");
    internal static readonly (string, string) Back = ("Backspace", "back to the mode choice");
    private static readonly (string, string) ViewRow = (CameraView.ToggleKey.ToString(), "the camera's picture on or off");

    /// <summary>The phone worn on the head (<see cref="DesktopPhone"/>): it turns the view in the game.</summary>
    public static readonly (string, string) PhoneRow = ("U / O, Y / N, P", "phone on the head: turn, tilt, straight ahead");

    /// <param name="scene">The scene's index.</param>
    /// <param name="autoplay">The autoplay player plays: the body takes no keys.</param>
    /// <param name="camera">The camera that moves the body, when one does: it takes no keys either.</param>
    public static SceneHelp? For(int scene, bool autoplay, ICameraRun? camera = null)
    {
        var help = Rows(scene, autoplay || camera is not null);
        if (camera is null || help is null || help.Permanent)
            return help;
        // What the camera delivers, under the keys.
        var parts = camera.Source.DetailParts;
        return help with { Rows = [.. help.Rows, ("Camera", camera.Source.Name), .. parts.Select(static p => ("", p))] };
    }

    private static SceneHelp? Rows(int scene, bool autoplay)
    {
        bool headControl = CorvixLoader.initState == CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED;
        var help = scene switch
        {
            SceneList.Consent => new([("Mouse", "tick the box, press the buttons"), FullScreen, Close]),
            SceneList.ModeChoice => new([("Mouse", "click a button, or rest the hands on it"), ("G, right button (hold)", "close the hands: press sooner"),
                Quit, FullScreen, Close]),
            SceneList.Game => GameRows(autoplay, headControl),
            SceneList.TestControl => new([("Mouse", "move the control point; the basket follows"), ("F1", "frame rate on or off")], Permanent: true),
            _ => SampleBodyKeys.HelpFor(scene),
        };
        return WayBack.HasWayBack(scene) && help is not null ? WithBack(help) : help;
    }

    /// <summary>The way back to the mode choice, listed before Esc, F11 and F1.</summary>
    private static SceneHelp WithBack(SceneHelp help)
    {
        var rows = help.Rows.ToList();
        int at = rows.FindIndex(static r => r == Quit || r == FullScreen || r == Close);
        rows.Insert(at < 0 ? rows.Count : at, Back);
        return help with { Rows = rows };
    }

    /// <summary>Esc where something quits on it (the session manager or the run's exit), F11 and F1.</summary>
    internal static (string, string)[] Closing() =>
        EngineObject.FindFirstObjectByType<EmergencyExit>() is not null || EngineObject.FindFirstObjectByType<CorvixManager>() is not null
            ? [Quit, FullScreen, Close]
            : [FullScreen, Close];

    private static SceneHelp GameRows(bool autoplay, bool headControl)
    {
        var rows = new List<(string, string)>();
        bool viewer = GameMode.Mode == Mode.Viewer;
        if (!autoplay && !viewer)
        {
            if (headControl)
            {
                rows.Add(("Mouse", "steer the head point: the basket and the head cursor"));
            }
            else
            {
                var state = EngineObject.FindFirstObjectByType<StateGame>()?.State;
                if (state == StateGame.StateEnum.Calibration || CalibrationHints.BasketFrozen)
                    rows.Add(("T", "T-pose until calibrated (T again: let go)"));
                rows.Add(("Mouse", state == StateGame.StateEnum.Game ? "move both hands: the basket" : "move both hands: the cursors"));
                rows.Add(("Wheel", "reach nearer / farther"));
                if (state == StateGame.StateEnum.Menu)
                    rows.Add(("G, right button (hold)", "close the hands: press a button"));
                rows.Add(Steps);
                if (state == StateGame.StateEnum.Calibration)
                    rows.Add(("C / X, M H A B, I J K L", "controller: calibrate, buttons, stick"));
            }
        }
        if (!viewer && !headControl)
            rows.Add(ViewRow);
        // The phone turns the view only when it is worn on the head (a headset) or on the phone platform.
        if (CorvixSimulation.HeadCamera is not null || GameVersion.currentPlatform == Platform.IOS)
            rows.Add(PhoneRow);
        rows.Add(Quit);
        rows.Add(FullScreen);
        rows.Add(Close);
        return new SceneHelp(rows);
    }
}
