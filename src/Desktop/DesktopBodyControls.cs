using corvix.sim;
using EggCatch;
using Engine;
using Scenes;
using static Scenes.SceneKit;
using NVector3 = System.Numerics.Vector3;

namespace Desktop;

/// <summary>
/// The desktop's stand-in for a body in front of the sensor: the mouse moves both hands in front of the body
/// (the wheel reaches nearer or farther), T holds a T-pose, G or the right mouse button closes the hands, the
/// arrow keys step, Q and E turn. Without the middleware (head control) the mouse steers the head point instead.
/// It lives for the whole run.
/// </summary>
/// <remarks>
/// T starts a T-pose that the body holds until the calibration succeeds; then it lowers its arms by itself and
/// lets them hang until the mouse moves again. Holding T on changes nothing, so a key held a little too long
/// cannot start a second hold that breaks off when the key comes up (which would zero the measured arm length and
/// freeze the basket). T pressed again during a hold lets the pose go.
/// </remarks>
public sealed class DesktopBodyControls : Behaviour
{
    /// <summary>What the calibration hints add on the desktop.</summary>
    public const string TPoseKeyHint = "(hold T)";

    /// <summary>
    /// How far the hands' midpoint goes across the window, metres from the collar (x to the right, y up): from one
    /// edge of the window to the other, the outer hand reaches the edge of the tracker's hand plane (1.2 m by 0.9 m).
    /// </summary>
    public static readonly Vector2 HandSpan = new(1.0f, 0.9f);
    public const float MinReach = 0.15f;
    public const float MaxReach = 0.7f;

    private Transform? _headPoint;
    private TPoseCalibration? _calibration;
    private bool _holdingTPose;
    private bool _armsResting;
    private Vector2 _restingMouse;

    public InteractiveBody? Body { get; set; }

    /// <summary>Builds the controls on an object that survives scene loads.</summary>
    public static DesktopBodyControls Create(InteractiveBody body)
    {
        var go = new GameObject("DesktopControls");
        DontDestroyOnLoad(go);
        var controls = go.AddComponent<DesktopBodyControls>();
        controls.Body = body;
        return controls;
    }

    protected override void Update()
    {
        // In the game the hand cursors (or the head cursor) stand for the mouse.
        Screen.PointerVisible = SceneManager.ActiveSceneIndex != SceneList.Game;
        // The test scenes drive the body with keys of their own.
        if (SceneManager.ActiveSceneIndex > SceneList.Game)
            return;
        DesktopControllerKeys.Apply(CorvixSimulation.Controllers);
        if (Body is null)
            return;
        float w = Math.Max(Screen.Width, 1), h = Math.Max(Screen.Height, 1);
        var mouse = Input.MousePosition;
        float mx = Math.Clamp(mouse.X / w, 0f, 1f) - 0.5f, my = Math.Clamp(mouse.Y / h, 0f, 1f) - 0.5f;
        if (CorvixLoader.initState == CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED)
        {
            if (!_headPoint.IsAlive())
                _headPoint = GameObject.Find(GameScene.HeadPointName)?.Transform;
            if (_headPoint is not null)
                _headPoint.Position = GameLayout.Collar + new Vector3(mx * 0.6f, my * 0.6f, GameLayout.PointZ);
            return;
        }
        Body.Reach = Math.Clamp(Body.Reach + Input.MouseScrollDelta.Y * 0.04f, MinReach, MaxReach);
        if (Input.GetKeyDown(Key.T))
            HoldTPose(!_holdingTPose);
        if (_armsResting && (mouse - _restingMouse).Magnitude > 2f)
            _armsResting = false;
        if (_armsResting)
        {
            Body.LeftHandTarget = null;
            Body.RightHandTarget = null;
        }
        else
        {
            Body.PointBothHands(mx * HandSpan.X, my * HandSpan.Y);
        }
        Body.TPose = _holdingTPose;
        Body.Grab = Input.GetKey(Key.G) || Input.GetMouseButton(1);
        StepAndTurn(Body);
    }

    /// <summary>Whether the body holds the T-pose that T started (until the calibration succeeds).</summary>
    public bool HoldingTPose => _holdingTPose;

    private void HoldTPose(bool hold)
    {
        _holdingTPose = hold;
        if (!hold)
            return;
        if (!_calibration.IsAlive())
        {
            _calibration = TPoseCalibration.Instance;
            if (_calibration is not null)
                _calibration.onSuccess += OnCalibrated;
        }
    }

    private void OnCalibrated(Quaternion rotation)
    {
        if (!_holdingTPose)
            return;
        _holdingTPose = false;
        _armsResting = true;
        _restingMouse = Input.MousePosition;
    }

    protected override void OnDestroy()
    {
        if (_calibration.IsAlive())
            _calibration!.onSuccess -= OnCalibrated;
    }

    /// <summary>How far Q and E turn the body, in radians.</summary>
    public const float TurnStep = 0.3f;

    /// <summary>The arrows step the interactive body; Q and E turn it (every scene's desktop keys).</summary>
    public static void StepAndTurn(InteractiveBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (Input.GetKeyDown(Key.LeftArrow))
            body.StepLeft();
        if (Input.GetKeyDown(Key.RightArrow))
            body.StepRight();
        if (Input.GetKeyDown(Key.UpArrow))
            body.StepForward();
        if (Input.GetKeyDown(Key.DownArrow))
            body.StepBack();
        if (Input.GetKeyDown(Key.Q))
            body.Turn(TurnStep);
        if (Input.GetKeyDown(Key.E))
            body.Turn(-TurnStep);
    }

    /// <summary>The body-relative hand midpoint the controls ask for (for tests).</summary>
    public NVector3? HandsTarget => Body?.LeftHandTarget is { } l && Body.RightHandTarget is { } r ? (l + r) * 0.5f : null;
}
