using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace EggCatch.Calibration;

/// <summary>
/// The calibration's status panel: a hint while the player is not holding the pose, the hold's percentage while
/// they are, "Done" after a success; and a picture whose colour follows the progress.
/// </summary>
public sealed class TPoseCalibrationUI : Behaviour
{
    public const string DefaultProcessFormat = "Calibration\n{0:0}%";
    public const string DoneText = "Calibration\nDone";

    public Text? calibrationStatusText;
    public string startTooltip = "Stand in T-pose for calibration";
    public string tooltipAfterFirstCalibration = "";

    /// <summary>Composite format with the percentage as its one argument.</summary>
    public string calibrationProcessFormat = DefaultProcessFormat;

    public Image? calibrationImage;
    public Sprite? spriteCalibrationStart;
    public Sprite? spriteCalibreationProgress;

    /// <summary>Colour of the picture by progress, 0 to 1.</summary>
    public Gradient? imageGradient;

    /// <summary>How long "Done" stays, seconds; the calibration's hold time.</summary>
    public float cooldown;

    /// <summary>Whether any calibration succeeded in this run, for every instance and across scene loads.</summary>
    public static bool calibratedOnce;

    public TPoseCalibration? calibration;

    private static readonly CompositeFormat DefaultFormat = CompositeFormat.Parse(DefaultProcessFormat);

    private bool _badFormatReported;

    protected override void Start()
    {
        calibration = FindFirstObjectByType<TPoseCalibration>();
        SetStatus("");
        if (calibration is not null)
        {
            cooldown = calibration.CalibrationTime;
            calibration.onStart += onStart;
            calibration.onProgress += onProgress;
            calibration.onSuccess += onSuccess;
            calibration.onFail += onFail;
        }
        SetStatus(calibratedOnce ? tooltipAfterFirstCalibration : startTooltip);
        if (calibratedOnce)
            ShowImage(false);
    }

    protected override void OnDestroy()
    {
        if (calibration is null)
            return;
        calibration.onStart -= onStart;
        calibration.onProgress -= onProgress;
        calibration.onSuccess -= onSuccess;
        calibration.onFail -= onFail;
    }

    public void onStart()
    {
        SetStatus(FormatProgress(0f));
        ShowImage(true);
        if (calibrationImage.IsAlive())
            calibrationImage!.Sprite = spriteCalibreationProgress;
    }

    public void onProgress(float progress)
    {
        SetStatus(FormatProgress(progress * 100f));
        if (calibrationImage.IsAlive() && imageGradient is not null)
            calibrationImage!.Color = imageGradient.Evaluate(progress);
    }

    /// <summary>The rotation is not used.</summary>
    public void onSuccess(Quaternion q)
    {
        SetStatus(DoneText);
        calibratedOnce = true;
        ShowImage(false);
        StartCoroutine(ResetTooltipOnCD());
    }

    public IEnumerator ResetTooltipOnCD()
    {
        yield return new WaitForSeconds(cooldown);
        SetStatus(calibratedOnce ? tooltipAfterFirstCalibration : startTooltip);
    }

    public void onFail()
    {
        if (calibratedOnce)
        {
            SetStatus(tooltipAfterFirstCalibration);
            ShowImage(false);
            return;
        }
        SetStatus(startTooltip);
        if (calibrationImage.IsAlive())
            calibrationImage!.Sprite = spriteCalibrationStart;
    }

    /// <summary>The designer's format with the percentage; a format that does not take one number falls back to the default.</summary>
    private string FormatProgress(float percent)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, calibrationProcessFormat ?? DefaultProcessFormat, percent);
        }
        catch (FormatException)
        {
            if (!_badFormatReported)
            {
                _badFormatReported = true;
                Debug.LogWarning("TPoseCalibrationUI: the progress format \"" + calibrationProcessFormat + "\" does not take one number; the default is shown");
            }
            return string.Format(CultureInfo.InvariantCulture, DefaultFormat, percent);
        }
    }

    private void SetStatus(string text)
    {
        // The status panel may be removed with the calibration hints once play begins.
        if (calibrationStatusText.IsAlive())
            calibrationStatusText!.Content = text ?? "";
    }

    private void ShowImage(bool show)
    {
        if (calibrationImage.IsAlive())
            calibrationImage!.GameObject.SetActive(show);
    }

    internal static void ResetStatics() => calibratedOnce = false;
}
