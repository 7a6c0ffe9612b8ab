/*
 * Checks the status panel (TPoseCalibrationUI) and the live picture with its 3D text and
 * controller bar (RGBCalibrationVisualizer). FeedbackRig builds both in one world, and the tests
 * call their handlers directly instead of waiting for a real T-pose, stepping time only where a
 * delay matters. The two panels keep separate state: the status panel remembers the first success
 * in a static flag, the visualiser in its own fields. A second class covers the visualiser when
 * the middleware is absent and when the panel hangs from the head.
 */
using corvix.sim;
using Engine;

namespace EggCatch.Tests.Feedback;

/// <summary>The two feedback panels, their handlers driven one by one.</summary>
public sealed class CalibrationFeedbackTests : IDisposable
{
    private readonly FeedbackRig _rig = new();

    /// <summary>
    /// The picture comes on a tenth of a second after enabling, so 0.2 s puts each test past that
    /// start.
    /// </summary>
    public CalibrationFeedbackTests() => _rig.World.StepSeconds(0.2f);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_status_panel_starts_with_the_hint_and_takes_the_hold_time_as_its_pause()
    {
        Assert.Equal("Stand in T-pose for calibration", _rig.StatusText.Content);
        // The rig calibrates for 2 s, and the panel takes over that value as the time a result
        // stays on screen.
        Assert.Equal(2f, _rig.Status.cooldown);
        Assert.Same(_rig.Calibration, _rig.Status.calibration);
    }

    [Fact]
    public void Half_way_the_status_reads_50_percent_on_its_own_line_and_the_3d_text_reads_CALIBRATION_50()
    {
        _rig.Status.onStart();
        Assert.Equal("Calibration\n0%", _rig.StatusText.Content);
        Assert.True(_rig.StatusImage.GameObject.ActiveSelf);
        Assert.Same(_rig.ProgressSprite, _rig.StatusImage.Sprite);

        _rig.Status.onProgress(0.5f);
        _rig.Visualizer.ChangeProgress(0.5f);
        Assert.Equal("Calibration\n50%", _rig.StatusText.Content);
        Assert.Equal(_rig.Colours.Evaluate(0.5f), _rig.StatusImage.Color);
        Assert.Equal("CALIBRATION  50%", _rig.Visualizer.progressText!.Text);
        // The percentage is rounded, not cut off: 99.6 reads as 100 before the hold is complete.
        _rig.Status.onProgress(0.996f);
        Assert.Equal("Calibration\n100%", _rig.StatusText.Content);
    }

    [Fact]
    public void A_fail_before_the_first_success_shows_the_hint_with_the_start_picture_and_after_it_the_later_hint_without()
    {
        // The status panel alone: the live picture (and its costly modules) off.
        _rig.Visualizer.Enabled = false;
        // The later hint is set before any success, so the first fail below also proves that it is
        // not used too early.
        _rig.Status.tooltipAfterFirstCalibration = "Calibrate again any time";
        _rig.Status.onStart();
        _rig.Status.onFail();
        Assert.Equal("Stand in T-pose for calibration", _rig.StatusText.Content);
        Assert.Same(_rig.StartSprite, _rig.StatusImage.Sprite);
        Assert.True(_rig.StatusImage.GameObject.ActiveSelf);

        _rig.Status.onSuccess(Quaternion.Identity);
        Assert.Equal("Calibration\nDone", _rig.StatusText.Content);
        Assert.True(TPoseCalibrationUI.calibratedOnce);
        Assert.False(_rig.StatusImage.GameObject.ActiveSelf);
        // The result stays for the 2 s cooldown: still there after 1.9 s, replaced by the hint
        // after 2.1 s.
        _rig.World.StepSeconds(1.9f);
        Assert.Equal("Calibration\nDone", _rig.StatusText.Content);
        _rig.World.StepSeconds(0.2f);
        Assert.Equal("Calibrate again any time", _rig.StatusText.Content);

        _rig.Status.onStart();
        _rig.Status.onFail();
        Assert.Equal("Calibrate again any time", _rig.StatusText.Content);
        Assert.False(_rig.StatusImage.GameObject.ActiveSelf);

        // A panel made later in the run (a reloaded scene) starts from the later hint.
        var text = new GameObject("Text").AddComponent<Text>();
        // calibratedOnce is static and outlives the panel that set it, so this new panel starts
        // with its picture hidden.
        var image = new GameObject("Image").AddComponent<Image>();
        _rig.World.Add<TPoseCalibrationUI>(u =>
        {
            u.calibrationStatusText = text;
            u.calibrationImage = image;
        });
        _rig.World.Step();
        Assert.Equal("", text.Content);
        Assert.False(image.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_format_that_takes_no_number_falls_back_to_the_default_and_a_removed_text_is_left_alone()
    {
        _rig.Visualizer.Enabled = false;
        // {1} asks for a second argument while the percentage is the only one, so string.Format
        // throws. The panel has to catch that, log it and use its default format.
        _rig.Status.calibrationProcessFormat = "{1} left";
        _rig.Status.onProgress(0.25f);
        Assert.Equal("Calibration\n25%", _rig.StatusText.Content);
        EngineObject.Destroy(_rig.StatusText.GameObject);
        // Destroy takes effect at the end of a frame, so the text is gone only after this step.
        _rig.World.Step();
        _rig.Status.onSuccess(Quaternion.Identity);
        // Waits past the 2 s cooldown, so that the delayed hint also meets the missing text.
        _rig.World.StepSeconds(2.1f);
        Assert.Single(_rig.World.LogStartingWith("TPoseCalibrationUI: the progress format"));
        Assert.Empty(_rig.World.LogStartingWith("System."));
    }

    [Fact]
    public void The_picture_comes_on_a_tenth_of_a_second_after_enabling_with_its_modules_and_the_sensor_textures()
    {
        Assert.True(_rig.PictureShown);
        // The rig switches these modules off at the start, so finding them on shows that the
        // visualiser did it.
        Assert.True(_rig.PictureModulesOn);
        Assert.True(_rig.Visualizer.firstCalibrationEvent);
        _rig.World.StepSensorFrames(3);
        Assert.NotNull(_rig.Textures.GetRGBTexture);
        // sprt carries the camera picture and sprtColor the user texture, whatever their objects
        // are called in the rig.
        Assert.Same(_rig.Textures.GetRGBTexture, _rig.Visualizer.sprt!.Material.MainTexture);
        Assert.Same(_rig.Textures.GetUserTexture, _rig.Visualizer.sprtColor!.Material.MainTexture);
    }

    [Fact]
    public void Exactly_one_percent_does_not_restart_the_picture_and_anything_above_does()
    {
        _rig.Visualizer.CloseStream(Quaternion.Identity);
        Assert.True(_rig.PictureHidden);
        Assert.False(_rig.PictureModulesOn);
        // An arbitrary non-zero value: it survives if the picture is not restarted and turns to 0
        // if it is.
        _rig.Visualizer.calibrationTimeOut = 0.3f;

        // The limit is exclusive. 0.01 updates the text alone, while 0.0101 also restarts the
        // picture, resets the timer and clears firstCalibrationEvent.
        _rig.Visualizer.ChangeProgress(0.01f);
        Assert.Equal("CALIBRATION  1%", _rig.Visualizer.progressText!.Text);
        Assert.True(_rig.PictureHidden);
        Assert.Equal(0.3f, _rig.Visualizer.calibrationTimeOut);

        _rig.Visualizer.ChangeProgress(0.0101f);
        Assert.True(_rig.PictureShown);
        Assert.True(_rig.PictureModulesOn);
        Assert.Equal(0f, _rig.Visualizer.calibrationTimeOut);
        Assert.False(_rig.Visualizer.firstCalibrationEvent);
    }

    [Fact]
    public void A_fail_keeps_the_picture_before_the_first_success_and_the_stall_watch_closes_it_after()
    {
        _rig.Visualizer.StartStream();
        _rig.Visualizer.ChangeProgress(0.4f);
        _rig.Visualizer.OnCalibrationFail();
        Assert.Equal("CALIBRATION  0%", _rig.Visualizer.progressText!.Text);
        // 0.8 s is longer than the half second of the stall watch, which therefore does not close
        // the picture before a first success.
        _rig.World.StepSeconds(0.8f);
        Assert.True(_rig.PictureShown);

        // Closing the stream plays the part of the first success. From here a fail no longer
        // resets the text, and the picture is closed by the lack of progress instead.
        _rig.Visualizer.CloseStream(Quaternion.Identity);
        _rig.Visualizer.ChangeProgress(0.4f);
        _rig.Visualizer.OnCalibrationFail();
        Assert.Equal("CALIBRATION  40%", _rig.Visualizer.progressText.Text);
        // The stall limit is half a second: 0.45 s keeps the picture, 0.55 s in all closes it and
        // makes the visualiser ready for the next hold.
        _rig.World.StepSeconds(0.45f);
        Assert.True(_rig.PictureShown);
        _rig.World.StepSeconds(0.1f);
        Assert.True(_rig.PictureHidden);
        Assert.False(_rig.PictureModulesOn);
        Assert.True(_rig.Visualizer.firstCalibrationEvent);
        Assert.Equal(0f, _rig.Visualizer.calibrationTimeOut);
    }

    [Fact]
    public void The_connection_lost_items_replace_the_picture_and_a_reconnection_brings_back_only_what_was_on()
    {
        _rig.Visualizer.ShowConnectionProblem();
        Assert.True(_rig.ConnectionLost.ActiveSelf);
        Assert.True(_rig.BackGround.ActiveSelf);
        Assert.False(_rig.Items.ActiveSelf);
        _rig.Visualizer.HideConnectionProblem();
        Assert.True(_rig.PictureShown);

        // With the stream closed beforehand, the end of the connection problem must not open the
        // picture, and the shared backdrop has to go as well.
        _rig.Visualizer.CloseStream(Quaternion.Identity);
        _rig.Visualizer.ShowConnectionProblem();
        _rig.Visualizer.HideConnectionProblem();
        Assert.False(_rig.ConnectionLost.ActiveSelf);
        Assert.False(_rig.BackGround.ActiveSelf);
        Assert.False(_rig.Items.ActiveSelf);
    }

    /// <summary>
    /// Progress comes in percent and fills the bar as a fraction, so 50 gives 0.5. Rows that expect
    /// 0.25 are ignored reports: a progress too close to zero, a hand of -2, or NaN. They leave the
    /// bar at its preset value and the panel closed.
    /// </summary>
    [Theory]
    [InlineData(1, 50f, 0.5f, true)]
    [InlineData(2, 100f, 1f, false)]
    [InlineData(2, 99.999f, 0.99999f, true)]
    [InlineData(1, 0.001f, 0.00001f, true)]
    [InlineData(1, 0.0005f, 0.25f, false)]
    [InlineData(-2, 50f, 0.25f, false)]
    [InlineData(1, float.NaN, 0.25f, false)]
    public void Controller_progress_fills_the_bar_and_a_complete_one_hides_the_panel_in_the_same_call(int hand, float progress, float fill, bool shown)
    {
        _rig.Visualizer.controllerProgressbar!.FillAmount = 0.25f;
        _rig.Visualizer.ControllerCalibration(hand, progress);
        Assert.Equal(fill, _rig.Visualizer.controllerProgressbar.FillAmount, 5);
        Assert.Equal(shown, _rig.Visualizer.controllerCalibrationUI!.ActiveSelf);
    }

    [Fact]
    public void Controller_reports_arrive_from_the_simulated_controller_and_hand_minus_one_hides_the_panel()
    {
        _rig.World.Add<PointerPassing>();
        CorvixSimulation.Controllers.StartCalibration(1);
        _rig.World.StepSeconds(1f);
        Assert.True(_rig.Visualizer.controllerCalibrationUI!.ActiveSelf);
        // One second of the simulated calibration fills about half of the bar; the range leaves
        // room for frame timing.
        Assert.InRange(_rig.Visualizer.controllerProgressbar!.FillAmount, 0.4f, 0.6f);
        CorvixSimulation.Controllers.Disconnect();
        _rig.World.Step();
        Assert.False(_rig.Visualizer.controllerCalibrationUI.ActiveSelf);
    }

    [Fact]
    public void Disabling_closes_the_picture_switches_the_modules_off_and_stops_listening()
    {
        _rig.Visualizer.Enabled = false;
        Assert.True(_rig.PictureHidden);
        Assert.False(_rig.PictureModulesOn);
        // Disabling also sets the visualiser's own flag, which is separate from the static one of
        // the status panel.
        Assert.True(_rig.Visualizer.calibratedOnce);
        // Closed by hand, so that only a report still being heard could open it again.
        _rig.Visualizer.controllerCalibrationUI!.SetActive(false);
        _rig.World.Add<PointerPassing>();
        CorvixSimulation.Controllers.StartCalibration(2);
        _rig.World.StepSeconds(0.5f);
        Assert.False(_rig.Visualizer.controllerCalibrationUI.ActiveSelf);
        Assert.False(_rig.PictureModulesOn);
    }
}

/// <summary>The visualiser where the middleware did not start.</summary>
public sealed class VisualizerWithoutMiddlewareTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    public void Without_the_middleware_the_visualiser_switches_itself_off_except_on_iOS(RuntimePlatform platform, bool stays)
    {
        // The configure callback ignores the visualiser and only sets the platform, which happens
        // after the world is built and before the first frame is stepped. With tracking off the
        // rig's Manager is null, so PictureModulesOn cannot be read here.
        using var rig = new FeedbackRig(outcome: CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED, tracking: false, configure: _ => Application.Platform = platform);
        rig.World.StepSeconds(0.3f);
        Assert.Equal(stays, rig.Visualizer.GameObject.ActiveSelf);
        Assert.Equal(stays, rig.Visualizer.streamingEnabled);
        Assert.Equal(stays, rig.Items.ActiveSelf);
        Assert.Equal(stays, rig.BackGround.ActiveSelf);
        Assert.False(rig.ConnectionLost.ActiveSelf);
        // The visualiser switches off without going through the closing of the stream, and it does
        // not create a manager of its own.
        Assert.False(rig.World.Logged("closeStream: start"));
        Assert.Null(EngineObject.FindFirstObjectByType<CorvixManager>());
    }

    [Fact]
    public void With_the_head_anchor_the_panel_hangs_from_the_head_and_the_3d_text_is_hidden()
    {
        var head = new GameObject("Head").Transform;
        head.Position = new Vector3(0f, 1.6f, 0f);
        using var rig = new FeedbackRig(configure: v =>
        {
            var panel = new GameObject("Panel").Transform;
            panel.SetParent(v.Transform, false);
            panel.LocalPosition = new Vector3(0f, 0f, 1f);
            v.headAnchor = head;
            v.autoFindGvrHead = true;
        });
        rig.World.StepSeconds(0.2f);
        var stack = rig.Visualizer.stackPoint!;
        Assert.Equal("Panel", stack.Name);
        Assert.Same(head, stack.Parent);
        // The panel's offset of one metre is dropped: it ends up exactly at the head, not in front
        // of it.
        Assert.Equal(head.Position, stack.Position);
        Assert.False(rig.Visualizer.progressText!.Enabled);
    }
}
