namespace Engine.Physics;

/// <summary>Two colliders in contact (or overlapping, for a trigger pair); <see cref="A"/> is the older one.</summary>
internal sealed class ContactPair
{
    public ContactPair(Collider a, Collider b, bool trigger, int step)
    {
        A = a;
        B = b;
        IsTrigger = trigger;
        FirstStep = step;
        SeenStep = step;
        if (!trigger)
        {
            ForA = new Collision(a, b);
            ForB = new Collision(b, a);
        }
    }

    public Collider A { get; }

    public Collider B { get; }

    public bool IsTrigger { get; }

    /// <summary>The step that found the pair first (its enter step).</summary>
    public int FirstStep { get; }

    /// <summary>The last step that found the pair; an older value means the contact ended.</summary>
    public int SeenStep;

    /// <summary>What A's object receives (the other side is B), and what B's receives; null for triggers.</summary>
    public Collision? ForA { get; }

    public Collision? ForB { get; }

    public PairKey Key => new(A.PhysicsId, B.PhysicsId, IsTrigger);
}

/// <summary>Identity of a contact pair: the two colliders' world ids (lower first) and the kind.</summary>
internal readonly record struct PairKey(int Low, int High, bool Trigger);
