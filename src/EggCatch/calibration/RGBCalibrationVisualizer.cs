using System.Collections;
using System.Globalization;
using EggCatch.Controllers;
using EggCatch.Tracking;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;

namespace EggCatch.Calibration;

/// <summary>
/// The calibration panel in the 3D scene: the sensor's live pictures while the player calibrates, the hold's
/// progress as a 3D text, the bar of a wireless controller's calibration, and the connection-lost items while the
/// sensor does not answer. It switches the middleware's depth, colour and user modules on while the pictures are
/// needed and off again after a successful calibration, or when a later hold stalls for half a second.
/// </summary>
public sealed class RGBCalibrationVisualizer : Behaviour
{
    public const string ProgressPrefix = "CALIBRATION  ";

    /// <summary>After the first success, a hold that has not progressed for this long closes the pictures.</summary>
    public const float StallSeconds = 0.5f;

    public MeshRenderer? sprt;
    public MeshRenderer? sprtColor;
    public GameObject? BackGround;
    public GameObject? ConnectionLostItems;
    public GameObject? VisualiserItems;
    public Transform? headAnchor;
    public TextMesh? progressText;
    public GameObject? controllerCalibrationUI;
    public Image? controllerProgressbar;
    public bool autoFindGvrHead;

    public Transform? stackPoint;
    public bool streamingEnabled;
    public bool calibratedOnce;
    public bool firstCalibrationEvent = true;
    public float calibrationTimeOut;

    private TPoseCalibration? _calibration;
    private bool _listening;

    protected override void OnEnable()
    {
        if (CorvixLoader.initState != CorvixInitState.INIT_OK && Application.Platform != RuntimePlatform.IPhonePlayer)
        {
            GameObject.SetActive(false);
            return;
        }
        _listening = true;
        if (autoFindGvrHead)
        {
            if (progressText.IsAlive())
                progressText!.Enabled = false;
            if (Transform.ChildCount > 0)
                stackPoint = Transform.GetChild(0);
        }
        BackTextureCreator.newTextureEvent += UpdateTexture;
        _calibration = TPoseCalibration.Instance;
        if (_calibration is not null)
        {
            _calibration.onStart += StartStream;
            _calibration.onSuccess += CloseStream;
            _calibration.onProgress += ChangeProgress;
            _calibration.onFail += OnCalibrationFail;
        }
        SensorDisconnectChecker.SensorConnectionTimeOut += ShowConnectionProblem;
        SensorDisconnectChecker.SensorReconnected += HideConnectionProblem;
        StartCoroutine(StartStreamingC());
        PointerPassing.OnCalibration += ControllerCalibration;
    }

    protected override void OnDisable()
    {
        // Nothing was switched on or subscribed when the middleware was not there to begin with.
        if (!_listening)
            return;
        _listening = false;
        CloseStream(Quaternion.Identity);
        BackTextureCreator.newTextureEvent -= UpdateTexture;
        if (_calibration is not null)
        {
            _calibration.onStart -= StartStream;
            _calibration.onSuccess -= CloseStream;
            _calibration.onProgress -= ChangeProgress;
            _calibration.onFail -= OnCalibrationFail;
            _calibration = null;
        }
        SensorDisconnectChecker.SensorConnectionTimeOut -= ShowConnectionProblem;
        SensorDisconnectChecker.SensorReconnected -= HideConnectionProblem;
        PointerPassing.OnCalibration -= ControllerCalibration;
    }

    public IEnumerator StartStreamingC()
    {
        yield return new WaitForSeconds(0.1f);
        StartStream();
        // The stall watch stays off until a hold starts.
        firstCalibrationEvent = true;
    }

    /// <summary>Switches the pictures and their modules on.</summary>
    public void StartStream()
    {
        firstCalibrationEvent = false;
        Manager()?.DepthModuleStart();
        SetRenderers(true);
        streamingEnabled = true;
        if (autoFindGvrHead && stackPoint.IsAlive() && headAnchor.IsAlive())
        {
            stackPoint!.SetParent(headAnchor);
            stackPoint.LocalRotation = Quaternion.Identity;
            stackPoint.LocalPosition = Vector3.Zero;
        }
        SetActive(BackGround, true);
        SetActive(ConnectionLostItems, false);
        SetActive(VisualiserItems, true);
    }

    /// <summary>Switches the pictures and their modules off; the rotation is not used.</summary>
    public void CloseStream(Quaternion a)
    {
        Debug.Log("closeStream: start");
        Manager()?.DepthModuleClose();
        SetRenderers(false);
        streamingEnabled = false;
        SetActive(BackGround, false);
        SetActive(ConnectionLostItems, false);
        SetActive(VisualiserItems, false);
        calibratedOnce = true;
        Debug.Log("closeStream: end");
    }

    public void ChangeProgress(float progress)
    {
        float v = progress * 100f;
        if (progressText.IsAlive())
            progressText!.Text = ProgressPrefix + v.ToString("0", CultureInfo.InvariantCulture) + "%";
        if (v > 1f)
        {
            calibrationTimeOut = 0f;
            StartStream();
        }
    }

    public void OnCalibrationFail()
    {
        if (!calibratedOnce)
            ChangeProgress(0f);
    }

    protected override void Update()
    {
        if (firstCalibrationEvent)
            return;
        calibrationTimeOut += Time.DeltaTime;
        if (calibrationTimeOut > StallSeconds && calibratedOnce)
        {
            CloseStream(Quaternion.Identity);
            firstCalibrationEvent = true;
            calibrationTimeOut = 0f;
        }
    }

    public void UpdateTexture(Texture txtr, Texture? txtrColor)
    {
        if (sprt.IsAlive())
            sprt!.Material.MainTexture = txtr;
        if (sprtColor.IsAlive())
            sprtColor!.Material.MainTexture = txtrColor;
    }

    public void ShowConnectionProblem()
    {
        SetActive(BackGround, true);
        SetActive(ConnectionLostItems, true);
        SetActive(VisualiserItems, false);
    }

    public void HideConnectionProblem()
    {
        SetActive(ConnectionLostItems, false);
        SetActive(BackGround, streamingEnabled);
        SetActive(VisualiserItems, streamingEnabled);
    }

    /// <summary>A wireless controller's calibration progress, 0 to 100; hand id −1 means the controller went away.</summary>
    public void ControllerCalibration(int handID, float progress)
    {
        if (handID == ControllerCalibrationProgress.Disconnected)
        {
            SetActive(controllerCalibrationUI, false);
            return;
        }
        if (!ControllerCalibrationProgress.IsUnderWay(handID, progress))
            return;
        if (controllerProgressbar.IsAlive())
            controllerProgressbar!.FillAmount = progress / 100f;
        SetActive(controllerCalibrationUI, true);
        if (ControllerCalibrationProgress.IsComplete(progress))
            SetActive(controllerCalibrationUI, false);
    }

    /// <summary>
    /// The session manager when one is running; a manager is not created (and the middleware not started) just to
    /// switch modules, for example while the scene is being torn down.
    /// </summary>
    private static CorvixManager? Manager() =>
        FindFirstObjectByType<CorvixManager>() is null ? null : CorvixManager.Instance;

    private void SetRenderers(bool on)
    {
        if (sprt.IsAlive())
            sprt!.Enabled = on;
        if (sprtColor.IsAlive())
            sprtColor!.Enabled = on;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive())
            go!.SetActive(active);
    }
}
