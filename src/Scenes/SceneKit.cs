/*
 * Builds scene objects from code: each helper creates a GameObject, attaches and fills in its
 * components, and returns the object or the component the caller goes on to configure. UI is built
 * from the top down: Canvas returns the root object, and UiChild and UiFill hang rectangles under
 * it, on which Label, Button and Panel put their graphics. Solid, Text3d, MainCamera and Sun make
 * the objects of the 3D scene. Add is for behaviours whose fields must be filled in before they
 * wake. Nothing is remembered between calls, so calling a helper twice makes two objects.
 */
using Engine;

namespace Scenes;

/// <summary>The small builders every scene uses: lit solids, a screen canvas, UI children, texts and buttons.</summary>
public static class SceneKit
{
    /// <summary>
    /// Positions and sizes given to the UI helpers are in units of this resolution, which the
    /// canvas scaler fits to the window: a centred label 1240 wide leaves 20 units free on each
    /// side.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>
    /// Each call makes a new material, so recolouring one leaves the others alone; objects meant to
    /// change together must be given the same instance.
    /// </summary>
    public static Material Lit(Color color) => new(Shader.Find("Standard")!) { Color = color };

    public static Material Unlit(Color color) => new(Shader.Find("Unlit/Color")!) { Color = color };

    public static GameObject Solid(string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        // Set after parenting, so the pose is relative to the parent, or to the world without one.
        // A unit-long box at z = 0.5 therefore runs from 0 to 1 along its parent's forward axis.
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The renderer draws with the caller's own instance, so whoever keeps the material can
        // still change the picture, as DebugDepth does with its two.
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    public static GameObject Solid(string name, Mesh mesh, Color color, Vector3 position, Transform? parent = null) =>
        Solid(name, mesh, Lit(color), position, Quaternion.Identity, parent);

    /// <summary>
    /// Text in the scene on a new object at <paramref name="at"/> (local to <paramref name="parent"/>, or in the
    /// world without one): one line is <paramref name="fontSize"/> × <paramref name="size"/> × 0.1 units high.
    /// </summary>
    public static TextMesh Text3d(Transform? parent, string name, string content, Vector3 at, float size, Color color,
        int fontSize = 40, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        var text = go.AddComponent<TextMesh>();
        text.Text = content;
        text.FontSize = fontSize;
        text.CharacterSize = size;
        text.Anchor = anchor;
        text.Color = color;
        return text;
    }

    public static Camera MainCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 60f)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = position;
        // Must follow the position, since the direction is worked out from where the camera
        // stands.
        camera.Transform.LookAt(lookAt);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.NearClipPlane = 0.03f;
        cam.FarClipPlane = 200f;
        cam.SkyTopColor = new Color(0.33f, 0.58f, 0.93f, 1f);
        cam.SkyHorizonColor = new Color(0.86f, 0.93f, 1f, 1f);
        return cam;
    }

    public static void Sun()
    {
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f, 1f);
        light.AmbientColor = new Color(0.45f, 0.47f, 0.52f, 1f);
    }

    public static GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = ReferenceResolution;
        return go;
    }

    /// <summary>A UI child anchored at <paramref name="anchor"/> of its parent (0,0 bottom-left … 1,1 top-right), pivot at its centre.</summary>
    public static GameObject UiChild(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors on one point make the size absolute. With anchor (1,1), position (-90,-30)
        // and size 150 × 44, the rectangle lies 15 to 165 units in from the right edge and 8 to 52
        // below the top.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A child that fills its parent.</summary>
    public static GameObject UiFill(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With the anchors on opposite corners the size is a difference from the parent's, so zero
        // matches it exactly and follows its resizing.
        rt.SizeDelta = Vector2.Zero;
        return go;
    }

    public static Text Label(GameObject parent, string name, string content, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UiChild(parent, name, anchor, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        // Lets the pointer through to the control under the text.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, int fontSize = 28)
    {
        var go = UiChild(parent, name, anchor, position, size);
        // This image is what the pointer hits; the caption over it is no raycast target.
        var image = go.AddComponent<Image>();
        image.Color = color;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = UiFill(go, "Caption").AddComponent<Text>();
        text.Content = caption;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        return button;
    }

    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = UiChild(parent, name, anchor, position, size).AddComponent<Image>();
        image.Color = color;
        // Keeps decoration from taking clicks: a settings row still gets those that land on its
        // box or check mark.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A component whose designer fields are set before it wakes: the object is built inactive, then activated.</summary>
    public static T Add<T>(GameObject go, Action<T> configure) where T : Behaviour, new()
    {
        // Remembered so that an object handed over inactive stays inactive.
        bool wasActive = go.ActiveSelf;
        // Must come before AddComponent, which on an active object would wake the component with
        // its fields still unset. Behaviours already on an active object are disabled and enabled
        // again by this.
        go.SetActive(false);
        var component = go.AddComponent<T>();
        configure(component);
        go.SetActive(wasActive);
        return component;
    }
}
