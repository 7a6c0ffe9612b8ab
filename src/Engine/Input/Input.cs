using Engine.Maths;

namespace Engine.Input;

/// <summary>What the system reads of the keyboard, mouse, touches and the phone's sensors this frame.</summary>
public static class Input
{
    private static InputState State => InputState.Current;

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>Mouse position in pixels, origin at the bottom left of the screen.</summary>
    public static Vector2 MousePosition => State.MousePosition;

    /// <inheritdoc cref="InputState.MouseOnScreen"/>
    public static bool MouseOnScreen => State.MouseOnScreen;

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static int TouchCount => State.TouchCount;

    /// <summary>The mouse also plays two fingers (right-drag pinches, middle-drag moves both): see <see cref="InputState.MouseEmulatesTwoFingers"/>.</summary>
    public static bool MouseEmulatesTwoFingers
    {
        get => State.MouseEmulatesTwoFingers;
        set => State.MouseEmulatesTwoFingers = value;
    }

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static SimulatedPhone Phone => State.Phone;

    public static Gyroscope Gyro => State.Phone.Gyro;

    public static Compass Compass => State.Phone.Compass;

    /// <summary>Acceleration in g, in the device's axes (gravity included, as a phone reports it).</summary>
    public static Vector3 Acceleration => State.Phone.Acceleration;
}
