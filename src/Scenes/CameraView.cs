using corvix;
using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// A small view of what the sensor or camera sees, in a corner of the game: the picture mirrored as a mirror is (the
/// player's right hand on the right), the current user's skeleton over it with the left side drawn in one colour and
/// the right in another and the hands marked L and R (mirroring moves them, it does not swap them), and the hints
/// from what the tracker sees above it. It shows during the calibration and when V switches it on; while it shows
/// outside the calibration it keeps the picture modules running.
/// </summary>
public sealed class CameraView : Behaviour
{
    public const string ObjectName = "CameraView";
    public const string HintsName = "CameraHints";
    public const Key ToggleKey = Key.V;

    /// <summary>The view's size on the 1280 × 720 reference screen: a quarter of its width.</summary>
    public static readonly Vector2 Size = new(320f, 240f);

    private const int DotsPerBone = 4;

    private static readonly Color LeftColor = new(0.35f, 0.85f, 1f, 1f);
    private static readonly Color RightColor = new(1f, 0.55f, 0.15f, 1f);
    private static readonly Color MiddleColor = Color.White;

    public GameObject? view;
    public Image? picture;
    public Text? hints;
    public Text? leftLabel;
    public Text? rightLabel;

    /// <summary>The player switched the view on with the key (it shows during the calibration anyway).</summary>
    public bool requested;

    private readonly JointType[,] _bones = SkeletonAvatar.CreateConnectionsInfo();
    private readonly List<RectTransform> _dots = [];
    private Texture2D? _shownTexture;
    private StateGame? _state;
    private BackTextureCreator? _textures;
    private bool _modulesStarted;
    private FrameBorderIssue? _border;

    /// <summary>The hints on screen now.</summary>
    public IReadOnlyList<string> Hints { get; private set; } = [];

    /// <summary>Whether the view is on screen.</summary>
    public bool Shown => view.IsAlive() && view!.ActiveSelf;

    /// <summary>Builds the view, hidden, on <paramref name="canvas"/>'s right side.</summary>
    public static CameraView Build(GameObject canvas)
    {
        var root = UiChild(canvas, ObjectName, new Vector2(1f, 0f), new Vector2(-Size.X / 2f - 16f, Size.Y / 2f + 90f), Size + new Vector2(8f, 8f));
        var frame = root.AddComponent<Image>();
        frame.Color = new Color(0.1f, 0.08f, 0.05f, 0.8f);
        frame.RaycastTarget = false;
        var picture = UiChild(root, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, Size).AddComponent<Image>();
        picture.RaycastTarget = false;
        picture.Color = new Color(0.25f, 0.25f, 0.25f, 1f);
        // The camera texture holds the picture's top row first.
        picture.FlipVertical = true;
        var hints = Label(root, HintsName, "", new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(Size.X + 120f, 64f), 18, new Color(1f, 0.9f, 0.5f, 1f), TextAnchor.LowerCenter);
        var left = HandMark(picture.GameObject, "L", LeftColor);
        var right = HandMark(picture.GameObject, "R", RightColor);
        root.SetActive(false);
        return Add<CameraView>(new GameObject("CameraViewControl"), v =>
        {
            v.view = root;
            v.picture = picture;
            v.hints = hints;
            v.leftLabel = left;
            v.rightLabel = right;
        });
    }

    /// <summary>A hand's letter on a dark square, readable on any picture.</summary>
    private static Text HandMark(GameObject picture, string letter, Color color)
    {
        var mark = Panel(picture, letter, Vector2.Zero, Vector2.Zero, new Vector2(26f, 26f), new Color(0f, 0f, 0f, 0.65f));
        return Label(mark.GameObject, "Letter", letter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f), 20, color);
    }

    protected override void OnEnable() => Corvix.onIssueUpdateEvent += OnIssues;

    protected override void OnDisable()
    {
        Corvix.onIssueUpdateEvent -= OnIssues;
        StopModules();
    }

    private void OnIssues(IssuesData issues) =>
        _border = CurrentUserTracker.CurrentUser is var id and > 0 ? issues.GetUserIssue<FrameBorderIssue>(id) : null;

    protected override void Start()
    {
        _state = FindFirstObjectByType<StateGame>();
        _textures = FindFirstObjectByType<BackTextureCreator>();
        if (picture is not null)
        {
            for (int i = 0; i < Skeleton.JointCount + _bones.GetLength(0) * DotsPerBone; i++)
            {
                var dot = UiChild(picture.GameObject, "Dot", Vector2.Zero, Vector2.Zero, new Vector2(5f, 5f));
                var image = dot.AddComponent<Image>();
                image.RaycastTarget = false;
                dot.SetActive(false);
                _dots.Add(dot.GetComponent<RectTransform>()!);
            }
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
            requested = !requested;
        bool calibrating = _state is { State: StateGame.StateEnum.Calibration };
        bool show = requested || calibrating;
        if (view.IsAlive() && view!.ActiveSelf != show)
            view.SetActive(show);
        // Outside the calibration the picture modules are off: the view asks for them while it shows.
        if (show && !calibrating && !_modulesStarted && CorvixManager.Instance is { } manager)
        {
            manager.DepthModuleStart();
            _modulesStarted = true;
        }
        else if (!show && _modulesStarted)
        {
            StopModules();
        }
        if (!show)
            return;
        ShowPicture();
        var user = CurrentUserTracker.CurrentSkeleton;
        ShowSkeleton(user);
        // The hints change slowly: a few times a second is enough.
        if (Time.FrameCount % 6 != 0)
            return;
        var frame = CorvixManager.ColorFrame;
        Hints = PictureHints.For(user, _border, CorvixManager.SkeletonData?.NumUsers ?? 0, frame is null ? null : PictureHints.Brightness(frame.Pixels));
        var text = string.Join("\n", Hints);
        if (hints is not null && hints.Content != text)
            hints.Content = text;
    }

    private void StopModules()
    {
        if (!_modulesStarted)
            return;
        _modulesStarted = false;
        if (_state is not { State: StateGame.StateEnum.Calibration })
            CorvixManager.Instance.DepthModuleClose();
    }

    private void ShowPicture()
    {
        var texture = _textures.IsAlive() ? _textures!.GetRGBTexture : null;
        if (picture is null || texture is null || texture == _shownTexture)
            return;
        _shownTexture = texture;
        picture.Sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        picture.Color = Color.White;
    }

    /// <summary>The skeleton's joints and dots along its bones, where the mirrored picture shows them.</summary>
    private void ShowSkeleton(Skeleton? user)
    {
        int used = 0;
        if (user is not null)
        {
            for (int b = 0; b < _bones.GetLength(0); b++)
            {
                var a = user.GetJoint(_bones[b, 0]);
                var z = user.GetJoint(_bones[b, 1]);
                if (a.Confidence < 0.5f || z.Confidence < 0.5f)
                    continue;
                var color = SideColor(_bones[b, 1]);
                for (int k = 0; k <= DotsPerBone && used < _dots.Count; k++)
                    Place(_dots[used++], Lerp(OnPicture(a), OnPicture(z), k / (float)DotsPerBone), color, k == DotsPerBone ? 8f : 4f);
            }
        }
        for (int i = used; i < _dots.Count; i++)
        {
            if (_dots[i].GameObject.ActiveSelf)
                _dots[i].GameObject.SetActive(false);
        }
        PlaceLabel(leftLabel, user, JointType.LeftHand, JointType.LeftWrist);
        PlaceLabel(rightLabel, user, JointType.RightHand, JointType.RightWrist);
    }

    private static void PlaceLabel(Text? label, Skeleton? user, JointType hand, JointType wrist)
    {
        if (label is null)
            return;
        var j = user?.GetJoint(hand) is { Confidence: >= 0.5f } h ? h : user?.GetJoint(wrist) ?? default;
        bool show = j.Confidence >= 0.5f;
        var mark = label.GameObject.Transform.Parent!.GameObject;
        if (mark.ActiveSelf != show)
            mark.SetActive(show);
        if (show && mark.GetComponent<RectTransform>() is { } rt)
            rt.AnchorMin = rt.AnchorMax = OnPicture(j) + new Vector2(0f, 0.1f);
    }

    /// <summary>
    /// A joint's place on the view, 0 to 1 from its lower left: the picture is mirrored, so the joint's column from
    /// the sensor's left edge is measured from the view's right edge; rows count from the top.
    /// </summary>
    public static Vector2 OnPicture(Joint joint) => new(Math.Clamp(1f - joint.Proj.X, 0f, 1f), Math.Clamp(1f - joint.Proj.Y, 0f, 1f));

    private static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    private static void Place(RectTransform dot, Vector2 at, Color color, float size)
    {
        if (!dot.GameObject.ActiveSelf)
            dot.GameObject.SetActive(true);
        dot.AnchorMin = dot.AnchorMax = at;
        dot.SizeDelta = new Vector2(size, size);
        var image = dot.GameObject.GetComponent<Image>()!;
        if (image.Color != color)
            image.Color = color;
    }

    private static Color SideColor(JointType joint) => joint switch
    {
        >= JointType.LeftCollar and <= JointType.LeftFingertip or >= JointType.LeftHip and <= JointType.LeftFoot => LeftColor,
        >= JointType.RightCollar and <= JointType.RightFingertip or >= JointType.RightHip and <= JointType.RightFoot => RightColor,
        _ => MiddleColor,
    };
}
