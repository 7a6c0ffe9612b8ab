using corvix;
using corvix.sim;
using Engine;

namespace Scenes.Samples;

/// <summary>
/// The keys that move the simulated body in the visualisation scenes, where the mouse works the camera: arrows step,
/// Q / E turn, T (held) T-pose, H (held) hands forward, G (held) close the hands, 1 to 6 the gestures.
/// </summary>
public sealed class VisualizationBodyKeys : Behaviour
{
    public const string HelpLine = "Arrows / Q / E: step and turn    T: T-pose    H: hands forward    G: grab    1-6: gestures";

    private static readonly GestureType[] Gestures =
    [
        GestureType.GestureWaving, GestureType.GestureSwipeLeft, GestureType.GestureSwipeRight,
        GestureType.GestureSwipeUp, GestureType.GestureSwipeDown, GestureType.GesturePush,
    ];

    public static void Attach(GameObject go) => go.AddComponent<VisualizationBodyKeys>();

    protected override void Update()
    {
        var body = CorvixSimulation.Interactive;
        DesktopBodyControls.StepAndTurn(body);
        body.TPose = Input.GetKey(Key.T);
        body.Grab = Input.GetKey(Key.G);
        if (Input.GetKeyDown(Key.H))
            body.PointBothHands(0f, 0.15f);
        if (Input.GetKeyUp(Key.H))
        {
            body.LeftHandTarget = null;
            body.RightHandTarget = null;
        }
        for (int i = 0; i < Gestures.Length; i++)
        {
            if (Input.GetKeyDown(Key.Alpha1 + i))
                body.TriggerGesture(Gestures[i]);
        }
    }
}
