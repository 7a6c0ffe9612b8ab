using EggCatch;
using Engine;
using static Scenes.SceneKit;
using Quaternion = Engine.Maths.Quaternion;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace Scenes.Samples;

/// <summary>
/// What the sensor sees, through the threaded modules manager: the point cloud (or, switched in the settings, the
/// depth surface) of the room with the user in colour, every user's skeleton, the hand markers, the gesture lines
/// in the on-screen log and the trackers' rates; the touch camera orbits it and the settings panel switches the
/// modules and views. The scene never runs beside the session manager.
/// </summary>
public static class VisualizationScene
{
    /// <summary>Where the camera's pivot starts: in the sensor's frame, on the user standing in front of it (metres).</summary>
    public static readonly Vector3 PivotStart = new(0f, -0.25f, 2.2f);

    /// <summary>The camera's distance behind the pivot at the start: the view from the sensor.</summary>
    public const float CameraStartDistance = 3f;

    public const string SettingsName = "Settings";

    /// <summary>The settings toggles that can start switched off, in the panel's order, as a command line names them.</summary>
    public static readonly string[] ViewNames = ["depth", "colour", "users", "skeletons", "hands", "gestures", "background"];

    public static void Build(IDesktopHooks? desktop, IReadOnlyList<string>? viewsOff = null)
    {
        var rig = BuildCommon("Visualization", desktop, SceneList.Visualization);
        var modules = new GameObject("CorvixModules");
        SceneKit.Add<CorvixModules>(modules, m =>
        {
            m.issuesProcessorTemplate = new ObjectTemplate("IssuesProcessor", () => new GameObject("IssuesProcessor", typeof(IssuesProcessor)));
            m.depthUserVisualizationTemplate = new ObjectTemplate("UserTrackerVisualization", () => PointCloudObject(160, 1.4f));
            m.depthUserMeshVisualizationTemplate = new ObjectTemplate("UserTrackerVisMesh", DepthSurfaceObject);
            m.skeletonsVisualizationTemplate = new ObjectTemplate("SkeletonsVisualization", SkeletonViewsObject);
            m.handTrackerVisualizationTemplate = new ObjectTemplate("HandTrackerVisualization", () => HandsObject(rig.Canvas, rig.Camera.targetCamera!));
            m.gesturesVisualizationTemplate = new ObjectTemplate("GesturesVisualization", () => new GameObject("GesturesVisualization", typeof(GesturesVisualization)));
            m.perfomanceInfoText = Readout(rig.Camera.targetCamera!);
        });
        SettingsPanel(rig.Canvas, viewsOff ?? []);
        DebugPictures(rig.Camera.targetCamera!);
    }

    /// <summary>
    /// The cloud's depth texture (red, brightened) and camera texture on two small pictures at the view's lower left,
    /// through <see cref="DebugDepth"/>'s materials; they ride with the camera.
    /// </summary>
    private static void DebugPictures(Transform camera)
    {
        var depthMat = new Material(Shader.Find("Unlit/Texture")!) { Name = "DebugDepth", Color = new Color(3f, 3f, 3f, 1f) };
        var colourMat = new Material(Shader.Find("Unlit/Texture")!) { Name = "DebugSegmentation", Color = Color.White };
        SceneKit.Add<DebugDepth>(new GameObject("DebugDepth"), d =>
        {
            d._depthMat = depthMat;
            d._segmentationMat = colourMat;
        });
        // Texture row 0 is the image's top row: the quads show it upright.
        Mesh Upright()
        {
            var mesh = MeshFactory.Quad(0.16f, 0.12f);
            mesh.UV = mesh.UV.Select(static uv => new Vector2(uv.X, 1f - uv.Y)).ToArray();
            return mesh;
        }
        var depth = Solid("DepthPicture", Upright(), depthMat, new Vector3(-0.78f, -0.3f, 1f), Quaternion.Identity, camera);
        var colour = Solid("CameraPicture", Upright(), colourMat, new Vector3(-0.6f, -0.3f, 1f), Quaternion.Identity, camera);
        // The rates above them too: all at the view's left edge, in a window of any shape.
        var riders = new List<Transform> { depth.Transform, colour.Transform };
        foreach (var name in new[] { "PerformanceInfo", "PerformanceInfoPanel" })
        {
            if (camera.Find(name) is { } t)
                riders.Add(t);
        }
        SceneKit.Add<LeftEdgeAnchor>(new GameObject("LeftEdgeAnchor"), a =>
        {
            a.view = camera.GetComponent<Camera>();
            a.items = [.. riders];
        });
    }

    /// <summary>
    /// What the three visualisation scenes share: the camera on its touch pivot, a canvas with the log, the desktop's
    /// keys on the body in scene <paramref name="scene"/> (listed under F1).
    /// </summary>
    internal static (GameObject Canvas, ExceptionsLogger Log, TouchCameraControls Camera) BuildCommon(string name, IDesktopHooks? desktop, int scene)
    {
        var pivot = new GameObject("CameraPivot");
        pivot.Transform.Position = PivotStart;
        var marker = Solid("PivotMarker", MeshFactory.Sphere(0.06f), Unlit(new Color(1f, 0.85f, 0.2f, 1f)), Vector3.Zero, Quaternion.Identity, pivot.Transform);
        var camera = MainCamera(Vector3.Zero, Vector3.Forward, 52f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.1f, 1f);
        camera.Transform.SetParent(pivot.Transform, false);
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -CameraStartDistance);
        camera.Transform.LocalRotation = Quaternion.Identity;
        var controls = SceneKit.Add<TouchCameraControls>(pivot, c =>
        {
            c.targetCamera = camera.Transform;
            c.pivotRenderer = marker.GetComponent<MeshRenderer>();
            c.doubleTapInterval = 0.3f; // a double click with the mouse is slower than a tap
        });

        var canvas = Canvas();
        var logText = Label(canvas, "Log", "", new Vector2(0f, 1f), new Vector2(330f, -130f), new Vector2(640f, 240f), 16,
            new Color(0.95f, 0.95f, 0.75f, 1f), TextAnchor.UpperLeft);
        var log = SceneKit.Add<ExceptionsLogger>(new GameObject("ExceptionsLogger"), l =>
        {
            l.textField = logText;
            l.entryLifetime = 6f;
        });
        Label(canvas, "Title", name, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(400f, 30f), 20, new Color(0.8f, 0.85f, 0.9f, 1f));

        var desk = new GameObject("DesktopInput");
        var mouse = desk.AddComponent<TwoFingerMouse>();
        mouse.Desktop = desktop;
        mouse.Scene = scene;
        return (canvas, log, controls);
    }

    /// <summary>
    /// The rates of the user, skeleton and hand trackers: a 3D text on a dark backing panel that rides with the camera
    /// above the two pictures at the view's lower left, lines about 18 pixels high in a 720-pixel view.
    /// </summary>
    private static TextMesh Readout(Transform camera)
    {
        var go = new GameObject("PerformanceInfo");
        go.Transform.SetParent(camera, false);
        go.Transform.LocalPosition = new Vector3(-0.83f, -0.12f, 1f);
        go.Transform.LocalRotation = Quaternion.Identity;
        var text = go.AddComponent<TextMesh>();
        text.FontSize = 24;
        text.CharacterSize = 0.01f; // 0.024 scene units a line at 1 m: 18 pixels of a 720-pixel view at 52 degrees
        text.Anchor = TextAnchor.UpperLeft;
        text.Color = new Color(0.6f, 0.9f, 1f, 1f);
        Solid("PerformanceInfoPanel", MeshFactory.Quad(0.27f, 0.1f), Unlit(new Color(0.02f, 0.03f, 0.05f, 1f)),
            new Vector3(-0.715f, -0.16f, 1.002f), Quaternion.Identity, camera);
        return text;
    }

    internal static GameObject PointCloudObject(int hRes, float meshScaling)
    {
        var go = new GameObject("UserTrackerVisualization");
        SceneKit.Add<UserTrackerVisualization>(go, v =>
        {
            v.hRes = hRes;
            v.meshScaling = meshScaling;
            v.sampleMesh = VisualizationAssets.Octahedron();
            v.visualizationMaterial = new Material(VisualizationAssets.PointCloud()) { Name = "PointCloud" };
            v.userCols = VisualizationAssets.UserColours(Color.White);
            v.defaultColor = new Color(0.6f, 0.6f, 0.6f, 1f);
        });
        return go;
    }

    private static GameObject DepthSurfaceObject()
    {
        var go = new GameObject("UserTrackerVisMesh");
        SceneKit.Add<UserTrackerVisMesh>(go, v =>
        {
            v.meshMaterial = new Material(VisualizationAssets.DepthSurface()) { Name = "DepthSurface" };
            v.userCols = VisualizationAssets.UserColours(new Color(0f, 0f, 0f, 0f));
            v.defaultColor = new Color(0.6f, 0.6f, 0.6f, 1f);
        });
        return go;
    }

    /// <summary>Every user's joints (small oriented markers) and his stick figure.</summary>
    private static GameObject SkeletonViewsObject()
    {
        var go = new GameObject("SkeletonsVisualization");
        var jointMaterial = Unlit(new Color(1f, 1f, 1f, 1f));
        var boneMaterial = Unlit(new Color(0.2f, 1f, 0.9f, 1f));
        var ballMaterial = Unlit(new Color(1f, 0.95f, 0.3f, 1f));
        SceneKit.Add<SkeletonsVisualization>(go, v => v.jointTemplate = new ObjectTemplate("JointMarker",
            () => Solid("JointMarker", MeshFactory.Box(0.02f, 0.02f, 0.09f), jointMaterial, Vector3.Zero, Quaternion.Identity)));
        SceneKit.Add<SkeletonVisualization2>(go, v =>
        {
            v.jointTemplate = new ObjectTemplate("Joint", () => Solid("Joint", MeshFactory.Sphere(0.035f), ballMaterial, Vector3.Zero, Quaternion.Identity));
            v.connectionTemplate = new ObjectTemplate("Bone", BoneObject(boneMaterial));
        });
        return go;
    }

    /// <summary>A bone of unit length along its forward axis, starting at its origin.</summary>
    internal static Func<GameObject> BoneObject(Material material) => () =>
    {
        var bone = new GameObject("Bone");
        Solid("Shape", MeshFactory.Box(0.025f, 0.025f, 1f), material, new Vector3(0f, 0f, 0.5f), Quaternion.Identity, bone.Transform);
        return bone;
    };

    private static GameObject HandsObject(GameObject canvas, Transform camera)
    {
        var container = UiFill(canvas, "Hands");
        var go = new GameObject("HandTrackerVisualization");
        SceneKit.Add<HandTrackerVisualization>(go, v =>
        {
            v.handsContainer = container.Transform;
            v.sizeNormal = 34f;
            v.sizeClick = 58f;
            v.handImageTemplate = new ObjectTemplate("HandImage", () =>
            {
                var image = new GameObject("HandImage");
                image.AddComponent<RectTransform>();
                var img = image.AddComponent<Image>();
                img.RaycastTarget = false;
                return image;
            });
        });
        SceneKit.Add<HandPlaneOnView>(container, h => h.viewCamera = camera.GetComponent<Camera>());
        return go;
    }

    /// <summary>
    /// Keeps the hand markers' container over the hand tracker's plane of the user whose hands are shown first, as
    /// the camera sees it: the hand positions are fractions of that plane (centred on the user's collar,
    /// <see cref="corvix.HandTracker.PlaneWidthMm"/> wide and <see cref="corvix.HandTracker.PlaneHeightMm"/> high,
    /// X towards the user's right, Y down), so a marker sits where its hand is in the view. The container's width is
    /// negative when X grows to the left on screen (the sensor not mirrored, seen from the front).
    /// </summary>
    public sealed class HandPlaneOnView : Behaviour
    {
        public Camera? viewCamera;
        private CorvixModules? _modules;

        protected override void LateUpdate()
        {
            var modules = _modules.IsAlive() ? _modules : _modules = FindFirstObjectByType<CorvixModules>();
            var rect = GetComponent<RectTransform>();
            if (modules is null || rect is null || !viewCamera.IsAlive() || modules.HandTrackerData is not { NumUsers: > 0 } hands || modules.SkeletonData is not { } skeletons)
                return;
            var skeleton = skeletons.GetSkeletonByID(hands.UsersHands[0].UserId);
            if (skeleton is null)
                return;
            var collar = skeleton.Joints[(int)corvix.JointType.LeftCollar];
            if (collar.Confidence <= 0.5f)
                return;
            float toRight = modules.DepthSensor?.IsMirror() == true ? 1f : -1f;
            Vector3 OnPlane(float x, float y) => new Vector3(
                collar.Real.X + toRight * (x - 0.5f) * corvix.HandTracker.PlaneWidthMm,
                collar.Real.Y - (y - 0.5f) * corvix.HandTracker.PlaneHeightMm,
                collar.Real.Z) * 0.001f;
            var centre = viewCamera!.WorldToScreenPoint(OnPlane(0.5f, 0.5f));
            if (centre.Z <= 0f)
                return; // behind the camera
            float left = viewCamera.WorldToScreenPoint(OnPlane(0f, 0.5f)).X, right = viewCamera.WorldToScreenPoint(OnPlane(1f, 0.5f)).X;
            float bottom = viewCamera.WorldToScreenPoint(OnPlane(0.5f, 1f)).Y, top = viewCamera.WorldToScreenPoint(OnPlane(0.5f, 0f)).Y;
            float scale = rect.Canvas?.ScaleFactor ?? 1f;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
            rect.AnchoredPosition = new Vector2(left, bottom) / scale;
            rect.SizeDelta = new Vector2(right - left, top - bottom) / scale;
        }
    }

    /// <summary>The settings button and the panel of toggles that the <see cref="ModulesUI"/> reads and its handlers.</summary>
    private static void SettingsPanel(GameObject canvas, IReadOnlyList<string> viewsOff)
    {
        var open = Button(canvas, "SettingsButton", "Settings", new Vector2(1f, 1f), new Vector2(-90f, -30f), new Vector2(150f, 44f),
            new Color(0.25f, 0.35f, 0.55f, 0.95f), 22);
        var container = Panel(canvas, SettingsName, new Vector2(1f, 1f), new Vector2(-140f, -290f), new Vector2(250f, 440f),
            new Color(0.05f, 0.06f, 0.08f, 0.85f)).GameObject;
        string[] names = ["Depth", "Colour", "Users", "Skeletons", "Hands", "Gestures", "Depth mesh", "Background"];
        var toggles = new Toggle[names.Length];
        for (int i = 0; i < names.Length; i++)
            toggles[i] = SettingsToggle(container, names[i], new Vector2(0f, -40f - i * 46f),
                on: i != 6 && !viewsOff.Contains(names[i].ToLowerInvariant()));
        var borders = Button(container, "Borders", "Borders", new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(200f, 40f),
            new Color(0.55f, 0.35f, 0.15f, 1f), 20);

        var ui = SceneKit.Add<ModulesUI>(new GameObject("ModulesUI"), u =>
        {
            u.settingsContainer = container;
            (u.tDepth, u.tColor, u.tUser, u.tSkeleton, u.tHands, u.tGestures, u.tDepthMesh, u.tBackground) =
                (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5], toggles[6], toggles[7]);
        });
        open.OnClick.AddListener(ui.ToggleSettings);
        toggles[0].OnValueChanged.AddListener(_ => ui.DepthToggle());
        toggles[1].OnValueChanged.AddListener(_ => ui.ColorToggle());
        toggles[2].OnValueChanged.AddListener(_ => ui.UserToggle());
        toggles[3].OnValueChanged.AddListener(_ => ui.SkeletonToggle());
        toggles[4].OnValueChanged.AddListener(_ => ui.HandsToggle());
        toggles[5].OnValueChanged.AddListener(_ => ui.GesturesToggle());
        toggles[6].OnValueChanged.AddListener(ui.SwitchDepthVisualisation);
        toggles[7].OnValueChanged.AddListener(ui.SwitchBackground);
        borders.OnClick.AddListener(ui.SwitchBorders);
    }

    private static Toggle SettingsToggle(GameObject parent, string label, Vector2 position, bool on)
    {
        var row = UiChild(parent, label, new Vector2(0.5f, 1f), position, new Vector2(220f, 40f));
        var back = row.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.08f);
        var box = Panel(row, "Box", new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(28f, 28f), new Color(0.85f, 0.85f, 0.85f, 1f));
        var check = Panel(box.GameObject, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 18f), new Color(0.2f, 0.7f, 0.3f, 1f));
        Label(row, "Label", label, new Vector2(0f, 0.5f), new Vector2(125f, 0f), new Vector2(160f, 36f), 18, Color.White, TextAnchor.MiddleLeft);
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(on);
        return toggle;
    }

    /// <summary>
    /// The desktop's second finger while the scene lives: right-drag pinches, middle-drag moves two fingers (the
    /// mouse does not drive the hands here). Tab shows or hides the settings; the desktop's keys move the body.
    /// </summary>
    public sealed class TwoFingerMouse : Behaviour
    {
        /// <summary>The desktop whose keys move the body, and the scene they are asked for.</summary>
        public IDesktopHooks? Desktop;
        public int Scene;

        protected override void OnEnable() => Input.MouseEmulatesTwoFingers = true;

        protected override void OnDisable() => Input.MouseEmulatesTwoFingers = false;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Tab))
                FindFirstObjectByType<ModulesUI>()?.ToggleSettings();
            Desktop?.DriveBody(Scene);
        }
    }
}
