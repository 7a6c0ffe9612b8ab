using System.Globalization;
using EggCatch;
using Engine;

namespace Scenes;

/// <summary>Shows how far the T-pose hold has come ("Calibration 45%") while a calibration runs.</summary>
public sealed class CalibrationProgress : Behaviour
{
    private TPoseCalibration? _calibration;
    private int _shown = -1;

    public Text? Label { get; set; }

    protected override void Start()
    {
        _calibration = TPoseCalibration.Instance;
        if (_calibration is null)
            return;
        _calibration.onProgress += OnProgress;
        _calibration.onSuccess += OnSuccess;
    }

    // Done: the progress goes away with the hint (a later calibration shows it again when it starts).
    private void OnSuccess(Quaternion rotation)
    {
        _shown = -1;
        Label?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_calibration is not null)
        {
            _calibration.onProgress -= OnProgress;
            _calibration.onSuccess -= OnSuccess;
        }
    }

    private void OnProgress(float progress)
    {
        int percent = (int)MathF.Round(Math.Clamp(progress, 0f, 1f) * 100f);
        if (Label is null || percent == _shown)
            return;
        _shown = percent;
        Label.Content = string.Create(CultureInfo.InvariantCulture, $"Calibration {percent}%");
    }
}
