/*
 * Builds the demo world in code. Build places the camera, light and solids, gives the floor, ramp
 * and ball their colliders, and then hands the ball's body, its start point and a chime to a
 * DemoController. Solid and UiChild make bare objects, and the caller adds physics, text or a
 * button to them. The class keeps no reference to what it built: afterwards DemoController runs
 * the demo each frame, and the sound button calls into it.
 */
using Engine;

namespace Scenes.Demo;

/// <summary>
/// The first playable window: a lit floor, a wooden ramp with a ball rolling down it onto the floor, a label
/// with the controls and a button that plays a sound.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// DemoController.Update reads these two keys, so a change of key there needs a change of text
    /// here.
    /// </summary>
    public const string ControlsText = "Space: roll the ball again    Esc: quit";
    public const string SoundButtonText = "Play sound";

    public static readonly Color FloorColor = new(0.38f, 0.66f, 0.3f, 1f);
    public static readonly Color RampColor = new(0.72f, 0.48f, 0.26f, 1f);
    public static readonly Color BallColor = new(0.98f, 0.94f, 0.84f, 1f);
    public static readonly Color PostColor = new(0.5f, 0.32f, 0.18f, 1f);

    /// <summary>Slope of the ramp in degrees.</summary>
    public const float RampAngle = 20f;

    /// <summary>
    /// Just above rest on the board's high left end. At x = -2.3 the board's midline is at 1.05 +
    /// 1.8 * tan 20° ≈ 1.705, its surface about 0.064 higher, and a touching ball of radius 0.25
    /// has its centre another 0.266 up, at about 2.035. Moving the ramp or changing RampAngle or
    /// the radius means working this out again.
    /// </summary>
    public static readonly Vector3 BallStart = new(-2.3f, 2.05f, 1f);

    public static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 2.4f, -6f);
        camera.Transform.LookAt(new Vector3(0f, 0.6f, 1f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.SkyTopColor = new Color(0.36f, 0.6f, 0.92f, 1f);
        cam.SkyHorizonColor = new Color(0.8f, 0.9f, 1f, 1f);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f, 1f);
        light.AmbientColor = new Color(0.42f, 0.45f, 0.5f, 1f);

        var floor = Solid("Floor", MeshFactory.Plane(30f, 30f), FloorColor, Vector3.Zero, Quaternion.Identity);
        floor.Tag = "Ground";
        var floorCollider = floor.AddComponent<BoxCollider>();
        // The box reaches from y = -0.2 to 0, so its top is level with the drawn plane and the
        // ball rolls on what the player sees.
        floorCollider.Size = new Vector3(30f, 0.2f, 30f);
        floorCollider.Center = new Vector3(0f, -0.1f, 0f);

        // The ramp board runs left to right across the view, high on the left.
        var ramp = Solid("Ramp", MeshFactory.Box(4.2f, 0.12f, 1.2f), RampColor,
            new Vector3(-0.5f, 1.05f, 1f), Quaternion.Euler(0f, 0f, -RampAngle));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4.2f, 0.12f, 1.2f);
        // The posts stand from y = 0 to 1.75 and end inside the board, whose surface is at about
        // 1.79 there. They get no collider: the ramp stays up because it has no Rigidbody, not
        // because they carry it.
        Solid("Post", MeshFactory.Box(0.16f, 1.75f, 0.16f), PostColor, new Vector3(-2.35f, 0.875f, 1.45f), Quaternion.Identity);
        Solid("Post", MeshFactory.Box(0.16f, 1.75f, 0.16f), PostColor, new Vector3(-2.35f, 0.875f, 0.55f), Quaternion.Identity);

        var ball = Solid("Ball", MeshFactory.Sphere(0.25f), BallColor, BallStart, Quaternion.Identity);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.05f;
        body.AngularDrag = 0.4f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.7f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);

        SceneKit.Text3d(null, "Title", "EggCatch", new Vector3(1.2f, 2.6f, 2.5f), 0.15f, new Color(0.55f, 0.2f, 0.12f, 1f));

        var controller = new GameObject("Demo").AddComponent<DemoController>();
        controller.Ball = body;
        // The same point the ball was created at, so a respawn repeats the first run.
        controller.BallStart = BallStart;
        controller.Sound = controller.GameObject.AddComponent<AudioSource>();
        controller.Chime = SoundSynth.BonusChime();

        BuildUi(controller);
    }

    private static void BuildUi(DemoController controller)
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280f, 720f);

        var label = UiChild(canvasObject, "Controls", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(620f, 40f));
        var labelText = label.AddComponent<Text>();
        labelText.Content = ControlsText;
        labelText.FontSize = 24;
        labelText.Color = new Color(0.1f, 0.12f, 0.2f, 1f);
        labelText.Alignment = TextAnchor.MiddleLeft;

        var button = UiChild(canvasObject, "Sound Button", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(220f, 64f));
        button.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0f);
        button.AddComponent<Image>().Color = new Color(0.92f, 0.55f, 0.2f, 1f);
        button.AddComponent<Button>().OnClick.AddListener(controller.PlaySound);
        var caption = UiChild(button, "Caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var captionText = caption.AddComponent<Text>();
        captionText.Content = SoundButtonText;
        captionText.FontSize = 26;
        captionText.Alignment = TextAnchor.MiddleCenter;
        // Keeps the caption out of pointer hits, so a press on the words lands on the button's
        // Image.
        captionText.RaycastTarget = false;
    }

    private static GameObject UiChild(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // Takes the pivot from the anchors' left and top: (0, 1) hangs the controls label by its
        // top left corner and (1, 0) the button by its bottom right, so position acts as a margin
        // from that corner. The stretched caption has zero offset and size, so its pivot does not
        // matter.
        rt.Pivot = new Vector2(anchorMin.X, anchorMax.Y);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Gives a solid that is only drawn: it has no collider until the caller adds one, and its own
    /// Material, so recolouring it leaves the others alone.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!) { Color = color };
        return go;
    }
}
