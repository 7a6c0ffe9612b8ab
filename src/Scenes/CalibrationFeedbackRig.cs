using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// What the player sees while calibrating in the game scene: the status panel (hint or percentage, with a square
/// whose colour follows the hold), the panel in the yard with the sensor's live pictures, the hold's 3D progress
/// text and the connection-lost sign, the controller calibration bar, the stick figure of the current user
/// standing in the yard, and the wireless controller's pointer at the figure's hand.
/// </summary>
public static class CalibrationFeedbackRig
{
    public const string PanelName = "CalibrationPanel";
    public const string AvatarName = "SkeletonAvatar";
    public const string PointerName = "ControllerPointer";
    public const string ConnectionLostText = "Sensor connection lost";
    public const string CalibratedSignName = "CalibratedSign";

    /// <summary>The hint after the first success: after a game over, and when a later hold broke off and froze the basket.</summary>
    public const string AgainText = "Stand in T-pose again to calibrate";

    /// <summary>Where re-centring puts the player's waist: in the yard, between the fence and the barn.</summary>
    public static readonly Vector3 FigureWaist = new(0f, 0.5f, 2.4f);

    /// <summary>The live-picture panel, upper left in front of the player, turned a little towards them.</summary>
    public static readonly Vector3 PanelPlace = new(-0.5f, 0.9f, 1.05f);

    private const float PictureWidth = 0.34f;
    private const float PictureHeight = 0.255f;

    /// <summary>
    /// Builds the feedback objects; <paramref name="calibrationHint"/> is the game's hint panel whose text shows the
    /// status. Returns the objects that belong to the calibration only (the stick figure, the controller at its hand,
    /// the hold's 3D progress text): the switch-over removes them when play begins, so they never stand in front of
    /// the menu or the game. The live-picture panel stays: it shows the connection-lost sign during play too.
    /// The status names the <paramref name="desktop"/>'s T-pose key where it has one.
    /// </summary>
    public static GameObject[] Build(GameObject calibrationHint, IDesktopHooks? desktop, bool flatCameraPicture = false)
    {
        ArgumentNullException.ThrowIfNull(calibrationHint);
        // A viewer follows the player's game and takes no body input: nothing here has anything to show there.
        if (GameMode.Mode == Mode.Viewer)
            return [];
        Add<BackTextureCreator>(new GameObject("BackTextureCreator"), t =>
        {
            t.userColorizeEnable = true;
            t.flatPicture = flatCameraPicture;
        });
        new GameObject("SensorDisconnectChecker").AddComponent<SensorDisconnectChecker>();
        StatusPanel(calibrationHint, desktop);
        var progress = LivePanel(ControllerBar(calibrationHint.Transform.Parent!.GameObject));
        var (figure, head) = Figure();
        return [figure, head, ControllerPointer(), progress];
    }

    private static void StatusPanel(GameObject panel, IDesktopHooks? desktop)
    {
        var text = panel.Transform.Find("Hint")?.GetComponent<Text>();
        var square = UiChild(panel, "CalibrationImage", new Vector2(0.5f, 0f), new Vector2(-380f, 130f), new Vector2(44f, 44f));
        var image = square.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = new Color(0.9f, 0.25f, 0.2f, 1f);
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(new Color(0.9f, 0.25f, 0.2f, 1f), 0f), new GradientColorKey(new Color(1f, 0.85f, 0.2f, 1f), 0.5f), new GradientColorKey(new Color(0.3f, 0.85f, 0.35f, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        // On the desktop the T key stands for the pose.
        string key = desktop?.TPoseKeyHint is { } hint ? " " + hint : "";
        Add<TPoseCalibrationUI>(new GameObject("CalibrationStatus"), u =>
        {
            u.calibrationStatusText = text;
            u.calibrationImage = image;
            u.imageGradient = gradient;
            u.startTooltip = GameScene.CalibrationHintText + key;
            u.tooltipAfterFirstCalibration = AgainText + key;
        });
        var canvas = panel.Transform.Parent!.GameObject;
        // At the top of the screen, clear of the start menu that comes up with it.
        var sign = UiChild(canvas, CalibratedSignName, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(640f, 84f));
        var shade = sign.AddComponent<Image>();
        shade.Color = new Color(0.16f, 0.42f, 0.2f, 0.85f);
        shade.RaycastTarget = false;
        Label(sign, "Text", CalibrationHints.CalibratedText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 70f), 40, Color.White);
        sign.SetActive(false);
        Add<CalibrationHints>(new GameObject("CalibrationHints"), h =>
        {
            h.hintPanel = panel;
            h.hintText = text;
            h.calibratedSign = sign;
        });
    }

    /// <summary>The controller calibration's panel on the HUD: a caption over a bar that fills from the left.</summary>
    private static (GameObject Panel, Image Bar) ControllerBar(GameObject canvas)
    {
        var panel = UiChild(canvas, "ControllerCalibration", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(420f, 70f));
        var shade = panel.AddComponent<Image>();
        shade.Color = new Color(0.1f, 0.08f, 0.05f, 0.6f);
        shade.RaycastTarget = false;
        Label(panel, "Caption", "Controller calibration", new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(400f, 30f), 22, Color.White);
        Panel(panel, "Track", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(380f, 18f), new Color(0.25f, 0.22f, 0.18f, 1f));
        var bar = Panel(panel, "Fill", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(380f, 18f), new Color(0.35f, 0.75f, 1f, 1f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        panel.SetActive(false);
        return (panel, bar);
    }

    private static GameObject LivePanel((GameObject Panel, Image Bar) controller)
    {
        var root = new GameObject(PanelName);
        root.Transform.Position = PanelPlace;
        root.Transform.Rotation = Quaternion.Euler(14f, -24f, 0f);
        var stack = new GameObject("StackPoint");
        stack.Transform.SetParent(root.Transform, false);
        var backdrop = Solid("BackGround", MeshFactory.Quad(PictureWidth * 2f + 0.06f, PictureHeight + 0.12f),
            Unlit(new Color(0.12f, 0.12f, 0.14f, 1f)), new Vector3(0f, -0.02f, 0.005f), Quaternion.Identity, stack.Transform);
        var items = new GameObject("VisualiserItems");
        items.Transform.SetParent(stack.Transform, false);
        var depth = Picture("DepthPicture", new Vector3(-PictureWidth * 0.5f - 0.01f, 0f, 0f), items.Transform, 1f);
        var colour = Picture("UserPicture", new Vector3(PictureWidth * 0.5f + 0.01f, 0f, 0f), items.Transform, 1f);
        var lost = new GameObject("ConnectionLostItems");
        lost.Transform.SetParent(stack.Transform, false);
        Solid("Sign", MeshFactory.Quad(PictureWidth * 2f, PictureHeight), Unlit(new Color(0.55f, 0.1f, 0.08f, 1f)), Vector3.Zero, Quaternion.Identity, lost.Transform);
        Text3d(lost.Transform, "Caption", ConnectionLostText, new Vector3(0f, 0.03f, -0.005f), 0.012f, Color.White);
        Text3d(lost.Transform, "Hint", "Check the sensor's cable and power", new Vector3(0f, -0.05f, -0.005f), 0.007f, new Color(1f, 0.85f, 0.8f, 1f));
        lost.SetActive(false);
        var progress = Text3d(stack.Transform, "ProgressText", "", new Vector3(0f, -PictureHeight * 0.5f - 0.045f, -0.005f), 0.01f, new Color(1f, 0.9f, 0.4f, 1f));
        Add<RGBCalibrationVisualizer>(root, v =>
        {
            v.sprt = depth;
            v.sprtColor = colour;
            v.BackGround = backdrop;
            v.ConnectionLostItems = lost;
            v.VisualiserItems = items;
            v.progressText = progress;
            v.controllerCalibrationUI = controller.Panel;
            v.controllerProgressbar = controller.Bar;
            v.autoFindGvrHead = false;
        });
        // Hidden until the visualiser opens the pictures.
        backdrop.SetActive(false);
        items.SetActive(false);
        return progress.GameObject;
    }

    /// <summary>A picture quad whose texture's first row is at its top edge.</summary>
    private static MeshRenderer Picture(string name, Vector3 at, Transform parent, float alpha)
    {
        var mesh = MeshFactory.Quad(PictureWidth, PictureHeight);
        mesh.UV = mesh.UV.Select(static uv => new Vector2(uv.X, 1f - uv.Y)).ToArray();
        var material = new Material(Shader.Find("Unlit/Texture")!) { Color = new Color(1f, 1f, 1f, alpha) };
        var renderer = Solid(name, mesh, material, at, Quaternion.Identity, parent).GetComponent<MeshRenderer>()!;
        renderer.Enabled = false;
        return renderer;
    }

    /// <summary>The stick figure: cream joints, wooden bones, a larger head, facing into the yard like the player.</summary>
    private static (GameObject Figure, GameObject Head) Figure()
    {
        var jointMesh = MeshFactory.Sphere(0.035f, 8, 6);
        var jointMaterial = Lit(new Color(1f, 0.95f, 0.8f, 1f));
        var boneMesh = MeshFactory.Box(0.03f, 0.03f, 1f);
        var boneMaterial = Lit(new Color(0.35f, 0.55f, 0.95f, 1f));
        var joint = new ObjectTemplate("AvatarJoint", () => Solid("AvatarJoint", jointMesh, jointMaterial, Vector3.Zero, Quaternion.Identity));
        var bone = new ObjectTemplate("AvatarBone", () =>
        {
            var go = new GameObject("AvatarBone");
            Solid("Shape", boneMesh, boneMaterial, new Vector3(0f, 0f, 0.5f), Quaternion.Identity, go.Transform);
            return go;
        });
        var head = Solid("AvatarHead", MeshFactory.Sphere(0.11f, 12, 8), jointMaterial, FigureWaist + new Vector3(0f, 0.7f, 0f), Quaternion.Identity);
        // Before the first calibration: a player standing where the sensor expects them (2.2 m away, waist 1.1 m below
        // the sensor's level plus the floor lift) shows up about where re-centring will put them.
        var figure = new GameObject(AvatarName);
        Add<SkeletonAvatar>(figure, a =>
        {
            a.jointTemplate = joint;
            a.connectionTemplate = bone;
            a.headTransform = head.Transform;
            a.rotate180 = true;
            a.startPoint = FigureWaist;
            a.basePivotOffset = new Vector3(0f, FigureWaist.Y - 0.9f, FigureWaist.Z + 2.2f);
        });
        return (figure, head);
    }

    /// <summary>The wireless controller at the figure's hand: a body, four button highlights and a stick.</summary>
    private static GameObject ControllerPointer()
    {
        var pointer = new GameObject(PointerName);
        pointer.Transform.LocalScale = Vector3.One * 2.5f;
        var body = Lit(new Color(0.18f, 0.18f, 0.2f, 1f));
        Solid("Body", MeshFactory.Box(0.05f, 0.03f, 0.13f), body, Vector3.Zero, Quaternion.Identity, pointer.Transform);
        GameObject Highlight(string name, Color color, Vector3 at)
        {
            var h = Solid(name, MeshFactory.Sphere(0.009f, 8, 6), Unlit(color), at, Quaternion.Identity, pointer.Transform);
            h.Transform.LocalScale = Vector3.Zero;
            return h;
        }
        var menu = Highlight("MenuHighlight", new Color(0.3f, 0.6f, 1f, 1f), new Vector3(-0.012f, 0.018f, 0.035f));
        var home = Highlight("HomeHighlight", Color.White, new Vector3(0.012f, 0.018f, 0.035f));
        var a = Highlight("AHighlight", new Color(0.3f, 0.9f, 0.35f, 1f), new Vector3(-0.012f, 0.018f, 0.01f));
        var b = Highlight("BHighlight", new Color(1f, 0.3f, 0.25f, 1f), new Vector3(0.012f, 0.018f, 0.01f));
        var stick = new GameObject("Stick");
        stick.Transform.SetParent(pointer.Transform, false);
        stick.Transform.LocalPosition = new Vector3(0f, 0.016f, -0.025f);
        // The shaft lies along the stick's −x, so the rest angle of −90° about z stands it upright.
        Solid("Shaft", MeshFactory.Cylinder(0.006f, 0.03f, 8), Lit(new Color(0.5f, 0.5f, 0.55f, 1f)),
            new Vector3(-0.015f, 0f, 0f), Quaternion.Euler(0f, 0f, 90f), stick.Transform);
        Add<PointerVisuals>(pointer, v =>
        {
            v.stick = stick.Transform;
            v.menuButton = menu.Transform;
            v.homeButton = home.Transform;
            v.buttonA = a.Transform;
            v.buttonB = b.Transform;
        });
        var right = Add<PointerRotation>(pointer, _ => { });
        var left = Add<PointerRotation>(pointer, r => r.Enabled = false);
        Add<PointerPassing>(new GameObject("PointerPassing"), p =>
        {
            p.pointerObject = pointer.Transform;
            p.leftHandRotator = left;
            p.rightHandRotator = right;
            p.attachToSkelJoint = true;
        });
        return pointer;
    }
}
