using corvix;
using EggCatch;
using Engine;
using OpenCvSharp;
using Scenes;
using Scenes.Tests;

namespace Desktop.Tests;

/// <summary>
/// The game on a camera through the live path: a photo of a man with his arms out, held as a clip and played as a
/// camera (real-time pacing, the newest frame, the camera view, the mirror), calibrates him.
/// </summary>
public sealed class CameraGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "eggcatch-camera-game", Guid.NewGuid().ToString("N"))).FullName;

    internal static string? RealCamera()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            foreach (var candidate in new[] { Path.Combine(d.FullName, "shared", "realcamera"), Path.Combine(d.FullName, "..", "shared", "realcamera") })
            {
                if (File.Exists(Path.Combine(candidate, "arms-out.jpg")))
                    return Path.GetFullPath(candidate);
            }
        }
        return null;
    }

    /// <summary>The arms-out photo, 640 wide.</summary>
    private static Mat ArmsOut()
    {
        using var photo = Cv2.ImRead(Path.Combine(RealCamera()!, "arms-out.jpg"));
        var scaled = new Mat();
        Cv2.Resize(photo, scaled, new Size(640, 426), 0, 0, InterpolationFlags.Area);
        return scaled;
    }

    /// <summary>The arms-out photo held for <paramref name="seconds"/> at 30 fps (MJPG in AVI, in the test's folder).</summary>
    private string HeldClip(float seconds)
    {
        using var photo = ArmsOut();
        return Clip((photo, seconds));
    }

    /// <summary>Pictures of one size, each held for its seconds, as a 30 fps clip (MJPG in AVI, in the test's folder).</summary>
    private string Clip(params (Mat Picture, float Seconds)[] parts)
    {
        var path = Path.Combine(_dir, "clip.avi");
        using var writer = new VideoWriter(path, FourCC.MJPG, 30, parts[0].Picture.Size());
        Assert.True(writer.IsOpened());
        foreach (var (picture, seconds) in parts)
        {
            for (int i = 0; i < seconds * 30; i++)
                writer.Write(picture);
        }
        return path;
    }

    /// <summary>
    /// The arms-out photo with his left arm reaching less far: the columns from his left shoulder (found by the
    /// tracker) to the picture's edge squeezed to <paramref name="squeeze"/> of their width, the rest of the
    /// picture's width the sky and sand at its edge, and the strip moved down by <paramref name="lower"/> pixels. The
    /// pose model reads the short arm as one held nearer the body.
    /// </summary>
    private static Mat LeftArmIn(Mat armsOut, float squeeze, int lower = 0)
    {
        var body = new corvix.camera.TrackedBody();
        using (var tracker = new corvix.camera.PoseTracker(new corvix.camera.TrackerSettings { Smoothing = false }))
        {
            for (int i = 0; i < 3; i++)
                tracker.Track(armsOut, (i + 1) * 33_333, body);
        }
        Assert.True(body.Present);
        int width = armsOut.Width, height = armsOut.Height;
        // His left is the picture's right: the camera is not a mirror.
        int shoulder = (int)Math.Round(body.Proj[(int)JointType.LeftShoulder].X * width);
        using var arm = new Mat(armsOut, new OpenCvSharp.Rect(shoulder, 0, width - shoulder, height));
        using var shortArm = new Mat();
        Cv2.Resize(arm, shortArm, new Size((int)Math.Round(arm.Width * squeeze), height), 0, 0, InterpolationFlags.Area);
        using var wide = new Mat();
        Cv2.CopyMakeBorder(shortArm, wide, lower, 0, 0, arm.Width - shortArm.Width, BorderTypes.Replicate);
        // Moved down by <lower> pixels: the strip's top row repeated above, as much cut off below.
        using var side = new Mat(wide, new OpenCvSharp.Rect(0, 0, wide.Width, height));
        using var rest = new Mat(armsOut, new OpenCvSharp.Rect(0, 0, shoulder, height));
        var picture = new Mat();
        Cv2.HConcat([rest, side], picture);
        return picture;
    }

    /// <summary>A step condition that keeps the frames to the wall clock at 60 a second, as in a window: the camera's pictures do.</summary>
    private static Func<bool> RealTime(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        return () =>
        {
            var wait = TimeSpan.FromSeconds(++frames / 60.0) - clock.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            return condition();
        };
    }

    [RealCameraFact]
    [Trait("Category", "Slow")]
    public void The_arms_out_clip_played_as_a_camera_calibrates_with_the_mirrored_view_and_an_unplugged_camera_holds_the_game()
    {
        using var w = new SceneWorld();
        var parts = DesktopCamera.Start(new CameraStart(null, HeldClip(3f), "lite", Smoothing: true), out var problem);
        Assert.True(parts is not null, problem);
        Assert.NotNull(DesktopCamera.Running);
        w.Boot(SceneList.Game);
        var calibration = EngineObject.FindFirstObjectByType<TPoseCalibration>()!;
        int successes = 0;
        calibration.onSuccess += _ => successes++;
        var view = EngineObject.FindFirstObjectByType<CameraView>()!;

        // Until the first picture is tracked nobody is there; then he holds the T-pose for the calibration's time.
        IReadOnlyList<string>? hints = null;
        bool viewShown = false;
        var right = default(Joint);
        Assert.True(w.StepUntil(RealTime(() =>
        {
            if (CurrentUserTracker.CurrentSkeleton is { } s && view.Shown)
            {
                viewShown = true;
                hints = view.Hints;
                right = s.GetJoint(JointType.RightWrist);
            }
            return SceneWorld.GameState == StateGame.StateEnum.Menu;
        }), 20f), $"calibrations: {successes}; camera: {DesktopCamera.Running!.Details}");
        Assert.Equal(1, successes);
        Assert.True(viewShown);
        Assert.Empty(hints!);
        // His right hand is at the photo's left; the view is a mirror, so it shows on its right.
        Assert.True(right.Proj.X < 0.5f, $"right wrist at {right.Proj.X}");
        Assert.True(CameraView.OnPicture(right).X > 0.5f);
        // The view goes with the calibration, and V brings it back.
        w.Step(2);
        Assert.False(view.Shown);
        w.Input.SetKey(Key.V, true);
        w.Step();
        w.Input.SetKey(Key.V, false);
        Assert.True(view.Shown);

        // In a game (as the start menu would begin it) the camera is unplugged: the game waits, and goes on when it is back.
        SceneWorld.State!.State = StateGame.StateEnum.Game;
        var pause = EngineObject.FindFirstObjectByType<SourceLostPause>()!;
        var camera = (corvix.camera.FileCameraSource)DesktopCamera.Running!.Source;
        camera.Unplug();
        Assert.True(w.StepUntil(() => { Thread.Sleep(5); return pause.holding; }, 5f));
        Assert.True(SceneWorld.Object(BodySourceRig.LostPanelName).ActiveInHierarchy);
        Assert.Contains("was unplugged", DesktopCamera.Running.Problem, StringComparison.Ordinal);
        camera.Plug();
        Assert.True(w.StepUntil(() => { Thread.Sleep(5); return !pause.holding; }, 5f));
        Assert.Null(DesktopCamera.Running.Problem);
        Assert.Equal(1f, Time.TimeScale);
    }

    [RealCameraFact]
    [Trait("Category", "Slow")]
    public void On_the_camera_he_calibrates_and_then_his_left_hand_held_on_Start_begins_the_game()
    {
        using var w = new SceneWorld();
        using var armsOut = ArmsOut();
        // His left hand, brought in to about 0.18 m beside his collar and a little lower (about (0.35, 0.5) on the hand
        // plane), rests on Start; his right arm stays out, beyond Exit. (Squeezed less, the arm leaves it left of Start.)
        // A picture held still is read the same from frame to frame once the tracker's crop has settled, so the hand
        // stays on Start whichever frames a loaded machine drops (squeezed to 0.13 and lowered by 14 to 16 pixels, it
        // settles between (0.34, 0.49) and (0.36, 0.50), inside Start's 0.32–0.40 by 0.47–0.54).
        using var reaching = LeftArmIn(armsOut, 0.13f, lower: 15);
        // Long enough to be found and hold the T-pose for the calibration, then for the dwell on Start; the steps
        // end before the clip starts again with his arms out.
        var parts = DesktopCamera.Start(new CameraStart(null, Clip((armsOut, 5f), (reaching, 22f)), "lite", Smoothing: true), out var problem);
        Assert.True(parts is not null, problem);
        w.Boot(SceneList.Game);
        var calibration = EngineObject.FindFirstObjectByType<TPoseCalibration>()!;
        int successes = 0;
        calibration.onSuccess += _ => successes++;

        var states = new List<StateGame.StateEnum>();
        int successesAtMenu = -1;
        UserHands? hands = null;
        bool started = w.StepUntil(RealTime(() =>
        {
            var state = SceneWorld.GameState;
            if (state is { } now && (states.Count == 0 || states[^1] != now))
            {
                states.Add(now);
                if (now == StateGame.StateEnum.Menu)
                    successesAtMenu = successes;
            }
            hands = CorvixManager.СurrentHands ?? hands;
            return state == StateGame.StateEnum.Game;
        }), 26f);
        Assert.True(started, $"states: {string.Join(" → ", states)}; calibrations: {successes}; "
            + $"hands: left {Place(hands?.LeftHand)}, right {Place(hands?.RightHand)}; camera: {DesktopCamera.Running!.Details}");
        Assert.Equal([StateGame.StateEnum.Calibration, StateGame.StateEnum.Menu, StateGame.StateEnum.Game], states);
        Assert.True(successesAtMenu >= 1);
        // Start has done what it does: the menu is gone and the eggs begin.
        w.Step();
        Assert.Null(EngineObject.FindFirstObjectByType<StartMenu>());
        Assert.True(EngineObject.FindFirstObjectByType<GenerationEgg>()!.isGameStart);
    }

    private static string Place(HandContent? hand) => hand is null ? "none" : FormattableString.Invariant($"({hand.X:0.00}, {hand.Y:0.00})");

    [RealCameraFact]
    public void Settings_switch_the_camera_off_and_on_again_without_quitting()
    {
        using var w = new SceneWorld();
        var start = new CameraStart(null, HeldClip(1f), "lite", Smoothing: true);
        var parts = DesktopCamera.Start(start, out var problem);
        Assert.True(parts is not null, problem);
        w.Boot(SceneList.ModeChoice);
        w.Step(3);
        Assert.IsType<corvix.camera.CameraBackend>(Corvix.Backend);
        Assert.True(Corvix.IsRunning);

        Assert.Null(DesktopCamera.Switch(null, parts));
        Assert.True(w.StepUntil(() => DesktopCamera.Running is null && Corvix.IsRunning, 2f));
        Assert.IsNotType<corvix.camera.CameraBackend>(Corvix.Backend);
        Assert.Equal(SceneList.ModeChoice, SceneManager.ActiveSceneIndex);
        // The mouse and keys move the simulated body again.
        Assert.NotNull(EngineObject.FindFirstObjectByType<DesktopBodyControls>());

        Assert.Null(DesktopCamera.Switch(start, parts));
        Assert.True(w.StepUntil(() => DesktopCamera.Running is not null && Corvix.IsRunning, 2f));
        Assert.IsType<corvix.camera.CameraBackend>(Corvix.Backend);
        Assert.Null(EngineObject.FindFirstObjectByType<DesktopBodyControls>());
        Assert.Null(DesktopCamera.SwitchProblem);
    }

    /// <summary>
    /// Two of him side by side in a 960 × 540 picture: the arms-out photo 480 wide with its left edge at −40 and at
    /// 420, his hips at about 0.21 and 0.68 of the width, the second nearer the centre.
    /// </summary>
    private static Mat TwoOfHim()
    {
        using var photo = Cv2.ImRead(Path.Combine(RealCamera()!, "arms-out.jpg"));
        using var man = new Mat();
        Cv2.Resize(photo, man, new Size(480, 320), 0, 0, InterpolationFlags.Area);
        var picture = new Mat(540, 960, MatType.CV_8UC3, new Scalar(120, 130, 140));
        using (var right = new Mat(picture, new OpenCvSharp.Rect(420, 110, 480, 320)))
            man.CopyTo(right);
        using (var part = new Mat(man, new OpenCvSharp.Rect(40, 0, 440, 320)))
        using (var left = new Mat(picture, new OpenCvSharp.Rect(0, 110, 440, 320)))
            part.CopyTo(left);
        return picture;
    }

    [RealCameraFact]
    public void With_two_people_on_the_camera_the_one_nearer_the_centre_plays_and_the_hint_says_more_than_one()
    {
        using var w = new SceneWorld();
        using var two = TwoOfHim();
        var parts = DesktopCamera.Start(new CameraStart(null, Clip((two, 4f)), "lite", Smoothing: true), out var problem);
        Assert.True(parts is not null, problem);
        w.Boot(SceneList.Game);
        var view = EngineObject.FindFirstObjectByType<CameraView>()!;
        Assert.True(w.StepUntil(RealTime(() => view.Shown && view.Hints.Contains(PictureHints.MoreThanOne)), 3f),
            $"hints: {string.Join(" / ", view.Hints)}; users: {CorvixManager.SkeletonData?.NumUsers}; camera: {DesktopCamera.Running!.Details}");
        Assert.Equal(2, CorvixManager.SkeletonData!.NumUsers);
        var player = CurrentUserTracker.CurrentSkeleton!;
        Assert.Equal(CorvixManager.SkeletonData.Skeletons[0].ID, player.ID);
        Assert.InRange(player.GetJoint(JointType.Waist).Proj.X, 0.55f, 0.8f);
        Assert.DoesNotContain(PictureHints.StepBack, view.Hints);
    }

    [RealCameraFact]
    public void The_step_back_hint_comes_when_the_camera_sees_him_only_down_to_the_knees()
    {
        using var photo = Cv2.ImRead(Path.Combine(RealCamera()!, "arms-out.jpg"));
        static Skeleton? Seen(Mat picture)
        {
            using var tracker = new corvix.camera.PoseTracker(new corvix.camera.TrackerSettings { Model = corvix.camera.PoseModelKind.Full });
            using var scaled = new Mat();
            Cv2.Resize(picture, scaled, new Size(640, (int)Math.Round(picture.Height * 640.0 / picture.Width)), 0, 0, InterpolationFlags.Area);
            var body = new corvix.camera.TrackedBody();
            for (int i = 0; i < 3; i++)
                tracker.Track(scaled, (i + 1) * 33_333, body);
            if (!body.Present)
                return null;
            // What the hints read of the binding's joints: where in the picture, and how sure.
            var joints = Enumerable.Range(0, Skeleton.JointCount).Select(j => new Joint
            {
                Type = (JointType)j,
                Confidence = body.Confidence[j],
                Proj = new corvix.Vector3(body.Proj[j].X, body.Proj[j].Y, body.Proj[j].Z),
            }).ToArray();
            return new Skeleton(body.UserId, joints);
        }
        var whole = Seen(photo);
        Assert.NotNull(whole);
        Assert.Empty(PictureHints.For(whole, null, 1, 120f));
        // The same photo cut off above his knees: his ankles are not in the picture.
        using var upper = new Mat(photo, new OpenCvSharp.Rect(0, 0, photo.Width, (int)(photo.Height * 0.7)));
        var cut = Seen(upper);
        Assert.NotNull(cut);
        Assert.Equal([PictureHints.StepBack], PictureHints.For(cut, null, 1, 120f));
    }

    public void Dispose()
    {
        DesktopCamera.StopCamera();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test on the shared real camera material, skipped where it is not beside the checkout.</summary>
public sealed class RealCameraFactAttribute : FactAttribute
{
    public RealCameraFactAttribute()
    {
        if (CameraGameTests.RealCamera() is null)
            Skip = "the real camera material (shared/realcamera beside the checkout) is not here";
    }
}
