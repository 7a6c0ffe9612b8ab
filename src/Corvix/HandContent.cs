namespace corvix;

/// <summary>
/// One hand on the user's normalised plane: X grows towards the user's right (as in a mirror), Y downwards,
/// both 0 to 1; a hand that is not tracked has X = −1 (and Y = −1).
/// </summary>
public sealed record HandContent
{
    public float X { get; init; } = -1f;
    public float Y { get; init; } = -1f;
    public bool Click { get; init; }
    /// <summary>Grip pressure, 0 to 100.</summary>
    public int Pressure { get; init; }
    public float XReal { get; init; }
    public float YReal { get; init; }
    public float ZReal { get; init; }
}
