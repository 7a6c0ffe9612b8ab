using corvix.body;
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
    /// The tracker's hand plane around the collar (metres): the mouse's place in the window is the hands' place on
    /// the part of it that the hand cursors spread over the whole view (<see cref="HandReach"/>), so the cursors
    /// stay where the mouse is.
    /// </summary>
    public static readonly Vector2 HandPlane = new(HandEstimator.PlaneWidthMm / 1000f, HandEstimator.PlaneHeightMm / 1000f);

    /// <summary>Metres between the two hands (either side of the mouse's place): close, so both cursors stay by it (about 20 pixels either side).</summary>
    public const float HandGap = 0.024f;

    /// <summary>
    /// The share of the hand plane kept clear at its edges: a hand on the plane's left edge (x = 0) counts as lost.
    /// </summary>
    public const float PlaneInset = 0.03f;
    public const float MinReach = 0.15f;
    public const float MaxReach = 0.7f;

    private Transform? _headPoint;
    private TPoseCalibration? _calibration;
    private bool _holdingTPose;
    // The arms hang until the mouse first moves over the window: a pointer left where the window opened never
    // rests the hands on a button (nor does the jump to its place when the window first sees it).
    private bool _armsResting = true;
    private Vector2 _restingMouse;
    private bool _mouseWasOnScreen;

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
        bool seen = _mouseWasOnScreen && Input.MouseOnScreen;
        _mouseWasOnScreen = Input.MouseOnScreen;
        if (_armsResting && !seen)
            _restingMouse = mouse;
        if (_armsResting && (mouse - _restingMouse).Magnitude > 2f)
            _armsResting = false;
        if (_armsResting)
        {
            Body.LeftHandTarget = null;
            Body.RightHandTarget = null;
        }
        else
        {
            // The window spans the part of the hand plane that the hand cursors spread over it.
            var on = HandReach.PlaneAt(new Vector2(mx + 0.5f, my + 0.5f));
            PlaceHands(Body, on.X, on.Y);
            // (In the T-pose the hands are not where the mouse puts them.)
            if (!_holdingTPose)
                FollowTheHands(Body, on.X, on.Y);
        }
        Body.TPose = _holdingTPose;
        Body.Grab = Input.GetKey(Key.G) || Input.GetMouseButton(1);
        StepAndTurn(Body);
    }

    /// <summary>
    /// Puts the wrists where the mouse is on the hand plane (<paramref name="u"/> from its left edge,
    /// <paramref name="v"/> from its bottom, 0…1), one either side, both inside the plane's inset.
    /// </summary>
    public static void PlaceHands(InteractiveBody body, float u, float v)
    {
        ArgumentNullException.ThrowIfNull(body);
        const float lo = PlaneInset, hi = 1f - PlaneInset;
        float half = HandGap * 0.5f / HandPlane.X;
        float left = Math.Clamp(u - half, lo, hi), right = Math.Clamp(u + half, lo, hi);
        float y = (Math.Clamp(v, lo, hi) - 0.5f) * HandPlane.Y;
        body.LeftHandTarget = new NVector3((left - 0.5f) * HandPlane.X, y, body.Reach);
        body.RightHandTarget = new NVector3((right - 0.5f) * HandPlane.X, y, body.Reach);
    }

    /// <summary>How fast the wrists are corrected by where the tracker sees the hands (per second, a share of the miss).</summary>
    public const float HandFollowGain = 6f;

    /// <summary>The most the wrists are moved off the mouse's place (metres): a hand that cannot reach stays where it can.</summary>
    public const float MaxHandCorrection = 0.15f;

    private NVector3 _leftFix, _rightFix;

    /// <summary>
    /// The tracker sees a hand a little beyond the wrist the mouse places (further out along the forearm): the
    /// wrists are moved by what it reports until the hands themselves are where the mouse is on the hand plane.
    /// </summary>
    private void FollowTheHands(InteractiveBody body, float u, float v)
    {
        if (CorvixManager.СurrentHands is not { } hands)
            return;
        float half = HandGap * 0.5f / HandPlane.X;
        float k = Math.Min(HandFollowGain * Time.DeltaTime, 1f);
        _leftFix = Corrected(_leftFix, hands.LeftHand, Math.Clamp(u - half, PlaneInset, 1f - PlaneInset), v, k);
        _rightFix = Corrected(_rightFix, hands.RightHand, Math.Clamp(u + half, PlaneInset, 1f - PlaneInset), v, k);
        body.LeftHandTarget += _leftFix;
        body.RightHandTarget += _rightFix;
    }

    private static NVector3 Corrected(NVector3 fix, corvix.HandContent? hand, float u, float v, float k)
    {
        // A lost hand reports x = −1; x = 0 is a hand at (or beyond) the plane's left edge, brought back in.
        if (hand is null || hand.X < 0f)
            return fix;
        // The plane's y grows downwards; the body's upwards.
        float ex = (u - hand.X) * HandPlane.X, ey = (hand.Y - (1f - Math.Clamp(v, PlaneInset, 1f - PlaneInset))) * HandPlane.Y;
        return NVector3.Clamp(fix + new NVector3(ex, ey, 0f) * k, new NVector3(-MaxHandCorrection), new NVector3(MaxHandCorrection));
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
