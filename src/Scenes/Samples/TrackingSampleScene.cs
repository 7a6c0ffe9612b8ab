using System.Globalization;
using System.Text;
using corvix;
using EggCatch;
using Engine;
using Quaternion = Engine.Maths.Quaternion;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace Scenes.Samples;

/// <summary>
/// The tracking layer on its own, on the interactive body: the session manager, the current-user tracker and the
/// background builder, with the camera picture and the current user's silhouette (red) over it, and a readout of
/// the start-up, the sensor frames, the users, the current user's joints and hands and the trackers' times.
/// Mouse: both hands follow it; T (held): T-pose; G (held): close the hands; arrows: step; Q / E: turn;
/// W: wave.
/// </summary>
public static class TrackingSampleScene
{
    public const string HelpText = "Mouse: hands    T: T-pose    G: grab    Arrows: step    Q / E: turn    W: wave";

    /// <summary>Size of the pictures in the scene, metres (the camera frames them).</summary>
    public const float PictureWidth = 1.6f;
    public const float PictureHeight = 1.2f;

    public static void Build(IDesktopHooks? desktop)
    {
        var camera = SceneKit.MainCamera(new Vector3(0f, 0f, -1.45f), new Vector3(0f, 0f, 0f), 50f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.11f, 0.13f, 1f);

        // The pictures' rows run from the image's top row at texture row 0: the quads show them upright.
        var wall = SceneKit.Solid("CameraPicture", UprightQuad(), new Material(Shader.Find("Unlit/Texture")!) { Color = Color.White },
            new Vector3(0.35f, 0.1f, 0f), Quaternion.Identity);
        var silhouetteMaterial = new Material(Shader.Find("Unlit/Texture")!) { Color = new Color(1f, 1f, 1f, 0.6f), RenderQueue = 3000 };
        var silhouette = SceneKit.Solid("UserSilhouette", UprightQuad(), silhouetteMaterial, new Vector3(0.35f, 0.1f, -0.01f), Quaternion.Identity);

        var tracking = new GameObject("CorvixManager");
        SceneKit.Add<CorvixManager>(tracking, _ => { });
        tracking.AddComponent<CurrentUserTracker>();
        EngineObject.DontDestroyOnLoad(tracking);
        var creator = SceneKit.Add<BackTextureCreator>(new GameObject("BackTextureCreator"), c =>
        {
            c.userColorizeEnable = true;
            c.wall = wall;
        });

        var canvas = SceneKit.Canvas();
        var readout = SceneKit.Label(canvas, "Readout", "", new Vector2(0f, 1f), new Vector2(190f, -250f), new Vector2(360f, 480f),
            16, new Color(0.9f, 0.92f, 0.95f, 1f), TextAnchor.UpperLeft);
        SceneKit.Label(canvas, "Help", HelpText, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(1240f, 30f),
            16, new Color(0.7f, 0.72f, 0.76f, 1f));

        var sample = new GameObject("TrackingSample").AddComponent<TrackingSample>();
        sample.Desktop = desktop;
        sample.Creator = creator;
        sample.Silhouette = silhouette.GetComponent<MeshRenderer>();
        sample.Readout = readout;
    }

    /// <summary>A quad whose texture's first row is at its top edge.</summary>
    private static Mesh UprightQuad()
    {
        var mesh = MeshFactory.Quad(PictureWidth, PictureHeight);
        mesh.UV = mesh.UV.Select(static uv => new Vector2(uv.X, 1f - uv.Y)).ToArray();
        return mesh;
    }

    /// <summary>Drives the interactive body from mouse and keys and writes the readout.</summary>
    public sealed class TrackingSample : Behaviour
    {
        private const float ReadoutInterval = 0.2f;
        private readonly StringBuilder _text = new();
        private float _nextReadout;

        /// <summary>The desktop's keys on the body and its sensor readout; null without a desktop.</summary>
        public IDesktopHooks? Desktop;
        public BackTextureCreator? Creator;
        public MeshRenderer? Silhouette;
        public Text? Readout;

        protected override void Update()
        {
            Desktop?.DriveBody(SceneList.TrackingSample);
            if (Silhouette.IsAlive() && Creator.IsAlive() && Creator!.GetUserTexture is { } userTex && Silhouette!.Material.MainTexture != userTex)
                Silhouette.Material.MainTexture = userTex;
            if (Time.UnscaledTime >= _nextReadout && Readout.IsAlive())
            {
                _nextReadout = Time.UnscaledTime + ReadoutInterval;
                Readout!.Content = Describe();
            }
        }

        private string Describe()
        {
            var inv = CultureInfo.InvariantCulture;
            _text.Clear();
            _text.Append("Corvix start-up: ").Append(CorvixLoader.initState).Append('\n');
            var skeletons = CorvixManager.SkeletonData;
            _text.Append("Sensor frame: ").Append(Desktop?.LastSensorFrame ?? -1).Append('\n');
            _text.Append("Users in view: ");
            if (skeletons is null || skeletons.NumUsers == 0)
                _text.Append("none");
            else
                _text.AppendJoin(", ", skeletons.Skeletons.Select(static s => s.ID));
            _text.Append("\nCurrent user: ").Append(CurrentUserTracker.CurrentUser).Append("\n\n");
            foreach (var joint in new[] { JointType.Head, JointType.LeftWrist, JointType.RightWrist })
            {
                var v = AdaptationCorvixForEngine.ifConfidenceJointToVector3(joint);
                _text.Append(joint).Append(": ").Append(v.X.ToString("0.00", inv)).Append(", ")
                    .Append(v.Y.ToString("0.00", inv)).Append(", ").Append(v.Z.ToString("0.00", inv)).Append(" m\n");
            }
            if (CorvixManager.СurrentHands is { } hands)
            {
                AppendHand("Left hand", hands.LeftHand);
                AppendHand("Right hand", hands.RightHand);
            }
            _text.Append('\n');
            if (CorvixManager.UserTracker is { } users)
                _text.Append("User tracker: ").Append(users.GetProcessingTime().ToString("0.0", inv)).Append(" ms\n");
            if (CorvixManager.SkeletonTracker is { } skel)
                _text.Append("Skeleton tracker: ").Append(skel.GetProcessingTime().ToString("0.0", inv)).Append(" ms\n");
            if (CorvixManager.HandTracker is { } hand)
                _text.Append("Hand tracker: ").Append(hand.GetProcessingTime().ToString("0.0", inv)).Append(" ms\n");
            return _text.ToString();

            void AppendHand(string label, HandContent? h)
            {
                _text.Append(label).Append(": ");
                if (h is null || h.X < 0f)
                    _text.Append("not tracked\n");
                else
                    _text.Append(h.X.ToString("0.00", inv)).Append(", ").Append(h.Y.ToString("0.00", inv))
                        .Append(h.Click ? "  closed " : "  open ").Append(h.Pressure).Append('\n');
            }
        }
    }
}
