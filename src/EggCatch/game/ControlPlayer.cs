using EggCatch.Tracking;
using Engine.Core;
using Engine.Platform;
using Engine.Timing;
using corvix;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Game;

/// <summary>
/// Moves the basket each frame. With body tracking the wrists' midpoint, taken from the collar and scaled by the
/// measured arm length, places the hand indicator around <see cref="positionCollar"/>; without the middleware's
/// manager application the indicator chases a head-steered point and the basket stays in a box. In both modes the
/// basket is then pulled towards the catch points the indicator comes near.
/// </summary>
public sealed class ControlPlayer : Behaviour
{
    private const float _acceleration = 15.0f;

    // The head-mode box of the basket, metres.
    private static readonly Vector3 HeadBoxMin = new(-0.2f, 0.1f, 0.2f);
    private static readonly Vector3 HeadBoxMax = new(0.2f, 0.6f, 0.5f);

    public float lenghtHand;
    public Transform? positionCollar;
    public GameObject? basket;
    public GameObject? indicateHand;
    public GameObject? indicateHandWithControlHead;
    public GameObject?[] target = [];
    public Vector3 offsetIndicateHand;
    public float radius = 0.3f;
    public float normDis;
    public float fNormDis;
    public bool isHeadControl;
    public float sizeX;
    public float sizeY;
    public float sizeZ;
    public Vector3 tmpPos;

    protected override void Start()
    {
        isHeadControl = CorvixLoader.initState == CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED;
        Debug.Log("isHeadControl: " + (isHeadControl ? "True" : "False"));
    }

    protected override void Update()
    {
        if (indicateHand is null || basket is null)
            return;
        var indicator = indicateHand.Transform;
        var basketTransform = basket.Transform;
        if (isHeadControl)
        {
            if (indicateHandWithControlHead is not null)
            {
                float t = Math.Min(Time.DeltaTime * _acceleration, 1f);
                var p = indicator.Position;
                indicator.Position = p + (indicateHandWithControlHead.Transform.Position - p) * t;
            }
            basketTransform.Position = indicator.Position;
            tmpPos = Vector3.Min(Vector3.Max(basketTransform.Position, HeadBoxMin), HeadBoxMax);
            basketTransform.Position = tmpPos;
        }
        else
        {
            lenghtHand = DataAboutCurrentSkeleton.LenghtHand;
            float l = lenghtHand;
            var skeleton = CurrentUserTracker.CurrentSkeleton;
            if (CurrentUserTracker.CurrentUser > 0 && l != 0f && skeleton is not null)
            {
                var c = skeleton.GetJoint(JointType.LeftCollar).Real;
                var lw = skeleton.GetJoint(JointType.LeftWrist).Real;
                var rw = skeleton.GetJoint(JointType.RightWrist).Real;
                sizeX = (lw.X + rw.X - 2f * c.X) / (-4300f * l);
                sizeY = (lw.Y + rw.Y - 2f * c.Y) / (-4000f * l);
                sizeZ = (2f * c.Z - lw.Z - rw.Z) / (4000f * l);
                offsetIndicateHand = new Vector3(sizeX, -sizeY, sizeZ);
                var anchor = positionCollar is not null ? positionCollar.Position : Vector3.Zero;
                indicator.Position = anchor + offsetIndicateHand;
            }
            basketTransform.Position = indicator.Position;
        }
        basketTransform.Position = PullTowardsCatchPoints(basketTransform.Position, indicator.Position, target, radius, ref normDis, ref fNormDis);
    }

    /// <summary>
    /// Pulls the basket towards each of the first four catch points within <paramref name="radius"/> (strictly) of
    /// <paramref name="from"/>, the lower index first, each pull starting where the previous one left the basket;
    /// the strength is the square root of how far inside the radius the point is.
    /// </summary>
    internal static Vector3 PullTowardsCatchPoints(Vector3 basket, Vector3 from, GameObject?[] targets, float radius, ref float normDis, ref float fNormDis)
    {
        int count = Math.Min(4, targets.Length);
        for (int i = 0; i < count; i++)
        {
            var point = targets[i];
            if (point is null)
                continue;
            var t = point.Transform.Position;
            float d = Vector3.Distance(t, from);
            if (d < radius)
            {
                normDis = (radius - d) / radius;
                fNormDis = MathF.Sqrt(normDis);
                basket += (t - basket) * fNormDis;
            }
        }
        return basket;
    }
}
