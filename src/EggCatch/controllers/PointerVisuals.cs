using Engine.Core;
using Engine.Maths;

namespace EggCatch.Controllers;

/// <summary>
/// The controller model: each button's highlight shows while the button is pressed, and the stick model tilts
/// with the controller's stick.
/// </summary>
public sealed class PointerVisuals : Behaviour
{
    private const int Pressed = 2;

    public Transform? stick;

    /// <summary>Tilt at full stick deflection, degrees.</summary>
    public float maxAngleStick = 16f;

    /// <summary>The stick's rest angle about its z axis, degrees.</summary>
    public float baseZStick = -90f;

    public Transform? menuButton;
    public Transform? homeButton;
    public Transform? buttonA;
    public Transform? buttonB;

    /// <summary>Button id → its highlight.</summary>
    public Dictionary<int, Transform?> buttons = new();

    protected override void OnEnable()
    {
        PointerPassing.OnPressed += OnButton;
        buttons[(int)HVNInput.Button.Menu] = menuButton;
        buttons[(int)HVNInput.Button.Home] = homeButton;
        buttons[(int)HVNInput.Button.A] = buttonA;
        buttons[(int)HVNInput.Button.B] = buttonB;
    }

    protected override void OnDisable() => PointerPassing.OnPressed -= OnButton;

    private void OnButton(int buttonID, int eventID)
    {
        if (!buttons.TryGetValue(buttonID, out var highlight) || !highlight.IsAlive())
            return;
        highlight!.LocalScale = eventID == Pressed ? Vector3.One : Vector3.Zero;
    }

    protected override void Update()
    {
        if (!stick.IsAlive())
            return;
        var s = HVNInput.GetStickPos();
        // A reading that is not a number would poison the stick's pose for good: it counts as the rest position.
        float x = float.IsFinite(s.X) ? s.X : 0f, y = float.IsFinite(s.Y) ? s.Y : 0f;
        stick!.LocalEulerAngles = new Vector3(x * maxAngleStick, 0f, baseZStick + y * maxAngleStick);
    }
}
