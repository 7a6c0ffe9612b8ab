using Engine.Maths;
using corvix;

namespace EggCatch.Controllers;

/// <summary>
/// The wireless controller's buttons as polled state: whether a button is held, has just gone down or has just
/// come up, and the stick. The state moves only when the middleware reports a button event; a query that sees an
/// edge takes it, so only the first caller after a press (or a release) sees it.
/// </summary>
/// <remarks>
/// <see cref="Button.None"/> is no button: every query answers false. <see cref="Button.Any"/> asks about the four
/// buttons together: <see cref="Get"/> is true while one of them is held; <see cref="GetDown"/> and
/// <see cref="GetUp"/> are true when at least one of them has an edge nobody took yet, and take the edges of all
/// of them, so a press seen through <c>Any</c> is not reported again by a query for that button. Any other value
/// answers false.
/// </remarks>
public static class HVNInput
{
    public enum Button
    {
        None = 0,
        Menu = 1,
        Home = 2,
        A = 4,
        B = 8,
        Any = -1,
    }

    private const int Pressed = 2;
    private const int Released = 1;

    private static readonly int[] RealButtons = [(int)Button.Menu, (int)Button.Home, (int)Button.A, (int)Button.B];

    /// <summary>Button id → its state; filled by <see cref="Init"/>.</summary>
    public static Dictionary<int, buttonState> buttonsState = new();

    /// <summary>A slot for a middleware button callback; nothing sets or reads it.</summary>
    public static ButtonUpdateCallback? buttonsCallback;

    private static bool initialized;

    /// <summary>Starts listening to the controller's buttons; later calls do nothing.</summary>
    public static void Init()
    {
        if (initialized)
            return;
        initialized = true;
        PointerPassing.OnPressed += OnButton;
        foreach (var id in RealButtons)
            buttonsState[id] = new buttonState();
    }

    private static void OnButton(int buttonID, int eventID)
    {
        if (!buttonsState.TryGetValue(buttonID, out var state))
            return;
        state.previousState = state.currentState;
        state.currentState = eventID;
    }

    /// <summary>True while the button is held.</summary>
    public static bool Get(Button b)
    {
        if (b == Button.Any)
        {
            foreach (var id in RealButtons)
            {
                if (buttonsState.TryGetValue(id, out var s) && s.currentState == Pressed)
                    return true;
            }
            return false;
        }
        return buttonsState.TryGetValue((int)b, out var state) && state.currentState == Pressed;
    }

    /// <summary>True once after the button went down: the query takes the edge.</summary>
    public static bool GetDown(Button b) => TakeEdge(b, Pressed);

    /// <summary>True once after the button came up: the query takes the edge.</summary>
    public static bool GetUp(Button b) => TakeEdge(b, Released);

    /// <summary>The stick as the middleware reads it, unchanged (−1 to 1 on each axis).</summary>
    public static Vector2 GetStickPos()
    {
        PublicNativeImporter.corvix_getStickPosition(out float x, out float y);
        return new Vector2(x, y);
    }

    private static bool TakeEdge(Button b, int edge)
    {
        if (b != Button.Any)
            return buttonsState.TryGetValue((int)b, out var state) && TakeEdge(state, edge);
        bool any = false;
        foreach (var id in RealButtons)
        {
            if (buttonsState.TryGetValue(id, out var s))
                any |= TakeEdge(s, edge);
        }
        return any;
    }

    private static bool TakeEdge(buttonState state, int edge)
    {
        if (state.currentState != edge || state.currentState == state.previousState)
            return false;
        state.previousState = state.currentState;
        return true;
    }

    internal static void ResetStatics()
    {
        PointerPassing.OnPressed -= OnButton;
        initialized = false;
        buttonsState = new Dictionary<int, buttonState>();
        buttonsCallback = null;
    }
}
