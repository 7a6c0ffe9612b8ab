using System.Globalization;
using System.Text;
using corvix;
using EggCatch;
using Engine;
using GestureData = EggCatch.Controllers.GestureData;
using Quaternion = Engine.Maths.Quaternion;
using Vector2 = Engine.Maths.Vector2;
using Vector3 = Engine.Maths.Vector3;

namespace Scenes.Samples;

/// <summary>
/// The avatars on the project's characters, on whatever body the sensor sees. In front: the farmer driven by one
/// avatar at a time (Tab switches: the rigged avatar, the plain, the full and the rotations-only direct-mapping
/// avatar; they place bones at the user's own positions, so they take turns rather than stand inside each other),
/// with the grip bending its right hand's fingers. To its side: the stick figure, and the farmhand on a gentle idle
/// animation whose hands and feet the animator's inverse kinematics pins to the stick figure's wrists and ankles,
/// its head turned to the camera. A readout shows the avatar, the wrist and body speeds and the grip.
/// Keys: Tab next avatar, I inverse kinematics on and off, G (held) squeeze, the mouse the hands, T (held) T-pose,
/// arrows step, Q / E turn (listed under F1).
/// </summary>
public static class AvatarSampleScene
{
    public static readonly string[] AvatarNames = ["RiggedAvatar", "CorvixAvatar", "CorvixAvatarAdvanced", "RiggedAvatarAdvanced"];

    /// <summary>Where the avatars stand (depth) and how far to the side the stick figure and the IK farmhand stand, metres.</summary>
    public const float StandDepth = -2.2f;
    public const float IkSide = 1.1f;

    /// <summary>Where the camera stands and what it looks at (lowered for an avatar on the sensor's floor).</summary>
    public static readonly Vector3 CameraPosition = new(IkSide * 0.5f, 1.2f, 1.2f);
    public static readonly Vector3 CameraAim = new(IkSide * 0.5f, 0.85f, StandDepth);

    public static void Build(SceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var camera = SceneKit.MainCamera(CameraPosition, CameraAim, 50f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.11f, 0.13f, 1f);
        // The sun from behind the camera, so the avatars' fronts are lit.
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.Euler(45f, 200f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f, 1f);
        light.AmbientColor = new Color(0.45f, 0.47f, 0.52f, 1f);

        var tracking = new GameObject("CorvixManager");
        SceneKit.Add<CorvixManager>(tracking, m =>
        {
            m.depthModuleOn = false;
            m.colorModuleOn = false;
            m.gesturesRecognizerModuleOn = false;
        });
        tracking.AddComponent<CurrentUserTracker>();
        EngineObject.DontDestroyOnLoad(tracking);
        var joint = new ObjectTemplate("Joint", () => SceneKit.Solid("Joint", MeshFactory.Sphere(0.03f, 10, 6), new Color(0.95f, 0.85f, 0.3f, 1f), Vector3.Zero));
        var bone = new ObjectTemplate("Bone", () =>
        {
            // A unit length along +z from the origin, as the stick figure stretches it.
            var root = new GameObject("Bone");
            SceneKit.Solid("Stick", MeshFactory.Box(0.02f, 0.02f, 1f), new Color(0.9f, 0.9f, 0.95f, 1f), new Vector3(0f, 0f, 0.5f), root.Transform);
            return root;
        });
        // Made before the calibration exists, the stick figure finds none and is never re-centred: it keeps to the side.
        var stickFigure = SceneKit.Add<SkeletonAvatar>(new GameObject("SkeletonAvatar"), s =>
        {
            s.jointTemplate = joint;
            s.connectionTemplate = bone;
            s.basePivotOffset = new Vector3(IkSide, 0f, 0f);
        });

        var calibration = SceneKit.Add<TPoseCalibration>(new GameObject("TPoseCalibration"), c =>
        {
            c.calibrationTime = CalibrationSampleScene.HoldSeconds;
            c.calibrationType = TPoseCalibration.CalibrationType.TPose;
        });
        SceneKit.Add<CalibrationInfo>(new GameObject("CalibrationInfo"), i =>
        {
            i.useCalibrationSensorOrientation = true;
            i.trackFloorHeight = true;
        });
        var gestures = new GameObject("GestureData").AddComponent<GestureData>();

        var pad = SceneKit.Unlit(new Color(0.24f, 0.27f, 0.3f, 1f));
        var avatarFloor = SceneKit.Solid("AvatarFloor", MeshFactory.Plane(1.8f, 1.8f, 6), pad, new Vector3(0f, 0f, StandDepth), Quaternion.Identity);
        SceneKit.Solid("IkFloor", MeshFactory.Plane(1.8f, 1.8f, 6), SceneKit.Unlit(new Color(0.22f, 0.25f, 0.22f, 1f)),
            new Vector3(IkSide, 0f, StandDepth), Quaternion.Identity);

        var canvas = SceneKit.Canvas();
        var readout = SceneKit.Label(canvas, "Readout", "", new Vector2(0f, 1f), new Vector2(190f, -130f), new Vector2(360f, 240f),
            16, new Color(0.9f, 0.92f, 0.95f, 1f), TextAnchor.UpperLeft);

        SceneKit.Add<AvatarSample>(new GameObject("AvatarSample"), a =>
        {
            a.Calibration = calibration;
            a.Gestures = gestures;
            a.StickFigure = stickFigure;
            a.AvatarFloor = avatarFloor.Transform;
            a.Readout = readout;
            a.LookTarget = camera.Transform;
            a.FirstAvatar = Math.Clamp(settings.StartAvatar, 0, AvatarNames.Length - 1);
            a.CharacterFile = settings.AvatarCharacter;
            a.Desktop = settings.Desktop;
        });
    }

    /// <summary>Switches the avatars, drives the body's keys, keeps the IK targets on the stick figure and writes the readout.</summary>
    public sealed class AvatarSample : Behaviour
    {
        private const float ReadoutInterval = 0.2f;
        private readonly StringBuilder _text = new();
        private float _nextReadout;
        private GameObject? _character;
        private HandPressure? _grip;
        private IKControl? _ik;
        private Transform? _ikRoot;
        private bool _ikWired;

        public TPoseCalibration? Calibration;
        public GestureData? Gestures;
        public SkeletonAvatar? StickFigure;
        public Transform? AvatarFloor;
        public Text? Readout;
        /// <summary>The camera: lowered for the plain avatar, and the point the IK farmhand looks at.</summary>
        public Transform? LookTarget;

        /// <summary>The avatar shown first.</summary>
        public int FirstAvatar;

        /// <summary>A character file of the user's own (glTF 2.0 with a skin and the farmer's bone names); null for the farmer.</summary>
        public string? CharacterFile;

        /// <summary>The desktop whose keys and mouse move the body; null without a desktop.</summary>
        public IDesktopHooks? Desktop;

        private ObjectTemplate? _characterTemplate;

        /// <summary>Which of <see cref="AvatarNames"/> drives the farmer.</summary>
        public int Mode { get; private set; }

        /// <summary>The farmer as driven now.</summary>
        public GameObject? Character => _character;

        public IKControl? Ik => _ik;

        public HandPressure? Grip => _grip;

        protected override void Start()
        {
            _characterTemplate = Characters.Farmer;
            if (CharacterFile is { } file)
            {
                try
                {
                    _characterTemplate = Characters.Load(file);
                }
                catch (ModelLoadException ex)
                {
                    // The loader's refusal names the file and what is wrong with it: said on screen too, with what to do.
                    Debug.LogError(ex.Message + "; the farmer stands in");
                    ScreenNotice.Show(ex.Message + ". The farmer stands in: give --character a glTF 2.0 file with a skin.");
                }
            }
            ShowAvatar(FirstAvatar);
            BuildIkHumanoid();
        }

        protected override void Update()
        {
            Desktop?.DriveBody(SceneList.AvatarSample);
            if (Input.GetKeyDown(Key.Tab))
                ShowAvatar((Mode + 1) % AvatarNames.Length);
            if (Input.GetKeyDown(Key.I) && _ik.IsAlive())
                _ik!.ikActive = !_ik.ikActive;
            WireIkTargets();
            FollowHead();
            if (Time.UnscaledTime >= _nextReadout && Readout.IsAlive())
            {
                _nextReadout = Time.UnscaledTime + ReadoutInterval;
                Readout!.Content = Describe();
            }
        }

        protected override void LateUpdate()
        {
            PlacePlainAvatar();
            // The farmhand stands where the stick figure's waist is, on the floor.
            if (_ikRoot.IsAlive() && StickFigure.IsAlive() && StickFigure!.joints.TryGetValue(JointType.Waist, out var waist) && waist.ActiveSelf)
                _ikRoot!.Position = new Vector3(waist.Transform.Position.X, 0f, waist.Transform.Position.Z);
        }

        /// <summary>A fresh farmer driven by avatar <paramref name="mode"/>; the one before goes.</summary>
        public void ShowAvatar(int mode)
        {
            if (_character.IsAlive())
                Destroy(_character!);
            Mode = mode;
            var character = Instantiate(_characterTemplate ?? Characters.Farmer, new Vector3(0f, 0f, StandDepth), Quaternion.Identity);
            character.Name = "Farmer (" + AvatarNames[mode] + ")";
            var rig = character.GetComponent<BoneRig>()!;
            switch (mode)
            {
                case 0:
                    SceneKit.Add<RiggedAvatar>(character, a =>
                    {
                        AvatarRigs.Wire(a, rig);
                        a.tPC = Calibration;
                        a.startPoint = new Vector3(0f, 0f, StandDepth);
                    });
                    break;
                case 1:
                    SceneKit.Add<CorvixAvatar>(character, a => a.modelJoints = AvatarRigs.ModelJoints(rig));
                    break;
                case 2:
                    SceneKit.Add<CorvixAvatarAdvanced>(character, a => a.modelJoints = AvatarRigs.ModelJoints(rig));
                    break;
                default:
                    SceneKit.Add<RiggedAvatarAdvanced>(character, a => a.modelJoints = AvatarRigs.ModelJoints(rig, rotationsOnly: true));
                    break;
            }
            _grip = SceneKit.Add<HandPressure>(character, h => h.bones = AvatarRigs.RightGrip(rig));
            _character = character;
            _plainDepth = null;
            if (AvatarFloor.IsAlive())
                AvatarFloor!.Position = new Vector3(0f, 0f, StandDepth);
            if (LookTarget.IsAlive())
            {
                LookTarget!.Position = CameraPosition;
                LookTarget.LookAt(CameraAim);
            }
        }

        /// <summary>The user's distance from the sensor when the plain avatar first saw them (metres).</summary>
        private float? _plainDepth;

        /// <summary>
        /// The plain avatar puts its bones where the sensor sees the joints: at the sensor's own heights and at the
        /// user's distance. It is moved as a whole onto the floor (by the sensor's height) and to where the others
        /// stand (by the distance it first saw), so it stands on its floor tile beside the farmhand as they do, and
        /// steps from there.
        /// </summary>
        private void PlacePlainAvatar()
        {
            if (Mode != 1 || !_character.IsAlive() || _character!.GetComponent<CorvixAvatar>() is not { } plain
                || CurrentUserTracker.CurrentSkeleton is not { } skeleton)
                return;
            var torso = skeleton.GetJoint(JointType.Torso);
            if (_plainDepth is null && torso.Confidence > 0.5f && float.IsFinite(torso.Real.Z))
                _plainDepth = torso.Real.Z * 0.001f;
            var offset = new Vector3(0f, CalibrationInfo.FloorHeight, StandDepth + (_plainDepth ?? -StandDepth));
            // Each placed bone moves once: one under another placed bone moves with it.
            _placed.Clear();
            foreach (var m in plain.jointsRigged.Values)
            {
                if (m.bone.IsAlive())
                    _placed.Add(m.bone!);
            }
            foreach (var bone in _placed)
            {
                var up = bone.Parent;
                while (up is not null && !_placed.Contains(up))
                    up = up.Parent;
                if (up is null)
                    bone.Position += offset;
            }
        }

        private readonly HashSet<Transform> _placed = [];

        private void BuildIkHumanoid()
        {
            var humanoid = Instantiate(Characters.Farmhand, new Vector3(IkSide, 0f, StandDepth), Quaternion.Identity);
            humanoid.Name = "Farmhand (IK)";
            var rig = humanoid.GetComponent<BoneRig>()!;
            var animator = humanoid.AddComponent<Animator>();
            AvatarRigs.MapHumanoid(animator, rig);
            var controller = new RuntimeAnimatorController("FarmhandIdle");
            controller.AddLayer("Base", ikPass: true).AddState("Idle", new ProceduralClip("Idle", 4f, (a, t) => Idle(rig, t)));
            animator.RuntimeAnimatorController = controller;
            _ik = SceneKit.Add<IKControl>(humanoid, c =>
            {
                c.ikActive = true;
                c.lookObj = LookTarget;
            });
            _ikRoot = humanoid.Transform;
        }

        /// <summary>The idle: from the rest pose, arms lowered a little, elbows and knees soft, the chest breathing.</summary>
        private static void Idle(BoneRig rig, float t)
        {
            rig.ResetToRestPose();
            float breath = MathF.Sin(t * MathF.Tau);
            if (rig.Find("torso") is { } torso)
                torso.LocalRotation = Quaternion.Euler(2f * breath, 0f, 0f);
            if (rig.Find("shoulderLeft") is { } l)
                l.LocalRotation = Quaternion.Euler(0f, 10f, 60f);
            if (rig.Find("shoulderRight") is { } r)
                r.LocalRotation = Quaternion.Euler(0f, -10f, -60f);
            if (rig.Find("elbowLeft") is { } el)
                el.LocalRotation = Quaternion.Euler(0f, 20f, 0f);
            if (rig.Find("elbowRight") is { } er)
                er.LocalRotation = Quaternion.Euler(0f, -20f, 0f);
            foreach (var knee in new[] { "kneeLeft", "kneeRight" })
            {
                if (rig.Find(knee) is { } k)
                    k.LocalRotation = Quaternion.Euler(-8f, 0f, 0f);
            }
        }

        /// <summary>The IK targets are the stick figure's joint copies, made in its first frame.</summary>
        private void WireIkTargets()
        {
            if (_ikWired || !_ik.IsAlive() || !StickFigure.IsAlive() || StickFigure!.joints.Count == 0)
                return;
            var joints = StickFigure.joints;
            _ik!.rightHandObj = joints[JointType.RightWrist].Transform;
            _ik.leftHandObj = joints[JointType.LeftWrist].Transform;
            _ik.rightFootObj = joints[JointType.RightAnkle].Transform;
            _ik.leftFootObj = joints[JointType.LeftAnkle].Transform;
            _ikWired = true;
        }

        /// <summary>The rigged avatar's head direction is the head joint's orientation, as the view shows it.</summary>
        private void FollowHead()
        {
            if (Mode != 0 || !_character.IsAlive() || CurrentUserTracker.CurrentSkeleton is not { } skeleton)
                return;
            if (_character!.GetComponent<BoneRig>()?.Find("headDirection") is { } direction)
            {
                var q = CorvixUtils.ToQuaternionMirrored(skeleton.GetJoint(JointType.Head));
                if (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))
                    direction.LocalRotation = q;
            }
        }

        private string Describe()
        {
            var inv = CultureInfo.InvariantCulture;
            _text.Clear();
            _text.Append("Avatar ").Append(Mode + 1).Append(" of ").Append(AvatarNames.Length).Append(": ").Append(AvatarNames[Mode]).Append('\n');
            _text.Append("Current user: ").Append(CurrentUserTracker.CurrentUser).Append('\n');
            if (Gestures.IsAlive())
            {
                _text.Append("Wrist speed  left ").Append(Gestures!.leftWristSpeed.ToString("0.000", inv))
                    .Append("  right ").Append(Gestures.rightWristSpeed.ToString("0.000", inv)).Append(" m/step\n");
                _text.Append("Body speed ").Append(Gestures.speedBody.ToString("+0.000;-0.000", inv)).Append(" m/step\n");
            }
            if (_grip.IsAlive())
            {
                _text.Append("Grip ").Append(_grip!.pressure.ToString("0.00", inv)).Append("  (range ")
                    .Append(_grip.minPressure.ToString("0.00", inv)).Append(" to ").Append(_grip.maxPressure.ToString("0.00", inv)).Append(")\n");
            }
            _text.Append("IK: ").Append(_ik.IsAlive() && _ik!.ikActive ? "on" : "off").Append('\n');
            return _text.ToString();
        }
    }
}
