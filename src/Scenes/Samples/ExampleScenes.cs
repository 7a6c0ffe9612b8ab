using EggCatch;
using Engine;
using static Scenes.SceneKit;
using Quaternion = Engine.Maths.Quaternion;
using Vector3 = Engine.Maths.Vector3;

namespace Scenes.Samples;

/// <summary>
/// The two self-contained samples, each owning the middleware itself: the depth samples placed on the processor
/// (<see cref="UserTrackerExample"/>) and every user's joints from a lone skeleton tracker (<see cref="SkeletonExample"/>).
/// </summary>
public static class ExampleScenes
{
    public static void BuildUserTrackerExample(IDesktopHooks? desktop)
    {
        VisualizationScene.BuildCommon("User tracker sample", desktop, SceneList.UserTrackerSample);
        SceneKit.Add<UserTrackerExample>(new GameObject("UserTrackerExample"), e =>
        {
            e.hRes = 128;
            e.sampleMesh = VisualizationAssets.Octahedron();
            e.meshScaling = 0.9f;
            e.userCols = VisualizationAssets.UserColours(new Color(0.55f, 0.55f, 0.6f, 1f));
            e.visualizationMaterial = new Material(VisualizationAssets.VertexColour()) { Name = "VertexColour" };
        });
    }

    public static void BuildSkeletonExample(IDesktopHooks? desktop)
    {
        VisualizationScene.BuildCommon("Skeleton sample", desktop, SceneList.SkeletonSample);
        var material = Unlit(new Color(1f, 0.9f, 0.35f, 1f));
        SceneKit.Add<SkeletonExample>(new GameObject("SkeletonExample"), e => e.jointTemplate = new ObjectTemplate("Joint",
            () => Solid("Joint", MeshFactory.Box(0.06f, 0.06f, 0.06f), material, Vector3.Zero, Quaternion.Identity)));
        // The floor under the user, for a sense of depth when orbiting: in the sensor's frame, 1.1 m below a sensor
        // pitched 5 degrees down, so it rises with the distance.
        Solid("Floor", MeshFactory.Plane(4f, 4f, 8), Lit(new Color(0.25f, 0.27f, 0.3f, 1f)), new Vector3(0f, -0.894f, 2.4f),
            Quaternion.Euler(-5f, 0f, 0f));
        SceneKit.Sun();
    }
}
