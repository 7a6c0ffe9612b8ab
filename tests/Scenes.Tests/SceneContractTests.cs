/*
 * Boots the game, the mode choice and the sample scenes in a SceneWorld and checks what the
 * components rely on finding there, how mouse and keys act, and where things lie on screen. A test
 * creates the world, sets the window size if it matters, boots a scene, feeds input, steps frames
 * and then reads the scene. Input takes effect in a later step, so a check placed straight after
 * setting a key or the mouse would see the old state. Worlds given a script follow that script's
 * user, while those without one are driven through the interactive body. GameWithAStandingUser and
 * Misses hold the setup and the measuring that several layout tests share.
 */
using Desktop;
using corvix.sim;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>What the components find by tag, name, animator state and resource, and the desktop's controls of the body.</summary>
public sealed class SceneContractTests
{
    /// <summary>
    /// Checks the names, tags and counts that code elsewhere looks up as plain strings. Renaming or
    /// duplicating such an object still compiles, so this test is where the break shows.
    /// </summary>
    [Fact]
    public void The_game_scene_holds_what_the_components_look_up()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse("user 1 enter 0 at 0 2.2\nuser 1 hold 600", "standing"));
        w.Boot(SceneList.Game);
        w.Step(2);
        Assert.Equal(4, GameObject.FindGameObjectsWithTag("PlaceApperanceEgg").Length);
        Assert.Single(GameObject.FindGameObjectsWithTag("Ground"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Basket"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        foreach (var name in new[] { "CorvixManager", "TPoseCalibration", "DataAboutCurrentSkeleton", "indicateHand" })
            Assert.NotNull(GameObject.Find(name));
        var control = EngineObject.FindFirstObjectByType<ControlPlayer>()!;
        Assert.Equal(4, control.target.Length);
        Assert.All(control.target, t => Assert.NotNull(t));
        // The comparison is by order as well as by position. Other tests here index the same list,
        // with 0 as the lower left catch point and 3 as the upper right one.
        Assert.Equal(GameLayout.CatchPoints, control.target.Select(t => t!.Transform.Position));
        Assert.NotNull(Resources.Load<PlatformSetsData>("PlatformChangerData"));
        Assert.Equal(Platform.Default, GameVersion.currentPlatform);

        // Four hens with the "moving" state and the "Blend" float, set moving out of step.
        var hens = EngineObject.FindObjectsByType<ChickenAnimationControl>();
        Assert.Equal(4, hens.Count);
        // Two seconds must be enough for the hen with the latest start to be moving; the four
        // start times have to differ from one another.
        w.StepSeconds(2f);
        Assert.All(hens, h => Assert.Equal(1f, h.GetComponent<Animator>()!.GetFloat("Blend")));
        Assert.Equal(4, hens.Select(h => h.timeToStartAnimation).Distinct().Count());
    }

    [Fact]
    public void The_mouse_and_keys_drive_the_interactive_body_and_F1_shows_the_help()
    {
        // With no script given, the world has an interactive body that the keys and mouse can
        // drive.
        using var w = new SceneWorld();
        w.Boot(SceneList.Game);
        var body = SceneWorld.Interactive;
        var controls = EngineObject.FindFirstObjectByType<DesktopBodyControls>()!;
        var help = EngineObject.FindFirstObjectByType<HelpPanel>()!;
        w.Step();
        Assert.False(help.Visible);
        w.Input.TapKey(Key.F1);
        w.Step();
        Assert.True(help.Visible);
        // Only what does something while calibrating: the T-pose, the hands, steps, the controller, quitting.
        Assert.Contains(help.Lines, l => l.StartsWith("T: ", StringComparison.Ordinal));
        Assert.Contains(help.Lines, l => l.StartsWith("C / X", StringComparison.Ordinal));
        Assert.DoesNotContain(help.Lines, l => l.Contains("close the hands", StringComparison.Ordinal));

        // The mouse in the window's top-right quarter puts both hands up and to the right.
        w.Input.MousePosition = new Vector2(Screen.Width * 0.75f, Screen.Height * 0.75f);
        w.Step();
        // Positive X and Y mean right and up of the target's origin, so the 75 % mouse position
        // must give more than 0.05 on both axes.
        var mid = controls.HandsTarget!.Value;
        Assert.True(mid.X > 0.05f && mid.Y > 0.05f, mid.ToString());
        float reach = body.Reach;
        w.Input.AddScroll(new Vector2(0f, 2f));
        w.Step();
        Assert.True(body.Reach > reach);
        // T and G are pressed together but act differently: T switches the pose and leaves it on
        // after release, while G closes the hands for as long as it is held.
        w.Input.SetKey(Key.T, true);
        w.Input.SetKey(Key.G, true);
        w.Step();
        Assert.True(body.TPose);
        Assert.True(body.Grab);
        w.Input.SetKey(Key.T, false);
        w.Input.SetKey(Key.G, false);
        w.Step();
        // The pose T started is held until the calibration succeeds, or until T is pressed again.
        Assert.True(body.TPose);
        Assert.False(body.Grab);
        // A second press of T, with no calibration having succeeded, is what ends the pose.
        w.Input.TapKey(Key.T);
        w.Step();
        Assert.False(body.TPose);
        // The position is recorded before the tap, because one tap sets off a step that needs time
        // to play out; after a second the body must be more than 0.25 away.
        var root = body.Root;
        w.Input.TapKey(Key.RightArrow);
        w.StepSeconds(1f);
        Assert.True(System.Numerics.Vector3.Distance(root, body.Root) > 0.25f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1024)]
    public void On_the_mode_choice_and_in_the_game_the_hand_cursors_follow_the_mouse_over_the_whole_window(int width, int height)
    {
        using var w = new SceneWorld();
        // The size is set before the scene boots, so anything laid out at start already sees the
        // window under test.
        Screen.Width = width;
        Screen.Height = height;
        w.Boot(SceneList.ModeChoice);
        w.Step();
        Assert.True(Screen.PointerVisible);
        // (The arms hang until the mouse first moves.)
        w.Input.MousePosition = new Vector2(width * 0.5f, height * 0.1f);
        w.StepSeconds(0.5f);
        var discs = new[] { SceneWorld.Object(HandMenu.LeftCursorName + "Disc"), SceneWorld.Object(HandMenu.RightCursorName + "Disc") };
        // The discs are looked up once, but the lambda reads their state again for each mouse
        // position. These cursors are UI elements, so ScreenRect gives their place in pixels
        // directly.
        var onTheModeChoice = Misses(w, width, height, () => discs.Select(d => (d.Name, d.ActiveSelf, d.GetComponent<RectTransform>()!.ScreenRect.Center)));
        Assert.True(onTheModeChoice.Count == 0, string.Join("; ", onTheModeChoice));
        Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);

        Mouse.Click(w, FrontScenes.PlayerButtonName);
        // T is held rather than tapped until the calibration has brought the game to its menu
        // state, then released so that the hands can follow the mouse again.
        w.Input.SetKey(Key.T, true);
        Assert.True(w.StepUntil(() => SceneWorld.GameState == StateGame.StateEnum.Menu, 6f));
        w.Input.SetKey(Key.T, false);
        Assert.False(Screen.PointerVisible);
        var camera = Camera.Main!;
        var cursors = new[] { SceneWorld.Object("LeftHandCursor"), SceneWorld.Object("RightHandCursor") };
        // In the game the cursors are meshes in the scene, so their place has to be projected
        // through the camera. One counts as shown when both its renderer and its collider are
        // enabled, since a visible cursor without a collider could touch nothing.
        var inTheGame = Misses(w, width, height, () => cursors.Select(c =>
        {
            var at = camera.WorldToScreenPoint(c.Transform.Position);
            return (c.Name, c.GetComponent<MeshRenderer>()!.Enabled && c.GetComponent<MeshCollider>()!.Enabled, new Vector2(at.X, at.Y));
        }));
        Assert.True(inTheGame.Count == 0, string.Join("; ", inTheGame));
    }

    /// <summary>
    /// The mouse at corners, edges, the middle and the top third of the window: where a cursor is not by the mouse
    /// (the hands a few centimetres apart either side of it, held inside the window at its edges) or does not show.
    /// </summary>
    private static List<string> Misses(SceneWorld w, int width, int height, Func<IEnumerable<(string Name, bool Shown, Vector2 At)>> cursors)
    {
        // Misses are collected instead of asserted one by one, so a failure lists the whole
        // pattern of wrong positions. An empty list is a pass.
        var misses = new List<string>();
        foreach (float v in new[] { 0f, 0.25f, 0.5f, 0.75f, 0.9f, 1f })
        {
            foreach (float u in new[] { 0f, 0.2f, 0.5f, 0.8f, 1f })
            {
                var mouse = new Vector2(u * width, v * height);
                w.Input.MousePosition = mouse;
                // The cursors need time to travel to the new mouse position; with a shorter wait
                // the check would measure them on the way.
                w.StepSeconds(1.2f);
                foreach (var (name, shown, at) in cursors())
                {
                    bool inside = at.X >= 0f && at.X <= width && at.Y >= 0f && at.Y <= height;
                    // The tolerance scales with the window: at 1280 x 720 a cursor may be 57.6
                    // pixels off sideways and 21.6 up or down. Sideways is wider because the two
                    // hands sit either side of the mouse.
                    if (!shown || !inside || MathF.Abs(at.X - mouse.X) > 0.045f * width || MathF.Abs(at.Y - mouse.Y) > 0.03f * height)
                        misses.Add($"{name} at ({at.X:0}, {at.Y:0}){(shown ? "" : " hidden")} for the mouse at ({mouse.X:0}, {mouse.Y:0})");
                }
            }
        }
        return misses;
    }

    [Fact]
    public void The_hand_cursors_are_drawn_over_the_scene()
    {
        using var w = GameWithAStandingUser(1280, 720);
        // A queue at or above OverlayQueue draws after the ordinary scene materials, which keeps
        // the cursors from being covered.
        foreach (var name in new[] { "LeftHandCursor", "RightHandCursor", "HeadCursor" })
            Assert.True(SceneWorld.Object(name).GetComponent<MeshRenderer>()!.SharedMaterial!.RenderQueue >= Material.OverlayQueue, name);
    }

    // The game scene in a window of the given size, a user standing in front of the sensor, two frames in.
    private static SceneWorld GameWithAStandingUser(int width, int height)
    {
        var w = new SceneWorld(source: ScriptedSource.Parse("user 1 enter 0 at 0 2.2\nuser 1 hold 600", "standing"));
        try
        {
            Screen.Width = width;
            Screen.Height = height;
            w.Boot(SceneList.Game);
            w.Step(2);
            return w;
        }
        catch
        {
            // The caller's using takes over the world when this method returns, so a failure
            // during boot has to dispose it here.
            w.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_start_menus_board_lies_clear_of_the_ramps_and_of_the_calibrated_sign_in_view(int width, int height)
    {
        using var w = GameWithAStandingUser(width, height);
        var camera = Camera.Main!;
        // Gives the eight corners of the mesh's local bounding box, in world space. The bits of i
        // choose low or high for X, Y and Z: i = 5 is binary 101, so high X, low Y, high Z. The
        // edge test below depends on this numbering.
        IEnumerable<Vector3> Corners(MeshFilter f)
        {
            var v = f.SharedMesh!.Vertices;
            var lo = v.Aggregate(Vector3.Min);
            var hi = v.Aggregate(Vector3.Max);
            for (int i = 0; i < 8; i++)
                yield return f.Transform.TransformPoint(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z));
        }
        var boards = new[] { "MenuBoard", "MenuBoardTop" }.Select(n =>
        {
            // Projects a board's corners and keeps their extremes, which gives an upright
            // rectangle around it in viewport units (0 to 1 across the window). For a board seen
            // at an angle this is slightly larger than the board itself.
            var p = Corners(SceneWorld.Object(n).GetComponent<MeshFilter>()!).Select(c => camera.WorldToViewportPoint(c)).ToList();
            return (Name: n, MinX: p.Min(q => q.X), MaxX: p.Max(q => q.X), MinY: p.Min(q => q.Y), MaxY: p.Max(q => q.Y));
        }).ToList();
        // The sign that shows with the menu for the pause after the calibration covers none of it.
        var sign = SceneWorld.Object(CalibrationFeedbackRig.CalibratedSignName).GetComponent<RectTransform>()!.ScreenRect;
        // ScreenRect is in pixels with Y at the bottom edge, so dividing by the window's height
        // makes it comparable with the board's viewport top.
        Assert.All(boards, r => Assert.True(sign.Y / height > r.MaxY, $"the sign's bottom at {sign.Y / height} over {r.Name} (top {r.MaxY})"));
        for (int i = 0; i < 4; i++)
        {
            foreach (var part in SceneWorld.Object("Ramp" + i).GetComponentsInChildren<MeshFilter>())
            {
                var c = Corners(part).ToArray();
                // Points along every edge of the box, seen from the camera.
                for (int a = 0; a < 8; a++)
                {
                    for (int b = a + 1; b < 8; b++)
                    {
                        // Two corners share an edge exactly when their numbers differ in one bit:
                        // 0 and 1 do, 0 and 3 lie across a face and are skipped. Of the 28 pairs,
                        // 12 remain.
                        if (int.PopCount(a ^ b) != 1)
                            continue;
                        // Eleven points per edge are tested, ends included, because an edge can
                        // cross a board while both its corners lie outside it.
                        for (int k = 0; k <= 10; k++)
                        {
                            var v = camera.WorldToViewportPoint(Vector3.Lerp(c[a], c[b], k / 10f));
                            foreach (var r in boards)
                                Assert.False(v.X > r.MinX && v.X < r.MaxX && v.Y > r.MinY && v.Y < r.MaxY, $"ramp {i} ({part.GameObject.Name}) over {r.Name} at {v}");
                        }
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_four_hens_are_in_view_in_a_wide_a_4_3_and_a_tall_window(int width, int height)
    {
        using var w = GameWithAStandingUser(width, height);
        var camera = Camera.Main!;
        for (int i = 0; i < 4; i++)
        {
            // The point tested is the hen's own position, not its outline; the 5 % margin leaves
            // some room around it.
            var v = camera.WorldToViewportPoint(SceneWorld.Object("Hen" + i).Transform.Position);
            Assert.True(v.X is > 0.05f and < 0.95f && v.Y is > 0.05f and < 0.95f, $"hen {i} at {v} in {width}x{height}");
        }
        // In a headset the view is the headset's.
        Assert.Equal(72f, WidthInView.FieldOfViewFor(72f, 4f / 3f, xr: true));
    }

    /// <summary>
    /// The flag marks a scene whose help is on screen from the start and stays there. In the other
    /// scenes F1 turns the help on and off.
    /// </summary>
    [Theory]
    [InlineData(SceneList.TrackingSample, false, "W: wave")]
    [InlineData(SceneList.CalibrationSample, false, "T (hold): T-pose")]
    [InlineData(SceneList.TestControl, true, "F1: frame rate on or off")]
    [InlineData(SceneList.Visualization, false, "Tab, Settings button: module toggles")]
    [InlineData(SceneList.UserTrackerSample, false, "Double click: reset the view")]
    [InlineData(SceneList.SkeletonSample, false, "1 – 6: wave, swipe left, right, up, down, push")]
    [InlineData(SceneList.AvatarSample, false, "I: IK on or off")]
    public void F1_shows_the_keys_of_the_test_scenes_and_leaves_the_frame_rate_its_own_key(int scene, bool permanent, string line)
    {
        using var w = new SceneWorld();
        w.Boot(scene);
        w.Step();
        var help = EngineObject.FindFirstObjectByType<HelpPanel>()!;
        Assert.Equal(permanent, help.Visible);
        var fps = EngineObject.FindFirstObjectByType<FPSCounter>();
        // The counter may be absent, so this is called only after a null check: through the &&
        // below, and later inside the if.
        bool FpsOnScreen() => fps!.GetComponent<Renderer>()!.Enabled;
        bool fpsShown = fps is not null && FpsOnScreen();
        w.Input.TapKey(Key.F1);
        w.Step();
        // One thing per key: where F1 is the frame rate's, the help stays as it is; the first F1 already toggles it.
        Assert.True(help.Visible);
        Assert.Contains(line, help.Lines);
        if (fps is not null)
        {
            Assert.True(fpsShown);
            Assert.False(FpsOnScreen());
        }
        // The second press closes the help where the first one opened it. Where the help is
        // permanent it must still be visible.
        w.Input.TapKey(Key.F1);
        w.Step();
        Assert.Equal(permanent, help.Visible);
    }

    [Theory]
    [InlineData(SceneList.Game, true)]
    [InlineData(SceneList.Game, false)]
    [InlineData(SceneList.ModeChoice, false)]
    [InlineData(SceneList.Visualization, false)]
    [InlineData(SceneList.AvatarSample, false)]
    public void Every_row_of_the_help_lies_inside_its_panel(int scene, bool headMode)
    {
        // The init state that reports the manager as not installed puts the game into head mode,
        // which has its own help rows to measure.
        using var w = new SceneWorld(headMode ? CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED : CorvixInitState.INIT_OK);
        w.Boot(scene);
        w.Step();
        w.Input.TapKey(Key.F1);
        w.Step();
        Assert.True(EngineObject.FindFirstObjectByType<HelpPanel>()!.Visible);
        var panel = SceneWorld.Object("Help").GetComponent<RectTransform>()!.SizeDelta;
        Assert.InRange(panel.X, 0f, SceneKit.ReferenceResolution.X);
        foreach (var name in new[] { "Keys", "Actions" })
        {
            var column = SceneWorld.Object(name).GetComponent<Text>()!;
            var rt = column.RectTransform;
            // Column rects are anchored at the panel's top left: every row fits its column and the column the panel.
            Assert.True(column.PreferredWidth <= rt.SizeDelta.X, $"{name}: {column.PreferredWidth} > {rt.SizeDelta.X}");
            // The anchored X is taken as the column's centre, so half the width either way gives
            // its edges: a column 160 wide centred at 100 spans 20 to 180. Both edges must fall
            // within the panel's width.
            Assert.InRange(rt.AnchoredPosition.X - rt.SizeDelta.X * 0.5f, 0f, panel.X);
            Assert.InRange(rt.AnchoredPosition.X + rt.SizeDelta.X * 0.5f, 0f, panel.X);
        }
    }

    [Fact]
    public void In_head_mode_the_mouse_steers_the_head_point_and_the_basket()
    {
        using var w = new SceneWorld(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED);
        w.Boot(SceneList.Game);
        // 80 % across and up lies in the upper right, which is why the checks below expect the
        // head point right of centre and above the collar, and the basket at catch point 3.
        w.Input.MousePosition = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.8f);
        w.StepSeconds(1f);
        // The menu says how the head cursor works here, in place of the hands' hint.
        Assert.False(SceneWorld.Object("MenuHint").ActiveInHierarchy);
        var sign = SceneWorld.Object("HeadControlSign");
        Assert.True(sign.ActiveInHierarchy);
        Assert.Equal(GameScene.HeadHintDesktopText, sign.GetComponent<TextMesh>()!.Text);
        var head = SceneWorld.Object(GameScene.HeadPointName).Transform.Position;
        Assert.True(head.X > 0.1f && head.Y > GameLayout.Collar.Y + 0.1f, head.ToString());
        // The basket follows it into the box, then the upper right catch point pulls it in.
        var basket = SceneWorld.Object(GameScene.BasketName).Transform.Position;
        Assert.True(Vector3.Distance(basket, GameLayout.CatchPoints[3]) < 0.08f, basket.ToString());
    }

    [Fact]
    public void The_test_scene_moves_the_basket_with_the_mouse_and_counts_frames()
    {
        using var w = new SceneWorld(source: ScriptedSource.Parse("user 1 enter 0 at 0 2.2\nuser 1 hold 600", "standing"));
        w.Boot(SceneList.TestControl);
        // A quarter across and up is the lower left, so the basket should end near catch point 0.
        // The 1.5 seconds give it time to get there.
        w.Input.MousePosition = new Vector2(Screen.Width * 0.25f, Screen.Height * 0.25f);
        w.StepSeconds(1.5f);
        var basket = SceneWorld.Object(GameScene.BasketName).Transform.Position;
        Assert.True(Vector3.Distance(basket, GameLayout.CatchPoints[0]) < 0.1f, basket.ToString());
        // This is an exact text match, so a change to the world's frame step or to the counter's
        // rounding shows up here.
        Assert.Equal("60", SceneWorld.Object("FPSCounter").GetComponent<TextMesh>()!.Text);
    }

    [Theory]
    [InlineData(SceneList.TrackingSample)]
    [InlineData(SceneList.CalibrationSample)]
    [InlineData(SceneList.AvatarSample)]
    public void The_samples_run_on_the_interactive_body_without_errors(int scene)
    {
        using var w = new SceneWorld();
        w.Boot(scene);
        w.StepSeconds(1f);
        // The interactive body has to be picked up as user 1 within the first second; without a
        // tracked user the absence of errors would say little.
        Assert.Equal(1, CurrentUserTracker.CurrentUser);
        Assert.DoesNotContain(Debug.Lines, l => l.Level == LogLevel.Error);
    }
}

public sealed class VisualizationSceneTests
{
    [Theory]
    [InlineData(SceneList.Visualization)]
    [InlineData(SceneList.UserTrackerSample)]
    [InlineData(SceneList.SkeletonSample)]
    public void The_visualisation_scenes_run_their_own_middleware_owner_without_errors(int scene)
    {
        using var w = new SceneWorld();
        w.Boot(scene);
        w.StepSeconds(1f);
        // These scenes take their tracking from CorvixModules, so a CorvixManager here would be a
        // second owner of the middleware.
        Assert.Null(EngineObject.FindFirstObjectByType<CorvixManager>());
        Assert.True(Engine.Input.Input.MouseEmulatesTwoFingers);
        Assert.DoesNotContain(Debug.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
        var log = EngineObject.FindFirstObjectByType<ExceptionsLogger>()!;
        Assert.Empty(log.stringsList);
    }

    /// <summary>
    /// The four cases combine arms hanging or stretched out with a straight or a turned camera, so
    /// a marker placed right for one view alone fails in another.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_hand_markers_sit_over_the_hands_in_the_view(bool tPose, bool orbited)
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.Visualization);
        if (tPose)
            w.Input.SetKey(Key.T, true);
        w.StepSeconds(1f);
        var pivot = EngineObject.FindFirstObjectByType<TouchCameraControls>()!;
        if (orbited)
        {
            // The angle is written to the field and to the transform alike, so the controls and
            // the camera's pivot agree during the next frames.
            pivot.yAngle = 25f;
            pivot.Transform.Rotation = Quaternion.Euler(0f, 25f, 0f);
        }
        w.StepSeconds(0.2f);
        var camera = pivot.targetCamera!.GetComponent<Camera>()!;
        var hands = EngineObject.FindFirstObjectByType<HandTrackerVisualization>()!.hands;
        var skeleton = EngineObject.FindFirstObjectByType<CorvixModules>()!.SkeletonData!.Skeletons[0];
        // Marker images are stored by skeleton ID, with the left hand at index 0 and the right at
        // index 1.
        var images = hands[skeleton.ID];
        foreach (var (image, joint) in new[] { (images[0]!, corvix.JointType.LeftHand), (images[1]!, corvix.JointType.RightHand) })
        {
            Assert.True(image.Enabled);
            var real = skeleton.Joints[(int)joint].Real;
            // Joint positions are in millimetres and the scene is in metres, hence the factor
            // 0.001: 450 becomes 0.45.
            var hand = camera.WorldToScreenPoint(new Vector3(real.X, real.Y, real.Z) * 0.001f);
            var box = image.RectTransform.ScreenRect;
            var marker = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
            // The tracker's plane reaches 0.45 m below the collar and 0.6 m to either side: hands hanging down or
            // stretched out lie just beyond it, and their markers at its edge, a few centimetres short of them.
            Assert.True(Vector2.Distance(marker, new Vector2(hand.X, hand.Y)) < 0.1f * Screen.Height,
                $"{joint}: marker at {marker}, hand at ({hand.X}, {hand.Y}) on a {Screen.Width} x {Screen.Height} screen");
        }
    }

    [Fact]
    public void Views_named_at_start_begin_switched_off_and_the_rest_on()
    {
        using var w = new SceneWorld();
        // Boots through SceneList directly, because the list of views to switch off has to be in
        // the settings before the scene starts.
        SceneList.Boot(w.Settings with { ViewsOff = ["background", "colour"] }, SceneList.Visualization);
        w.StepSeconds(0.5f);
        var ui = EngineObject.FindFirstObjectByType<ModulesUI>()!;
        Assert.False(ui.tBackground!.IsOn);
        // Switching the background off shows in two places, the toggle and the colour index, and
        // they must agree.
        Assert.Equal(1, ui.currentBGColor);
        Assert.False(ui.tColor!.IsOn);
        Assert.False(ui.colorOn);
        Assert.True(ui.depthOn && ui.userOn && ui.skeletonOn && ui.handsOn && ui.gesturesOn);
        Assert.False(ui.tDepthMesh!.IsOn);
        // Turning off background and colour must not stop the user view from processing frames.
        Assert.True(EngineObject.FindFirstObjectByType<UserTrackerVisualization>()!.ProcessedFrames > 0);
    }

    [Fact]
    public void The_settings_panel_switches_to_the_depth_surface_and_a_gesture_reaches_the_log()
    {
        using var w = new SceneWorld();
        w.Boot(SceneList.Visualization);
        w.StepSeconds(0.5f);
        var cloud = EngineObject.FindFirstObjectByType<UserTrackerVisualization>()!;
        var surface = EngineObject.FindFirstObjectByType<UserTrackerVisMesh>()!;
        Assert.True(cloud.active && cloud.ProcessedFrames > 0);
        Assert.False(surface.active);
        // The debug views must show the very textures the point cloud fills. Equal copies would
        // not be updated with it.
        Assert.Same(cloud.depthTexture, DebugDepth.depthMat!.MainTexture);
        Assert.Same(cloud.rgbTexture, DebugDepth.segmentationMat!.MainTexture);
        var panel = SceneWorld.Object(Samples.VisualizationScene.SettingsName);
        Assert.False(panel.ActiveSelf);
        w.Input.TapKey(Key.Tab);
        w.Step(1);
        Assert.True(panel.ActiveSelf);
        // Setting the toggle from code stands in for a click in the panel; the change of view has
        // to follow from the toggle's own handler.
        EngineObject.FindFirstObjectByType<ModulesUI>()!.tDepthMesh!.IsOn = true;
        w.StepSeconds(0.3f);
        Assert.True(surface.active && surface.ProcessedFrames > 0);
        // The surface replaces the point cloud, so the cloud's parts must be inactive or both
        // would be drawn together.
        Assert.All(cloud.visualizationParts, p => Assert.False(p.ActiveSelf));

        // Key 2 is the second gesture in the help's list, a swipe left. It takes some frames to be
        // recognised, so the test waits up to three seconds for the log's first entry.
        w.Input.TapKey(Key.Alpha2);
        Assert.True(w.StepUntil(() => EngineObject.FindFirstObjectByType<ExceptionsLogger>()!.stringsList.Count > 0, 3f));
        Assert.Equal("User 1: GestureSwipeLeft", EngineObject.FindFirstObjectByType<ExceptionsLogger>()!.stringsList[0].text);
    }
}
