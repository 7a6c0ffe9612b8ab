using Engine.Core;
using Engine.Physics;
using Engine.Platform;

namespace EggCatch.Game;

/// <summary>On a catch point: logs when the hand indicator enters it.</summary>
public sealed class TargetOffset : ContactBehaviour
{
    public GameObject? obj;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == "indicateHand")
            Debug.Log("Enter");
    }
}
