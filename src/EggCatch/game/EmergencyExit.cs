using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace EggCatch.Game;

/// <summary>Quits whenever the Escape key is held, whatever the game is doing. It lives for the rest of the run.</summary>
public sealed class EmergencyExit : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape))
            Application.Quit();
    }
}
