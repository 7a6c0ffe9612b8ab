using System.Globalization;
using corvix;
using EggCatch;
using Engine;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace Scenes.Samples;

/// <summary>
/// The calibration on the interactive body, seen from behind the sensor: the user's joints as balls, the floor
/// the user tracker reports, the three warning walls that fade in as the body nears the image edges or the
/// sensor, and a readout of the hold's progress, the successes, the measured floor height and pitch, and the phone's
/// yaw in the room (its inertial estimate, re-based on each success and stored for the next run).
/// Keys: T held stands the body in a T-pose; the arrows step it; Q and E turn it.
/// </summary>
public static class CalibrationSampleScene
{
    public const string HelpText = "T (held): T-pose    Arrows: step    Q / E: turn";
    public const string HintText = "Stand in T-pose for calibration";

    /// <summary>How long the pose must be held in this sample, seconds.</summary>
    public const float HoldSeconds = 2f;

    public static readonly Color WallColor = PlayAreaWalls.WallColor;

    public static void Build(IDesktopHooks? desktop)
    {
        var camera = SceneKit.MainCamera(new Vector3(0f, 0.35f, -1.4f), new Vector3(0f, -0.15f, 2.2f), 62f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.11f, 0.12f, 0.14f, 1f);
        SceneKit.Sun();

        var tracking = new GameObject("CorvixManager");
        SceneKit.Add<CorvixManager>(tracking, m =>
        {
            // Skeletons for the calibration and the warning, user frames for the floor; no images are shown.
            m.depthModuleOn = false;
            m.colorModuleOn = false;
            m.handsTrackerModuleOn = false;
            m.gesturesRecognizerModuleOn = false;
        });
        tracking.AddComponent<CurrentUserTracker>();
        EngineObject.DontDestroyOnLoad(tracking);

        var calibration = SceneKit.Add<TPoseCalibration>(new GameObject("TPoseCalibration"), c =>
        {
            c.calibrationTime = HoldSeconds;
            c.calibrationType = TPoseCalibration.CalibrationType.TPose;
        });
        // The phone's inertial estimate takes each success's rotation as the room's heading and keeps it in the
        // middleware's configuration, so the next run starts from it.
        var phone = IMURotation.Instance;
        calibration.onSuccess += phone.SetBaseRotation;
        SceneKit.Add<CalibrationInfo>(new GameObject("CalibrationInfo"), i =>
        {
            i.useCalibrationSensorOrientation = true;
            i.trackFloorHeight = true;
        });

        // The walls stand where the body would leave the view: at the image's side edges and 1.5 m from the sensor.
        var wallMaterial = PlayAreaWalls.Build(camera.Transform, (new Vector3(-1.25f, -0.1f, 2.3f), -90f, 2.6f), (new Vector3(1.25f, -0.1f, 2.3f), 90f, 2.6f),
            (new Vector3(0f, -0.1f, 1.5f), 0f, 2.5f)).gridMaterial;

        var floor = SceneKit.Solid("Floor", MeshFactory.Plane(6f, 6f, 12), SceneKit.Unlit(new Color(0.24f, 0.27f, 0.3f, 1f)),
            new Vector3(0f, -1.1f, 2.5f), Quaternion.Identity);

        var canvas = SceneKit.Canvas();
        var readout = SceneKit.Label(canvas, "Readout", "", new Vector2(0f, 1f), new Vector2(330f, -120f), new Vector2(620f, 220f),
            20, new Color(0.9f, 0.92f, 0.95f, 1f), TextAnchor.UpperLeft);
        var hint = SceneKit.Label(canvas, "Hint", HintText, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(900f, 50f),
            30, Color.White);
        // Bottom centre, as in the tracking sample: the "F1: help" label holds the bottom-left corner.
        SceneKit.Label(canvas, "Help", HelpText, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(900f, 30f),
            16, new Color(0.7f, 0.72f, 0.76f, 1f));

        var sample = new GameObject("CalibrationSample").AddComponent<CalibrationSample>();
        sample.Desktop = desktop;
        sample.Calibration = calibration;
        sample.Readout = readout;
        sample.Hint = hint;
        sample.Floor = floor.Transform;
        sample.WallMaterial = wallMaterial;
        sample.Joints = JointBalls();
    }

    private static Transform[] JointBalls()
    {
        var root = new GameObject("Joints");
        var material = SceneKit.Lit(new Color(0.95f, 0.85f, 0.35f, 1f));
        var mesh = MeshFactory.Sphere(0.045f, 12, 8);
        var balls = new Transform[Skeleton.JointCount];
        for (int j = 1; j < balls.Length; j++)
            balls[j] = SceneKit.Solid(((JointType)j).ToString(), mesh, material, Vector3.Zero, Quaternion.Identity, root.Transform).Transform;
        return balls;
    }

    /// <summary>Drives the interactive body from the keys, places the joint balls and the floor, writes the readout.</summary>
    public sealed class CalibrationSample : Behaviour
    {
        /// <summary>The desktop whose keys move the body; null without a desktop.</summary>
        public IDesktopHooks? Desktop;

        public TPoseCalibration? Calibration;
        public Engine.UI.Text? Readout;
        public Engine.UI.Text? Hint;
        public Transform? Floor;
        public Material? WallMaterial;
        public Transform[] Joints = [];

        private float progress;
        private bool holding;
        private int successes;
        private int fails;
        private float lastSuccessTime = float.NegativeInfinity;
        private Vector3 lastAngles;

        protected override void Start()
        {
            if (Calibration is null)
                return;
            Calibration.onStart += OnStart;
            Calibration.onProgress += OnProgress;
            Calibration.onFail += OnFail;
            Calibration.onSuccess += OnSuccess;
        }

        protected override void OnDestroy()
        {
            if (Calibration is null)
                return;
            Calibration.onStart -= OnStart;
            Calibration.onProgress -= OnProgress;
            Calibration.onFail -= OnFail;
            Calibration.onSuccess -= OnSuccess;
        }

        private void OnStart()
        {
            holding = true;
            progress = 0f;
        }

        private void OnProgress(float value) => progress = value;

        private void OnFail()
        {
            holding = false;
            fails++;
        }

        private void OnSuccess(Quaternion rotation)
        {
            holding = false;
            successes++;
            lastSuccessTime = Time.UnscaledTime;
            var e = rotation.EulerAngles;
            lastAngles = new Vector3(Mathf.DeltaAngle(0f, e.X), Mathf.DeltaAngle(0f, e.Y), 0f);
        }

        protected override void Update()
        {
            Desktop?.DriveBody(SceneList.CalibrationSample);
            PlaceJoints();
            PlaceFloor();
            WriteReadout();
        }

        private void PlaceJoints()
        {
            var skeleton = CurrentUserTracker.CurrentSkeleton;
            for (int j = 1; j < Joints.Length; j++)
            {
                var ball = Joints[j];
                if (ball is null)
                    continue;
                var joint = skeleton?.GetJoint((JointType)j);
                bool shown = joint is { Confidence: > 0.5f } && float.IsFinite(joint.Value.Real.X);
                ball.GameObject.SetActive(shown);
                if (shown)
                    ball.LocalPosition = CorvixUtils.ToVector3(joint!.Value) * 0.001f;
            }
        }

        // The floor the user tracker reports, in the sensor's frame: through its point, square to its normal.
        private void PlaceFloor()
        {
            var frame = CorvixManager.UserFrame;
            if (Floor is null || frame is null || frame.IsDisposed)
                return;
            var normal = CorvixUtils.ToVector3(frame.FloorNormal);
            if (normal.SqrMagnitude < 0.01f)
                return;
            var point = CorvixUtils.ToVector3(frame.Floor) * 0.001f;
            var up = normal.Normalized;
            // Centre the floor under the view, 2.5 m out, on the plane.
            var centre = new Vector3(0f, 0f, 2.5f);
            Floor.Position = centre - up * Vector3.Dot(centre - point, up);
            Floor.Rotation = Quaternion.FromToRotation(Vector3.Up, up);
        }

        private void WriteReadout()
        {
            var c = CultureInfo.InvariantCulture;
            float pitch = Mathf.DeltaAngle(0f, CalibrationInfo.SensorOrientation.EulerAngles.X);
            float warning = WallMaterial?.Color.A ?? 0f;
            string state = CurrentUserTracker.CurrentUser == 0 ? "No user in front of the sensor"
                : holding ? string.Format(c, "Holding: {0:0}%", progress * 100f)
                : Time.UnscaledTime - lastSuccessTime < HoldSeconds ? "Calibrated"
                : "Waiting for the pose";
            if (Readout is not null)
            {
                Readout.Content = string.Join('\n',
                    "Calibration",
                    state,
                    string.Format(c, "Successes: {0}    Fails: {1}", successes, fails),
                    string.Format(c, "Floor height: {0:0.00} m    Sensor pitch: {1:0.0}°", CalibrationInfo.FloorHeight, pitch),
                    successes == 0 ? "Body yaw: -    Phone pitch: -"
                        : string.Format(c, "Body yaw: {0:0}°    Phone pitch: {1:0}°", lastAngles.Y, lastAngles.X),
                    string.Format(c, "Play-area warning: {0:0.00}", warning),
                    string.Format(c, "Phone yaw in the room (IMURotation): {0:0}°", Mathf.DeltaAngle(0f, IMURotation.Instance.Rotation.EulerAngles.Y)));
            }
            if (Hint is not null)
            {
                Hint.Content = holding ? string.Format(c, "{0:0}%", progress * 100f)
                    : Time.UnscaledTime - lastSuccessTime < HoldSeconds ? "Calibrated"
                    : HintText;
            }
        }
    }
}
