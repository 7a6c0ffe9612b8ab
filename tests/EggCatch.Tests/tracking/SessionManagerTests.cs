using corvix;
using corvix.sim;
using Engine;

namespace EggCatch.Tests.tracking;

public sealed class SessionManagerTests
{
    [Fact]
    public void Creation_starts_the_middleware_and_republishes_every_kind_of_frame()
    {
        using var world = new TestWorld();
        int depth = 0, color = 0, user = 0, skel = 0, hands = 0;
        CorvixManager.onDepthUpdate += f => { depth++; Assert.Same(CorvixManager.DepthFrame, f); };
        CorvixManager.onColorUpdate += f => { color++; Assert.Same(CorvixManager.ColorFrame, f); };
        CorvixManager.onUserTrackerUpdate += f => { user++; Assert.Same(CorvixManager.UserFrame, f); };
        CorvixManager.onSkeletonTrackerUpdate += f => { skel++; Assert.Same(CorvixManager.SkeletonData, f); };
        CorvixManager.onHandsTrackerUpdate += f => { hands++; Assert.Same(CorvixManager.HandTrackerData, f); };

        var manager = world.AddTracking();

        Assert.Equal(CorvixInitState.INIT_OK, manager.initState);
        Assert.Equal(CorvixInitState.INIT_OK, manager.InitState);
        var log = world.Log;
        int starts = IndexOf(log, "InitCorvixLibraries() starts."), ok = IndexOf(log, "Corvix callback: onInitSuccess");
        int init = IndexOf(log, "Init OK"), run = IndexOf(log, "Run OK");
        Assert.True(starts >= 0 && starts < ok && ok < init && init < run, string.Join("\n", log));
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(manager.prevSkel && manager.prevHand && manager.prevDepth && manager.prevColor && manager.prevGest && manager.prevUser);
        Assert.NotNull(CorvixManager.DepthSensor);

        Assert.True(world.StepSensorFrames(3));
        Assert.All(new[] { depth, color, user, skel, hands }, n => Assert.InRange(n, 3, 4));
        Assert.Equal(1, CurrentUserTracker.CurrentUser);
        Assert.Equal(640, CorvixManager.DepthFrame!.Cols);
    }

    [Theory]
    [InlineData(CorvixInitState.INIT_CORVIX_MANAGER_NOT_INSTALLED)]
    [InlineData(CorvixInitState.INIT_CORVIX_NOT_SUPPORTED)]
    public void A_failed_start_up_tells_the_bound_listeners_and_never_starts_the_middleware(CorvixInitState outcome)
    {
        using var world = new TestWorld(outcome);
        var heard = new List<CorvixInitState>();
        var manager = world.AddManager(m =>
        {
            m.initEvent = new InitEvent();
            m.initEvent.AddListener(heard.Add);
        });
        world.Step(10);

        Assert.Equal([outcome], heard);
        Assert.Equal(outcome, manager.InitState);
        Assert.False(world.Logged("Init OK"));
        Assert.Null(CorvixManager.SkeletonTracker);
        Assert.False(Corvix.IsInitialised);

        // Flags change while not running; a pause and a resume do not start it either.
        manager.DepthModuleClose();
        Assert.False(manager.depthModuleOn);
        world.Host.Pause();
        world.Host.Resume();
        world.Step(3);
        Assert.False(Corvix.IsInitialised);
        Assert.False(manager.pauseState);
    }

    private static int IndexOf(IReadOnlyList<string> log, string line)
    {
        for (int i = 0; i < log.Count; i++)
        {
            if (log[i] == line)
                return i;
        }
        return -1;
    }
}
