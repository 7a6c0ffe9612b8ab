using EggCatch;
using Engine;

namespace Scenes;

/// <summary>
/// Decides when the game scene's calibration hint panel is on screen, and shows the "Calibrated — lower your arms"
/// sign after each success. The panel shows while the scene waits for its first calibration, during a later hold
/// and its "Done", and while the basket is frozen because a later hold broke off (the arm length is then 0 until a
/// new hold starts): then its text tells the player to stand in the T-pose again. An empty text shows no panel.
/// A Viewer's panel follows the Player's, so this does nothing there.
/// </summary>
public sealed class CalibrationHints : Behaviour
{
    public const string CalibratedText = "Calibrated — lower your arms";

    public GameObject? hintPanel;
    public Text? hintText;
    public GameObject? calibratedSign;

    private TPoseCalibration? _calibration;
    private StateGame? _state;
    private bool _holding;
    private float _signUntil = float.NegativeInfinity;

    /// <summary>Whether the basket is frozen by a hold that broke off after a success.</summary>
    public static bool BasketFrozen => DataAboutCurrentSkeleton.isFirstCalibrationComplete && DataAboutCurrentSkeleton.lenghtHand == 0f;

    protected override void Start()
    {
        _state = FindFirstObjectByType<StateGame>();
        _calibration = FindFirstObjectByType<TPoseCalibration>();
        if (_calibration is null)
            return;
        _calibration.onStart += OnStart;
        _calibration.onFail += OnFail;
        _calibration.onSuccess += OnSuccess;
    }

    protected override void OnDestroy()
    {
        if (_calibration is null)
            return;
        _calibration.onStart -= OnStart;
        _calibration.onFail -= OnFail;
        _calibration.onSuccess -= OnSuccess;
    }

    private void OnStart() => _holding = true;

    private void OnFail() => _holding = false;

    private void OnSuccess(Quaternion rotation)
    {
        _holding = false;
        _signUntil = Time.UnscaledTime + _calibration!.CalibrationTime;
    }

    protected override void LateUpdate()
    {
        if (GameMode.Mode == Mode.Viewer)
            return;
        bool signShown = Time.UnscaledTime < _signUntil;
        if (calibratedSign.IsAlive() && calibratedSign!.ActiveSelf != signShown)
            calibratedSign.SetActive(signShown);
        if (!hintPanel.IsAlive())
            return;
        bool waiting = _state.IsAlive() && _state!.State == StateGame.StateEnum.Calibration;
        bool hasText = hintText.IsAlive() && hintText!.Content.Length > 0;
        // With no body tracking there is nothing to calibrate: the failure's notice stands in for the hint.
        bool show = hasText && (waiting || _holding || signShown || BasketFrozen) && !TrackingFailureNotice.Failed;
        if (hintPanel!.ActiveSelf != show)
            hintPanel.SetActive(show);
    }
}
