/*
 * Checks how tracking issue reports become per-user flags, border panels and sensor lost/back
 * events. Some tests hand IssuesData straight to a component's OnIssuesUpdate, so the outcome
 * depends only on the order of the calls. Others script a pose or a sensor loss in TestWorld and
 * let sensor frames or time carry the reports to the component. IssuesProcessor publishes itself
 * through a static Instance, and SensorDisconnectChecker speaks through static events, which the
 * tests count or list in order.
 */
using corvix;
using Engine;

namespace EggCatch.Tests.tracking;

public sealed class IssuesTests
{
    /// <summary>
    /// Fills only the per-user part and leaves the sensor issues empty. A user with several issues
    /// appears in several pairs, one for each issue.
    /// </summary>
    private static IssuesData Report(params (int User, Issue Issue)[] userIssues) => new(0, [], userIssues);

    [Fact]
    public void Only_users_1_to_5_are_watched_and_every_report_rewrites_all_five()
    {
        using var world = new TestWorld();
        var processor = world.Add<IssuesProcessor>();
        Assert.Equal([1, 2, 3, 4, 5], processor.userIssues.Keys.Order());
        Assert.Same(processor, IssuesProcessor.Instance);

        // User 7 is not watched, so the report must neither add a key nor raise the overall
        // bordered flags, though it names all three borders.
        processor.OnIssuesUpdate(Report((7, new OcclusionIssue()), (7, new FrameBorderIssue(true, true, true))));
        Assert.DoesNotContain(7, processor.userIssues.Keys);
        Assert.All(processor.userIssues.Values, u => Assert.False(u.isOccluded || u.onBorderLeft || u.onBorderRight || u.onBorderTop));
        Assert.False(processor.borderedLeft || processor.borderedRight || processor.borderedTop);

        // The FrameBorderIssue arguments run left, right, top: user 2 gets left and top, user 4
        // gets right.
        processor.OnIssuesUpdate(Report((2, new OcclusionIssue()), (2, new FrameBorderIssue(true, false, true)), (4, new FrameBorderIssue(false, true, false))));
        var two = processor.userIssues[2];
        Assert.Equal((true, true, false, true), (two.isOccluded, two.onBorderLeft, two.onBorderRight, two.onBorderTop));
        Assert.True(processor.userIssues[4].onBorderRight);
        // The overall flags combine the users: left and top come from user 2, right from user 4.
        Assert.Equal((true, true, true), (processor.borderedLeft, processor.borderedRight, processor.borderedTop));

        // User 2 without a border issue: all three of its border flags clear; the records stay the same objects.
        processor.OnIssuesUpdate(Report((4, new FrameBorderIssue(false, true, false))));
        Assert.Same(two, processor.userIssues[2]);
        Assert.Equal((false, false, false, false), (two.isOccluded, two.onBorderLeft, two.onBorderRight, two.onBorderTop));
        // With user 2 silent only user 4's right border remains, so the overall flags are
        // recomputed from each report and do not accumulate.
        Assert.Equal((false, true, false), (processor.borderedLeft, processor.borderedRight, processor.borderedTop));
    }

    [Fact]
    public void The_border_panels_are_the_hidden_wedges_to_the_edges_of_the_view_and_go_with_the_processor()
    {
        using var world = new TestWorld();
        var material = new Material(Shader.Find("Unlit/Color")!);
        var processor = world.Add<IssuesProcessor>(p => p.bordersMaterial = material);
        Assert.Equal(["LeftBorder", "RightBorder", "TopBorder"], processor.Borders.Select(b => b!.Name));
        // Half the width and height of the view at distance 10, from half-angles in radians: x is
        // about 5.59 and y about 4.29.
        float x = 10f * MathF.Tan(0.51f), y = 10f * MathF.Tan(0.405f);
        var left = processor.Borders[0]!;
        Assert.False(left.ActiveSelf);
        var mesh = left.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("LeftBorder", mesh.Name);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        // Vertices 1 and 2 are the upper and lower left corners of the view at that distance; the
        // top panel's vertex 1 below is the upper right corner.
        Assert.Equal(new Engine.Maths.Vector3(-x, y, 10f), mesh.Vertices[1]);
        Assert.Equal(new Engine.Maths.Vector3(-x, -y, 10f), mesh.Vertices[2]);
        Assert.Equal(new Engine.Maths.Vector3(x, y, 10f), processor.Borders[2]!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[1]);
        Assert.Same(material, left.GetComponent<MeshRenderer>()!.SharedMaterial);

        // Only the processor's object is destroyed, yet after one step its three panels must be
        // gone by name too.
        EngineObject.Destroy(processor.GameObject);
        world.Step(1);
        Assert.All(new[] { "LeftBorder", "RightBorder", "TopBorder" }, n => Assert.Null(GameObject.Find(n)));
        Assert.NotSame(processor, IssuesProcessor.Instance);
    }

    [Fact]
    public void A_user_at_the_edge_of_the_view_is_reported_through_the_middleware()
    {
        using var world = new TestWorld();
        // At depth 2.4 a half-angle of 0.51 puts the edge at about 1.34, so a root at x = -1.6
        // lies some 0.26 outside it.
        world.Script().At(0, 1).Pose(1, (t, pose) => pose.Root = new System.Numerics.Vector3(-1.6f, 0f, 2.4f));
        world.AddManager();
        var processor = world.Add<IssuesProcessor>();
        world.StepSensorFrames(3);
        // Either side passes, so this test does not settle which way the view is mirrored.
        Assert.True(processor.userIssues[1].onBorderLeft || processor.userIssues[1].onBorderRight);
        Assert.True(processor.borderedLeft || processor.borderedRight);
    }

    [Fact]
    public void The_sensor_watch_cycles_between_connected_and_lost()
    {
        using var world = new TestWorld();
        var checker = world.Add<SensorDisconnectChecker>();
        var events = new List<string>();
        SensorDisconnectChecker.SensorConnectionTimeOut += () => events.Add("lost");
        SensorDisconnectChecker.SensorReconnected += () => events.Add("back");
        var lost = new IssuesData(0, [new SensorIssue()], []);
        var clean = new IssuesData(0, [], []);
        var texture = new Texture2D(1, 1);

        checker.OnNewTexture(texture, null); // connected: a new background says nothing
        checker.OnIssuesUpdate(clean);
        Assert.Empty(events);
        checker.OnIssuesUpdate(lost);
        checker.OnIssuesUpdate(lost);
        checker.OnIssuesUpdate(lost);
        Assert.True(checker.connectionProblem);
        checker.OnIssuesUpdate(clean);
        checker.OnIssuesUpdate(clean);
        // Three lost reports raise three events, but of the two clean ones only the first, which
        // ends the loss, raises "back".
        Assert.Equal(["lost", "lost", "lost", "back"], events);
        Assert.False(checker.connectionProblem);

        events.Clear();
        checker.OnIssuesUpdate(lost);
        checker.OnNewTexture(texture, null); // a new background ends the loss too
        checker.OnNewTexture(texture, null);
        checker.OnIssuesUpdate(clean);
        // The first texture already ended the loss, so the second texture and the clean report add
        // nothing.
        Assert.Equal(["lost", "back"], events);
    }

    [Fact]
    public void A_lost_sensor_raises_the_time_out_with_every_report_and_the_reconnection_once()
    {
        using var world = new TestWorld();
        world.Script().At(0, 1).SensorLost(0.5, 1.0);
        world.AddTracking();
        world.Add<BackTextureCreator>();
        world.Add<SensorDisconnectChecker>();
        int lostReports = 0, timeOuts = 0, reconnects = 0;
        // Counts the losses at the source, so the time-outs are compared with the reports really
        // sent and not with a fixed number.
        Corvix.onIssueUpdateEvent += i => { if (i.GetIssue<SensorIssue>() is not null) lostReports++; };
        SensorDisconnectChecker.SensorConnectionTimeOut += () => timeOuts++;
        SensorDisconnectChecker.SensorReconnected += () => reconnects++;

        // The loss runs from 0.5 to 1.0 s. The three waits end at 0.45, 0.95 and 1.45 s: before,
        // during and after it.
        world.StepSeconds(0.45f);
        Assert.Equal((0, 0), (timeOuts, reconnects));
        world.StepSeconds(0.5f);
        // Some 0.45 s of loss has passed; 13 to 16 reports in that time is roughly 29 to 36 a
        // second.
        Assert.InRange(lostReports, 13, 16);
        Assert.Equal(lostReports, timeOuts);
        Assert.Equal(0, reconnects);
        Assert.Equal(0, CorvixManager.SkeletonData!.NumUsers);
        world.StepSeconds(0.5f);
        Assert.Equal(1, reconnects);
        Assert.Equal(lostReports, timeOuts);
    }

    [Fact]
    public void A_disabled_sensor_watch_hears_nothing()
    {
        using var world = new TestWorld();
        world.Script().At(0, 1).SensorLost(0, 10);
        world.AddManager();
        var checker = world.Add<SensorDisconnectChecker>();
        int timeOuts = 0;
        SensorDisconnectChecker.SensorConnectionTimeOut += () => timeOuts++;
        world.StepSensorFrames(2);
        // Proves the checker was hearing reports while enabled; without this, the equality at the
        // end would also hold for a checker that never worked.
        Assert.True(timeOuts > 0);
        checker.Enabled = false;
        int before = timeOuts;
        world.StepSensorFrames(2);
        Assert.Equal(before, timeOuts);
    }
}
