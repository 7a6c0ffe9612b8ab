using EggCatch.Avatars;
using Engine.Core;
using Engine.Platform;
using corvix;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Controllers;

/// <summary>
/// The game's side of the sensor's wireless controller: starts the scan for it, takes the middleware's button and
/// controller-calibration callbacks, republishes them as <see cref="OnPressed"/> and <see cref="OnCalibration"/>,
/// and attaches the pointer to the hand that holds the controller (or, with <see cref="attachToSkelJoint"/>, moves
/// it with the skeleton avatar's hand).
/// </summary>
/// <remarks>
/// The middleware delivers both callbacks on the main thread, from its pump at the start of each frame before any
/// component runs, so the calibration handler may move scene objects and subscribers see the events in the frame
/// they were reported in.
/// </remarks>
public sealed class PointerPassing : Behaviour
{
    public delegate void ClickAction(int buttonID, int eventID);

    public delegate void CalibrationAction(int handID, float progress);

    public Transform? pointerObject;
    public Transform? leftHand;
    public Transform? rightHand;
    public PointerRotation? leftHandRotator;
    public PointerRotation? rightHandRotator;

    /// <summary>Follow the skeleton avatar's hand instead of being attached to a hand by calibration.</summary>
    public bool attachToSkelJoint;

    /// <summary>The hand id of the last completed controller calibration (odd left, even right); 0 before any.</summary>
    public static int hand;

    /// <summary>Kept so the middleware's reference to the callback stays valid for this component's life.</summary>
    public ButtonUpdateCallback? buttonsCallback;

    /// <summary>Kept likewise.</summary>
    public ControllerCalibrationCallback? controllerCalibrationCallback;

    public static event ClickAction? OnPressed;

    public static event CalibrationAction? OnCalibration;

    protected override void Start()
    {
        HVNInput.Init();
        buttonsCallback = OnButton;
        PublicNativeImporter.corvix_OnButtonUpdate(buttonsCallback);
        controllerCalibrationCallback = OnControllerCalibration;
        PublicNativeImporter.corvix_OnControllerCalibration(controllerCalibrationCallback);
        Debug.Log("PointerPassing: scanning for controllers over Bluetooth LE");
        PublicNativeImporter.corvix_doBLEScanning();
    }

    protected override void OnDestroy()
    {
        // The middleware must not call into a component that is gone.
        if (buttonsCallback is not null)
            PublicNativeImporter.corvix_OnButtonUpdate(null);
        if (controllerCalibrationCallback is not null)
            PublicNativeImporter.corvix_OnControllerCalibration(null);
    }

    private void OnButton(int buttonID, int eventID)
    {
        if (IsDestroyed)
            return;
        OnPressed?.Invoke(buttonID, eventID);
    }

    private void OnControllerCalibration(int handID, float progress)
    {
        if (IsDestroyed)
            return;
        OnCalibration?.Invoke(handID, progress);
        if (handID == ControllerCalibrationProgress.Disconnected)
        {
            Destroy(GameObject);
            return;
        }
        if (!ControllerCalibrationProgress.IsUnderWay(handID, progress))
            return;
        if (ControllerCalibrationProgress.IsComplete(progress))
            hand = handID;
        if (attachToSkelJoint)
            return;
        bool left = handID % 2 == 1;
        var rotator = left ? leftHandRotator : rightHandRotator;
        var other = left ? rightHandRotator : leftHandRotator;
        if (rotator.IsAlive())
        {
            rotator!.Transform.Rotation = Quaternion.Identity;
            rotator.Enabled = true;
        }
        if (other.IsAlive())
            other!.Enabled = false;
        if (!pointerObject.IsAlive())
            return;
        var attachTo = left ? leftHand : rightHand;
        if (attachTo.IsAlive())
            pointerObject!.SetParent(attachTo, worldPositionStays: false);
        pointerObject!.LocalPosition = Vector3.Zero;
        pointerObject.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (!attachToSkelJoint || !pointerObject.IsAlive())
            return;
        pointerObject!.Position = hand % 2 != 0 ? SkeletonAvatar.leftHandPos : SkeletonAvatar.rightHandPos;
    }

    internal static void ResetStatics()
    {
        hand = 0;
        OnPressed = null;
        OnCalibration = null;
    }
}
