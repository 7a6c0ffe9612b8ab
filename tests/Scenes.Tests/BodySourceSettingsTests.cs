/*
 * Drives the settings of the mode choice against a fake body source, and checks the picture hints
 * directly. The screen tests put a FakeSource into the settings before booting, click buttons by
 * name, step the world and compare captions and signs with the fake's state. The settings have to
 * be opened by their own button before the buttons inside them are used. The hint tests need no
 * scene: they build skeletons and pixels by hand and call PictureHints.
 */
using corvix;
using EggCatch;
using Engine;
using Vector3 = corvix.Vector3;

namespace Scenes.Tests;

/// <summary>The body source in the mode choice's settings, the camera sign and problem line, and the hints from what the tracker sees.</summary>
public sealed class BodySourceSettingsTests
{
    /// <summary>
    /// Keeps the choices in memory and opens no device. CameraOn and Details follow from Chosen, so
    /// a press on the screen changes what the screen must show next.
    /// </summary>
    private sealed class FakeSource : IBodySourceSettings
    {
        /// <summary>
        /// The order matters: CameraOn takes indexes 0 and 1 for cameras and 2 for the simulated
        /// body, so another camera in the list needs that limit moved.
        /// </summary>
        public List<BodySourceEntry> Entries { get; } =
            [new("Integrated Camera (/dev/video0)", true), new("USB Camera (/dev/video2)", true), new("Mouse and keyboard (simulated body)", false)];

        public IReadOnlyList<BodySourceEntry> Sources => Entries;
        /// <summary>
        /// Starts on the last entry, so the camera is off at first and a single press has to wrap
        /// round to index 0.
        /// </summary>
        public int Chosen { get; set; } = 2;
        public int Refreshes { get; private set; }
        public void Refresh() => Refreshes++;
        public void Choose(int index) => Chosen = index;
        /// <summary>
        /// Null leaves the choice to the screen; a text locks the source button and is named in the
        /// details.
        /// </summary>
        public string? SetBy { get; init; }
        public IReadOnlyList<string> PoseModels { get; } = ["lite", "full", "heavy"];
        public string PoseModel { get; private set; } = "full";
        public void SetPoseModel(string model) => PoseModel = model;
        public bool Smoothing { get; private set; } = true;
        public void SetSmoothing(bool on) => Smoothing = on;
        public bool CameraOn => Chosen < 2;
        public string? Details => CameraOn ? "USB Camera: 640×480 at 30 fps asked, 640×480 at 29.9 fps delivered, 3 frames dropped" : null;
        public string? Problem { get; set; }
    }

    /// <summary>
    /// The text sits on a child object named Caption, not on the button itself; a button without
    /// that child fails the test with a null reference.
    /// </summary>
    private static string Caption(string button) => SceneWorld.Object(button).Transform.Find("Caption")!.GetComponent<Text>()!.Content;

    private static string Details() => SceneWorld.Object("BodySourceDetails").GetComponent<Text>()!.Content;

    [Fact]
    public void Settings_list_the_sources_one_press_at_a_time_with_the_model_smoothing_and_what_the_camera_delivers()
    {
        var source = new FakeSource();
        using var w = new SceneWorld();
        SceneList.Boot(w.Settings with { BodySource = source }, SceneList.ModeChoice);
        w.Step();
        Assert.False(SceneWorld.Object(CameraStatus.SignName).ActiveInHierarchy);
        Mouse.Click(w, MenuPanels.SettingsButtonName);
        // Opening the settings asks for the list exactly once. The count began at 0 and the scene
        // had already stepped, so a refresh made before the click would show here as well.
        Assert.Equal(1, source.Refreshes);
        Assert.StartsWith("Mouse and keyboard (simulated body)", Caption(MenuPanels.BodySourceButtonName), StringComparison.Ordinal);

        // Each press moves one entry on: from 2 to 0 here, then to 1, and at the end back to 2.
        // The step after a press gives the screen a frame to catch up.
        Mouse.Click(w, MenuPanels.BodySourceButtonName);
        w.Step();
        Assert.Equal(0, source.Chosen);
        Assert.StartsWith("Integrated Camera (/dev/video0)", Caption(MenuPanels.BodySourceButtonName), StringComparison.Ordinal);
        Mouse.Click(w, MenuPanels.BodySourceButtonName);
        w.Step();
        Assert.Equal(1, source.Chosen);
        Assert.Contains("29.9 fps delivered, 3 frames dropped", Details(), StringComparison.Ordinal);
        // The camera is on: its sign shows on every screen.
        Assert.True(SceneWorld.Object(CameraStatus.SignName).ActiveInHierarchy);

        Mouse.Click(w, MenuPanels.PoseModelButtonName);
        Mouse.Click(w, MenuPanels.SmoothingButtonName);
        w.Step();
        // One press each took the model from "full" to "heavy" and smoothing from on to off. The
        // fake is checked first, then the captions, so a change that reached only one of them is
        // found.
        Assert.Equal(("heavy", false), (source.PoseModel, source.Smoothing));
        Assert.Equal("Pose model: heavy", Caption(MenuPanels.PoseModelButtonName));
        Assert.Equal("Smoothing: off", Caption(MenuPanels.SmoothingButtonName));

        // Round to the simulated body again: the camera goes off, and so does its sign.
        Mouse.Click(w, MenuPanels.BodySourceButtonName);
        w.Step();
        Assert.Equal(2, source.Chosen);
        Assert.False(SceneWorld.Object(CameraStatus.SignName).ActiveInHierarchy);

        // A problem shows in the settings and across every screen.
        source.Problem = "The camera USB Camera (/dev/video2) was unplugged: plug it back in (the game waits).";
        // The simulated body is chosen again by now, so the fake's Details is null: the problem
        // has to show without any camera line beside it.
        w.Step();
        Assert.Contains(source.Problem, Details(), StringComparison.Ordinal);
        Assert.True(SceneWorld.Object(CameraStatus.ProblemName).ActiveInHierarchy);
    }

    [Fact]
    public void A_source_the_command_line_chose_cannot_be_switched_on_the_screen()
    {
        var source = new FakeSource { SetBy = "the command line" };
        using var w = new SceneWorld();
        SceneList.Boot(w.Settings with { BodySource = source }, SceneList.ModeChoice);
        w.Step();
        Mouse.Click(w, MenuPanels.SettingsButtonName);
        Assert.False(SceneWorld.Object(MenuPanels.BodySourceButtonName).GetComponent<Button>()!.Interactable);
        Assert.Contains("set by the command line", Details(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts every joint in the middle of the picture with full confidence, then replaces the ankles
    /// and feet. Proj's Y counts the picture's height as 1, so a footRow of 0.9 is inside and 1.05
    /// is below the bottom edge.
    /// </summary>
    private static Skeleton Standing(float footRow = 0.9f, float footConfidence = 1f)
    {
        var joints = new Joint[Skeleton.JointCount];
        // A joint's index is the number of its type, which the casts to int below and in the tests
        // rely on to find it.
        for (int j = 0; j < joints.Length; j++)
            joints[j] = new Joint { Type = (JointType)j, Confidence = 1f, Proj = new Vector3(0.5f, 0.5f, 2000f) };
        foreach (var t in new[] { JointType.LeftAnkle, JointType.RightAnkle, JointType.LeftFoot, JointType.RightFoot })
            joints[(int)t] = new Joint { Type = t, Confidence = footConfidence, Proj = new Vector3(0.5f, footRow, 2000f) };
        return new Skeleton(1, joints);
    }

    /// <summary>
    /// Each row gives its name, the user, the edges touched, the number of people, the brightness
    /// and the hints expected. A null brightness means no picture, which must not count as dark,
    /// and an edge gives no hint while there is no current user.
    /// </summary>
    public static TheoryData<string, Skeleton?, FrameBorderIssue?, int, float?, string[]> HintCases => new()
    {
        { "all well", Standing(), null, 1, 120f, [] },
        { "nobody, a picture", null, null, 0, 120f, [] },
        { "at the left edge", Standing(), new FrameBorderIssue(true, false, false), 1, 120f, [PictureHints.StepBack] },
        { "at the top edge", Standing(), new FrameBorderIssue(false, false, true), 1, 120f, [PictureHints.StepBack] },
        { "an edge, nobody current", null, new FrameBorderIssue(true, false, false), 1, 120f, [] },
        { "feet below the picture", Standing(footRow: 1.05f), null, 1, 120f, [PictureHints.StepBack] },
        { "feet not seen", Standing(footConfidence: 0.2f), null, 1, 120f, [PictureHints.StepBack] },
        { "dark", Standing(), null, 1, 20f, [PictureHints.TooDark] },
        { "no picture", Standing(), null, 1, null, [] },
        { "two people, dark, too near", Standing(footRow: 1.2f), null, 2, 10f, [PictureHints.StepBack, PictureHints.TooDark, PictureHints.MoreThanOne] },
    };

    /// <summary>
    /// SequenceEqual compares the order of the hints as well as their content; the row's name is
    /// the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(HintCases))]
    public void Hints_from_what_the_tracker_sees(string what, Skeleton? user, FrameBorderIssue? border, int people, float? brightness, string[] expected) =>
        Assert.True(expected.SequenceEqual(PictureHints.For(user, border, people, brightness)), what);

    [Fact]
    public void One_ankle_out_is_enough_to_step_back_but_one_foot_is_not()
    {
        var s = Standing();
        s.Joints[(int)JointType.LeftFoot].Confidence = 0f;
        Assert.False(PictureHints.FeetOutOfPicture(s));
        // Row 1.01 is just past the bottom edge. The left foot is still unseen, but that alone
        // gave false above, so it is the ankle that turns the answer.
        s.Joints[(int)JointType.RightAnkle].Proj = new Vector3(0.5f, 1.01f, 2000f);
        Assert.True(PictureHints.FeetOutOfPicture(s));
    }

    [Fact]
    public void Brightness_is_the_mean_luma_of_the_picture()
    {
        // The three channels are equal, so any luma weights that add up to 1 give the same mean,
        // 10 here; the check does not depend on the weights.
        var dark = Enumerable.Repeat(new Color3(10, 10, 10), 640 * 480).ToArray();
        var white = Enumerable.Repeat(new Color3(255, 255, 255), 100).ToArray();
        Assert.Equal(10f, PictureHints.Brightness(dark), 2);
        Assert.Equal(255f, PictureHints.Brightness(white), 2);
        // An empty picture has to give exactly 0, not the NaN of dividing zero by zero.
        Assert.Equal(0f, PictureHints.Brightness([]));
    }
}
