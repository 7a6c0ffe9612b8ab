using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Rendering;

namespace EggCatch.Game;

/// <summary>An accelerometer probe: shows the phone's acceleration (×90) and turns an object by it as Euler angles.</summary>
public sealed class test : Behaviour
{
    public TextMesh? text;
    public GameObject? ex;

    protected override void Update()
    {
        var a = Input.Acceleration * 90f;
        if (text is not null)
            text.Text = a.ToString();
        if (ex is not null)
            ex.Transform.Rotation = Quaternion.Euler(a.X, a.Y, a.Z);
    }
}
