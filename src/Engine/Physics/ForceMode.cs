namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next fixed step.</summary>
    Force,

    /// <summary>An acceleration in m/s², applied over the next fixed step whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse in N·s, applied at once at the next fixed step.</summary>
    Impulse,

    /// <summary>A change of velocity in m/s, applied at the next fixed step whatever the mass.</summary>
    VelocityChange,
}
