using Engine.Core;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Controllers;

/// <summary>One bone that <see cref="HandPressure"/> bends, with its local Euler angles (degrees) at no and at full grip.</summary>
public sealed class PressureBone
{
    public Transform? bone;
    public Vector3 minAngle = new(0f, 0f, 0f);
    public Vector3 maxAngle = new(1f, 1f, 1f);
}
