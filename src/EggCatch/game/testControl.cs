using Engine.Core;

namespace EggCatch.Game;

/// <summary>For test scenes without body tracking: the basket follows a control object and the catch points pull it as in play.</summary>
public sealed class testControl : Behaviour
{
    public GameObject?[] target = [];
    public GameObject? control;
    public GameObject? basket;
    public float radius = 5f;
    public float normDis;
    public float fNormDis;

    protected override void Update()
    {
        if (control is null || basket is null)
            return;
        var from = control.Transform.Position;
        basket.Transform.Position = ControlPlayer.PullTowardsCatchPoints(from, from, target, radius, ref normDis, ref fNormDis);
    }
}
