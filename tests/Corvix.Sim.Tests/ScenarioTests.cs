/*
 * Plays short scripted scenarios on the fixture's clock and checks what the trackers, the issue
 * event and the controller callbacks report, and when. Most tests parse a script, run it at 30
 * ticks a second and look at chosen frames, so a frame index stands for a time: frame 45 is about
 * 1.5 s. The frames looked at lie well inside or outside an effect's span, so a shift of one frame
 * does not matter. The last tests cover scripts that must be refused, by line number and message.
 */
using corvix;
using corvix.sim;

using Corvix.Tests;

namespace Corvix.Sim.Tests;

public sealed class ScenarioTests : SimFixture
{
    [Fact]
    public void While_the_sensor_is_lost_images_stop_issues_go_on_and_skeletons_are_empty()
    {
        CorvixSimulation.Source = ScriptedSource.Parse("user 1 enter 0 at 0 2.2\nat 1 sensor lost 1 s");
        Start();
        var depth = DepthSensor.Create();
        var colour = ColorSensor.Create();
        var users = UserTracker.Create();
        var skel = SkeletonTracker.Create();
        // The handlers share one log stamped with the simulated clock, so the different streams
        // can be compared over the same span.
        var log = new List<(double T, string What)>();
        double Now() => Clock.Seconds;
        depth.OnUpdateEvent += _ => log.Add((Now(), "depth"));
        colour.OnUpdateEvent += _ => log.Add((Now(), "colour"));
        users.OnUpdateEvent += _ => log.Add((Now(), "user"));
        skel.OnSkeletonUpdateEvent += f => log.Add((Now(), f.NumUsers == 0 ? "no skeleton" : "skeleton"));
        corvix.Corvix.onIssueUpdateEvent += i => log.Add((Now(), i.GetIssue<SensorIssue>() is null ? "fine" : "lost"));
        corvix.Corvix.Update();
        Tick(90);
        // The sensor is lost from 1 s to 2 s; the margins leave out frames on either edge.
        var during = log.Where(e => e.T > 1.01 && e.T < 1.99).Select(e => e.What).ToList();
        Assert.DoesNotContain("depth", during);
        Assert.DoesNotContain("colour", during);
        Assert.DoesNotContain("user", during);
        Assert.DoesNotContain("skeleton", during);
        // One second holds about 30 ticks, less those cut off by the margins. The next check ties
        // each "lost" to one update without skeletons.
        Assert.InRange(during.Count(w => w == "lost"), 27, 30);
        Assert.Equal(during.Count(w => w == "lost"), during.Count(w => w == "no skeleton"));
        var after = log.Where(e => e.T > 2.05).Select(e => e.What).ToList();
        Assert.Contains("depth", after);
        Assert.Contains("fine", after);
    }

    [Fact]
    public void Dropped_frames_raise_nothing_and_timestamps_jump()
    {
        var frames = RunScenario("user 1 enter 0 at 0 2.2\nat 1 drop frames 0.5 s", 2.0);
        // Timestamps are in microseconds, so the division gives milliseconds: about 33 between
        // neighbours and over 400 across the half-second drop.
        var gaps = frames.Zip(frames.Skip(1), (a, b) => (b.Timestamp - a.Timestamp) / 1000.0).ToList();
        Assert.Equal(1, gaps.Count(g => g > 400));
        // Two seconds are 60 ticks, and the drop takes away about 15.
        Assert.InRange(frames.Count, 45, 47);
    }

    [Fact]
    public void Joint_confidence_and_swapped_ids_apply_only_during_their_time()
    {
        var frames = RunScenario(
            "user 1 enter 0 at -0.5 2.2\nuser 2 enter 0 at 0.5 2.4\nat 0.5 joint confidence 0.2 for LeftWrist 0.5 s\nat 1.5 swap user ids 0.5 s", 2.5);
        float Conf(SkeletonData f) => f.GetSkeletonByID(1)!.GetJoint(JointType.LeftWrist).Confidence;
        // Frames 5, 20 and 40 fall at about 0.2, 0.7 and 1.4 s, so just the middle one is inside
        // the confidence span of 0.5 to 1 s. Frames 50 and 70, at about 1.7 and 2.4 s, are inside
        // and after the swap in the same way.
        Assert.Equal(1f, Conf(frames[5]));
        Assert.Equal(0.2f, Conf(frames[20]));
        Assert.Equal(1f, Conf(frames[40]));
        // User 1 stands on the sensor's left (−x); while the ids are swapped, id 1 is the other body.
        Assert.True(frames[40].GetSkeletonByID(1)!.GetJoint(JointType.Torso).Real.X < 0);
        Assert.True(frames[50].GetSkeletonByID(1)!.GetJoint(JointType.Torso).Real.X > 0);
        Assert.True(frames[70].GetSkeletonByID(1)!.GetJoint(JointType.Torso).Real.X < 0);
    }

    [Fact]
    public void Users_enter_and_leave_on_their_timelines()
    {
        var frames = RunScenario("user 1 enter 0 at 0 2.2\nuser 1 hold 1\nuser 1 leave\nuser 2 enter 0.5 at 0.6 2.8", 2.0);
        string Ids(SkeletonData f) => string.Join(",", f.Skeletons.Select(s => s.ID));
        // At about 0.1 s user 1 is alone, at 0.7 s user 2 has joined, and at 1.5 s user 1 has left
        // after the one-second hold.
        Assert.Equal("1", Ids(frames[3]));
        Assert.Equal("1,2", Ids(frames[20]));
        Assert.Equal("2", Ids(frames[45]));
    }

    [Fact]
    public void A_scenario_drives_the_wireless_controller_on_the_sensor_clock()
    {
        CorvixSimulation.Source = ScriptedSource.Parse("at 0.5 button A press\nat 0.6 button A release\nat 0.7 stick 0.5 -0.25\nat 1 controller calibration 2");
        Start();
        var seen = new List<string>();
        PublicNativeImporter.corvix_OnButtonUpdate((b, e) => seen.Add($"{Clock.Seconds:0.0} button {b} {e}"));
        PublicNativeImporter.corvix_OnControllerCalibration((h, p) => seen.Add($"hand {h} {p:0}"));
        for (var i = 0; i < 120; i++)
        {
            // Pumping after each tick delivers the events while the clock still shows the tick
            // that raised them, so the times in the log are right to a tenth.
            Tick();
            PublicNativeImporter.Pump();
        }
        Assert.Equal("0.5 button 4 2", seen[0]);
        Assert.Equal("0.6 button 4 1", seen[1]);
        // The 120 ticks last 4 s, long enough for the calibration begun at 1 s to reach 100, which
        // must be the last event.
        Assert.Equal("hand 2 100", seen[^1]);
        PublicNativeImporter.corvix_getStickPosition(out var x, out var y);
        Assert.Equal((0.5f, -0.25f), (x, y));
    }

    [Fact]
    public void A_source_swapped_in_while_running_starts_its_own_timeline()
    {
        Start();
        var skel = SkeletonTracker.Create();
        var ids = new List<string>();
        skel.OnSkeletonUpdateEvent += f => ids.Add(string.Join(",", f.Skeletons.Select(s => s.ID)));
        Tick(30);
        // The swap comes 1 s into the run. User 4 enters at 0.5 s of the new source's own time, so
        // index 35, about 0.2 s after the swap, is still empty; on the sensor's clock that user
        // would already be there.
        CorvixSimulation.Source = ScriptedSource.Parse("user 4 enter 0.5 at 0 2.5");
        Tick(30);
        Assert.Equal("1", ids[29]);
        Assert.Equal("", ids[35]);
        Assert.Equal("4", ids[^1]);
    }

    /// <summary>
    /// Each row holds the script, the line to be blamed, counted from 1 with comment lines
    /// included, and a piece of the message. Pieces may stop mid-phrase because they are matched
    /// with Contains.
    /// </summary>
    public static TheoryData<string, int, string> BadScenarios => new()
    {
        { "user 1 enter 0 at 0 2.2\nuser 1 hold x", 2, "expected a duration in seconds, got 'x'" },
        { "user 1 hold 1", 1, "'user 1 enter" },
        { "# fine\nuser 1 enter 0 at 0 2.2\nuser 1 pose star 1", 3, "a pose (down, tpose" },
        { "at 1 sensor lost 2", 1, "expected 's', got the end of the line" },
        { "at 1 joint confidence 1.5 for LeftWrist 1 s", 1, "a confidence from 0 to 1" },
        { "at 1 joint confidence 0.5 for LeftWist 1 s", 1, "a joint name" },
        { "user 1 enter 0 at 0 2.2\nuser 1 wave both", 2, "left or right" },
        { "user 1 enter 0 at 0 2.2\nuser 1 hold -1", 2, "(0 or more)" },
        { "user 1 enter 0 at 0 2.2\nuser 1 leave\nuser 1 hold 1", 3, "nothing after user 1 left" },
        { "user 0 enter 0 at 0 2.2", 1, "a user id from 1" },
        { "jump 3", 1, "'user' or 'at'" },
        { "at 1 button C press", 1, "a button (Menu, Home, A, B)" },
        { "at 1 controller calibration 3", 1, "hand 1 or 2" },
        { "user 1 enter 0 at 0 2.2 extra", 1, "the end of the line" },
    };

    [Theory]
    [MemberData(nameof(BadScenarios))]
    public void A_malformed_scenario_names_the_file_line_and_what_was_expected(string text, int line, string expected)
    {
        var e = Assert.Throws<CorvixException>(() => ScriptedSource.Parse(text, "walk.scn"));
        Assert.StartsWith($"walk.scn line {line}: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_scenario_file_is_a_CorvixException_naming_it()
    {
        var path = Path.Combine(TempDir, "nope.scn");
        // The path lies in the fixture's temporary folder and nothing creates it, so the read must
        // fail.
        var e = Assert.Throws<CorvixException>(() => ScriptedSource.FromFile(path));
        Assert.Contains(path, e.Message);
    }
}
