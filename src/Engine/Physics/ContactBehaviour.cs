using Engine.Core;
using Engine.Platform;

namespace Engine.Physics;

/// <summary>
/// A behaviour that hears its object's contacts: trigger overlaps and collisions, as enter, stay and exit. The physics
/// world sends them after each step to every enabled behaviour of this kind on the touching collider's object (and on
/// its rigidbody's object), in component order.
/// </summary>
public abstract class ContactBehaviour : Behaviour
{
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    internal static void SendTrigger(GameObject go, ContactKind kind, Collider other) =>
        go.SendToBehaviours(static (ContactBehaviour b, (ContactKind Kind, Collider Other) m) =>
            b.InvokeContact(m.Kind, m.Other, null), (kind, other));

    internal static void SendCollision(GameObject go, ContactKind kind, Collision collision) =>
        go.SendToBehaviours(static (ContactBehaviour b, (ContactKind Kind, Collision Collision) m) =>
            b.InvokeContact(m.Kind, null, m.Collision), (kind, collision));

    // One component's exception ends only its own callback.
    private void InvokeContact(ContactKind kind, Collider? other, Collision? collision)
    {
        try
        {
            switch (kind)
            {
                case ContactKind.TriggerEnter: OnTriggerEnter(other!); break;
                case ContactKind.TriggerStay: OnTriggerStay(other!); break;
                case ContactKind.TriggerExit: OnTriggerExit(other!); break;
                case ContactKind.CollisionEnter: OnCollisionEnter(collision!); break;
                case ContactKind.CollisionStay: OnCollisionStay(collision!); break;
                case ContactKind.CollisionExit: OnCollisionExit(collision!); break;
            }
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }
}

internal enum ContactKind
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
}
