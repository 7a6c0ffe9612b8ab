using Engine.Core;

namespace EggCatch.Game;

/// <summary>Where the game scene stands: calibrating the player, showing the start menu, or playing.</summary>
public sealed class StateGame : Behaviour
{
    public enum StateEnum
    {
        Calibration = 0,
        Menu = 1,
        Game = 2,
    }

    public StateEnum state = StateEnum.Calibration;

    public StateEnum State
    {
        get => state;
        set => state = value;
    }
}
