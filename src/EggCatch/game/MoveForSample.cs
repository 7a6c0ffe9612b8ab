using Engine.Core;
using Engine.Maths;

namespace EggCatch.Game;

/// <summary>
/// A demonstration mover: as two sample objects close in on each other, moves an object from its start towards
/// where its partner stood, in proportion.
/// </summary>
public sealed class MoveForSample : Behaviour
{
    public Transform? currentObjFrom;
    public Transform? currentObjTo;
    public Transform? sampleObjFrom;
    public Transform? sampleObjTo;
    public float sampleDistance;
    public Vector3 currentObjFromPos;
    public Vector3 currentObjToPos;
    public Vector3 sampleObjFromPos;
    public Vector3 sampleObjToPos;

    protected override void Start()
    {
        if (sampleObjFrom is not null && sampleObjTo is not null)
            sampleDistance = Vector3.Distance(sampleObjFrom.Position, sampleObjTo.Position);
        currentObjFromPos = currentObjFrom?.Position ?? Vector3.Zero;
        currentObjToPos = currentObjTo?.Position ?? Vector3.Zero;
        sampleObjFromPos = sampleObjFrom?.Position ?? Vector3.Zero;
        sampleObjToPos = sampleObjTo?.Position ?? Vector3.Zero;
    }

    protected override void Update()
    {
        if (sampleObjFrom is null || sampleObjTo is null || currentObjFrom is null)
            return;
        float d = Vector3.Distance(sampleObjFrom.Position, sampleObjTo.Position);
        float f = (1f - d) / sampleDistance;
        // Sample objects that started on top of each other give an infinite factor, limited like any other (to the
        // target while they are less than a unit apart, the start beyond); exactly a unit apart it is 0 / 0, and the
        // object stays at its start.
        f = float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
        currentObjFrom.Position = currentObjFromPos + (currentObjToPos - currentObjFromPos) * f;
    }
}
