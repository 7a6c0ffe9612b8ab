namespace Engine;

/// <summary>A collision shape attached to a game object (the physics backend gives it its body).</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
