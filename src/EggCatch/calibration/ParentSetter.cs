using Engine.Core;
using Engine.Maths;

namespace EggCatch.Calibration;

/// <summary>Moves its object under <see cref="newParent"/> at start with the given local pose, then removes itself.</summary>
public class ParentSetter : Behaviour
{
    public Transform? newParent;
    public Vector3 newLocalPosition;

    /// <summary>Local rotation as Euler angles, degrees.</summary>
    public Vector3 newLocalRotation;

    protected override void Start()
    {
        if (newParent is not null)
        {
            Transform.SetParent(newParent);
            Transform.LocalPosition = newLocalPosition;
            Transform.LocalRotation = Quaternion.Euler(newLocalRotation);
        }
        Destroy(this);
    }
}
