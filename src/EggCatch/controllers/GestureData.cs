using EggCatch.Tracking;
using Engine.Core;
using Engine.Rendering;
using corvix;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Controllers;

/// <summary>
/// Short histories of the current user's wrists and upper body, and from them, every physics step, how fast each
/// wrist moves (<see cref="leftWristSpeed"/>, <see cref="rightWristSpeed"/>) and how much the body moved up or
/// down (<see cref="speedBody"/>), all in metres per physics step. Joints the tracker does not trust enter as the
/// origin, which shows as a jump in the speeds.
/// </summary>
/// <remarks>
/// The histories hold 5 hand samples and 10 body samples, newest first; the two length constants are kept for
/// designers and do not size them. The samples are reused as they age, so a step allocates nothing.
/// </remarks>
public sealed class GestureData : Behaviour
{
    public const int LEFT_WRIST = 0;
    public const int RIGHT_WRIST = 1;
    public const int COLLAR = 0;
    public const int TORSO = 1;
    public const int RECORD_LENGHT_HAND = 10;
    public const int RECORD_LENGHT_BODY = 5;

    private const int HandSamples = 5;
    private const int BodySamples = 10;

    public delegate void Action();

    public float leftWristSpeed;
    public float rightWristSpeed;

    /// <summary>Vertical motion of collar and torso together, positive upwards.</summary>
    public float speedBody;

    /// <summary>Newest first; slot 0 the left wrist, slot 1 the right wrist (metres).</summary>
    public List<Vector3[]> dataGestureHand = new(HandSamples);

    /// <summary>Newest first; slot 0 the left collar, slot 1 the torso (metres).</summary>
    public List<Vector3[]> dataBody = new(BodySamples);

    /// <summary>For designers; nothing sets or calls it.</summary>
    public Action? action;

    /// <summary>For designers; nothing reads it.</summary>
    public TextMesh? ttt;

    protected override void Start()
    {
        Fill(dataGestureHand, HandSamples);
        Fill(dataBody, BodySamples);
    }

    protected override void FixedUpdate()
    {
        if (dataGestureHand.Count == 0 || dataBody.Count == 0)
            return;
        Push(dataGestureHand, JointType.LeftWrist, JointType.RightWrist);
        leftWristSpeed = WristSpeed(dataGestureHand, LEFT_WRIST);
        rightWristSpeed = WristSpeed(dataGestureHand, RIGHT_WRIST);
        Push(dataBody, JointType.LeftCollar, JointType.Torso);
        speedBody = BodySpeed(dataBody);
    }

    private static void Fill(List<Vector3[]> history, int count)
    {
        history.Clear();
        for (int i = 0; i < count; i++)
            history.Add(new Vector3[2]);
    }

    /// <summary>Drops the oldest sample and puts a new one in front (the dropped array is reused for it).</summary>
    private static void Push(List<Vector3[]> history, JointType slot0, JointType slot1)
    {
        var sample = history[^1];
        history.RemoveAt(history.Count - 1);
        sample[0] = AdaptationCorvixForEngine.ifConfidenceJointToVector3(slot0);
        sample[1] = AdaptationCorvixForEngine.ifConfidenceJointToVector3(slot1);
        history.Insert(0, sample);
    }

    /// <summary>The path walked by one slot over the history, divided by the number of samples.</summary>
    private static float WristSpeed(List<Vector3[]> history, int slot)
    {
        float sum = 0f;
        for (int i = 0; i + 1 < history.Count; i++)
            sum += Vector3.Distance(history[i][slot], history[i + 1][slot]);
        return sum / history.Count;
    }

    /// <summary>Collar and torso rises summed over neighbouring samples (newer minus older), per sample.</summary>
    private static float BodySpeed(List<Vector3[]> history)
    {
        float sum = 0f;
        for (int i = 0; i + 1 < history.Count; i++)
        {
            sum += history[i][COLLAR].Y - history[i + 1][COLLAR].Y;
            sum += history[i][TORSO].Y - history[i + 1][TORSO].Y;
        }
        return sum / history.Count;
    }
}
