using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// On every screen for the whole run: a sign at the top right while a camera is on, and under it what is wrong with
/// the body source (a kept camera that is gone, a camera unplugged or silent), so the player knows at once.
/// </summary>
public sealed class CameraStatus : Behaviour
{
    public const string SignName = "CameraOnSign";
    public const string SignText = "Camera on";
    public const string ProblemName = "BodySourceProblem";

    public IBodySourceSettings? source;
    public GameObject? sign;
    public GameObject? problemBand;
    public Text? problem;

    public static CameraStatus Create(IBodySourceSettings source)
    {
        var canvas = Canvas("CameraStatusCanvas");
        canvas.GetComponent<Canvas>()!.SortingOrder = 15;
        DontDestroyOnLoad(canvas);
        var sign = UiChild(canvas, SignName, new Vector2(1f, 1f), new Vector2(-92f, -66f), new Vector2(160f, 36f));
        var shade = sign.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        shade.RaycastTarget = false;
        Panel(sign, "Light", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(16f, 16f), new Color(0.95f, 0.15f, 0.1f, 1f));
        Label(sign, "Text", SignText, new Vector2(0.5f, 0.5f), new Vector2(12f, 0f), new Vector2(130f, 32f), 20, Color.White);
        // Along the bottom, clear of the titles, the score and the hints above it and of the corners' labels and view.
        var band = UiChild(canvas, ProblemName, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 64f));
        var bandShade = band.AddComponent<Image>();
        bandShade.Color = new Color(0.45f, 0.08f, 0.05f, 0.95f);
        bandShade.RaycastTarget = false;
        var text = Label(band, "Text", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 60f), 19, Color.White);
        sign.SetActive(false);
        band.SetActive(false);
        return Add<CameraStatus>(canvas, c =>
        {
            c.source = source;
            c.sign = sign;
            c.problemBand = band;
            c.problem = text;
        });
    }

    protected override void Update()
    {
        if (source is null)
            return;
        bool on = source.CameraOn;
        if (sign.IsAlive() && sign!.ActiveSelf != on)
            sign.SetActive(on);
        var text = source.Problem;
        bool show = text is not null;
        if (problemBand.IsAlive() && problemBand!.ActiveSelf != show)
            problemBand.SetActive(show);
        if (show && problem is not null && problem.Content != text)
            problem.Content = text!;
    }
}
