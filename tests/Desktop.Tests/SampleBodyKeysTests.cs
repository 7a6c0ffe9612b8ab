using Engine;
using Scenes;
using Scenes.Tests;

namespace Desktop.Tests;

/// <summary>Each sample asks the desktop for its keys by its index in the scene list; the desktop's answer drives the body.</summary>
public sealed class SampleBodyKeysTests
{
    [Theory]
    [InlineData(SceneList.TrackingSample, true, true)]
    [InlineData(SceneList.CalibrationSample, true, false)]
    [InlineData(SceneList.Visualization, true, true)]
    [InlineData(SceneList.UserTrackerSample, true, true)]
    [InlineData(SceneList.SkeletonSample, true, true)]
    [InlineData(SceneList.AvatarSample, true, true)]
    [InlineData(SceneList.TestControl, false, false)]
    public void Held_T_and_G_work_the_body_where_the_sample_has_those_keys(int scene, bool tPose, bool grab)
    {
        using var w = new SceneWorld();
        w.Boot(scene);
        w.Step(3);
        Assert.False(SceneWorld.Interactive.TPose);
        w.Input.SetKey(Key.T, true);
        w.Input.SetKey(Key.G, true);
        w.Step(3);
        Assert.Equal(tPose, SceneWorld.Interactive.TPose);
        Assert.Equal(grab, SceneWorld.Interactive.Grab);
        // Where the sample has keys of its own, F1 lists them.
        var rows = w.Settings.Desktop!.HelpFor(scene)!.Rows;
        Assert.Equal(tPose, rows.Contains(("T (hold)", "T-pose")));
    }
}
