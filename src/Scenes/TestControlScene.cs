using EggCatch;
using Engine;
using static Scenes.SceneKit;

namespace Scenes;

/// <summary>
/// A test scene without body tracking: the mouse moves a control point over the four catch points, the basket
/// follows it and is pulled towards a point it comes near; the frame rate shows top left (F1 hides it).
/// </summary>
public static class TestControlScene
{
    public const string ControlName = "Control";

    public static void Build()
    {
        MainCamera(GameLayout.Eye, GameLayout.LookAt, 68f);
        Sun();
        Solid("Ground", MeshFactory.Plane(40f, 40f), GameAssets.Grass, new Vector3(0f, GameLayout.GroundY, 10f));
        var targets = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            targets[i] = Solid("CatchPoint" + i, MeshFactory.Sphere(0.02f, 10, 8), Unlit(new Color(1f, 0.8f, 0.2f, 1f)),
                GameLayout.CatchPoints[i], Quaternion.Identity);
        }
        var control = Solid(ControlName, MeshFactory.Sphere(0.015f, 10, 8), Unlit(new Color(0.3f, 0.6f, 1f, 1f)),
            GameLayout.Collar + new Vector3(0f, 0f, GameLayout.PointZ), Quaternion.Identity);
        control.AddComponent<MouseMover>();
        var basket = Solid(GameScene.BasketName, MeshFactory.Cylinder(0.065f, 0.06f, 18), GameAssets.Wicker, GameLayout.CatchPoints[0]);
        Add<testControl>(new GameObject("testControl"), t =>
        {
            t.target = targets;
            t.control = control;
            t.basket = basket;
            t.radius = 0.15f;
        });
        var fps = Text3d(null, "FPSCounter", "--", GameLayout.Eye + new Vector3(-0.3f, 0.08f, 0.45f), 0.01f, new Color(0.1f, 0.1f, 0.1f, 1f),
            anchor: TextAnchor.UpperLeft).GameObject;
        fps.Transform.Rotation = Quaternion.LookRotation(fps.Transform.Position - GameLayout.Eye);
        // The readout starts shown, so the flag says so: the first F1 hides it.
        Add<FPSCounter>(fps, f =>
        {
            f.measureTime = 1f;
            f.renders_active = true;
        });
    }

    /// <summary>Puts its object where the mouse points, on the plane of the catch points.</summary>
    public sealed class MouseMover : Behaviour
    {
        protected override void Update()
        {
            float w = Math.Max(Screen.Width, 1), h = Math.Max(Screen.Height, 1);
            var m = Input.MousePosition;
            float mx = Math.Clamp(m.X / w, 0f, 1f) - 0.5f, my = Math.Clamp(m.Y / h, 0f, 1f) - 0.5f;
            Transform.Position = GameLayout.Collar + new Vector3(mx * 0.7f, my * 0.6f, GameLayout.PointZ);
        }
    }
}
