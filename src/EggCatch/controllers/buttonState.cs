namespace EggCatch.Controllers;

/// <summary>
/// One controller button as the middleware last reported it: <see cref="currentState"/> is the latest event id
/// (2 pressed, 1 released, 0 before any), <see cref="previousState"/> the one before it, or the edge a query has
/// already taken.
/// </summary>
public sealed class buttonState
{
    public int currentState;
    public int previousState;
}
