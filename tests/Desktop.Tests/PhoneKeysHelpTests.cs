/*
 * Boots the game scene, holds O for one second and measures how far the main camera turned. One
 * expected flag then decides both that turn and the F1 help row, so keys and help cannot drift
 * apart unnoticed.
 */
using corvix.sim;
using Desktop;
using Scenes;
using Scenes.Tests;
using EggCatch;
using Engine;

namespace Desktop.Tests;

/// <summary>The F1 help of the game lists the phone's keys exactly where they turn the view.</summary>
public sealed class PhoneKeysHelpTests
{
    [Theory]
    [InlineData(false, Platform.Default, false)]
    [InlineData(true, Platform.Default, true)]
    [InlineData(false, Platform.IOS, true)]
    public void The_phone_row_is_listed_where_the_keys_turn_the_view(bool wornOnHead, Platform platform, bool turns)
    {
        using var w = new SceneWorld(autoplay: true);
        if (wornOnHead)
        {
            // Done before the boot, so the scene starts with the phone already on the head.
            DesktopPhone.Install(0f, 0f, wornOnHead: true);
            XRSettings.Enabled = true;
        }
        SceneList.Boot(w.Settings with { Platform = platform }, SceneList.Game);
        w.StepSeconds(3f);
        var before = Camera.Main!.Transform.Rotation;
        w.Input.SetKey(Key.O, true);
        w.StepSeconds(1f);
        w.Input.SetKey(Key.O, false);
        w.Step();
        float turned = Quaternion.Angle(before, Camera.Main!.Transform.Rotation);
        Assert.Equal(turns, turned > 10f);
        var rows = w.Settings.Desktop!.HelpFor(SceneList.Game)!.Rows;
        Assert.Equal(turns, rows.Contains(DesktopHelp.PhoneRow));
        // Static state, cleared so that this case's head camera is not carried into later tests.
        CorvixSimulation.HeadCamera = null;
    }
}
