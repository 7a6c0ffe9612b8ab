namespace corvix;

/// <summary>Controller calibration progress (0 to 100) for the hand holding it (odd left, even right; −1 gone).</summary>
public delegate void ControllerCalibrationCallback(int handID, float progress);
