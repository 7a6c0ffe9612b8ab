/*
 * Checks which motions the gesture recogniser reports, using simulated bodies moved by a script or
 * by the interactive user. Tests set the source or mirror on CorvixSimulation before Start,
 * subscribe to the recogniser, then tick long enough for the motion to play out. They compare the
 * complete list or count of gestures, so an extra or repeated one fails as surely as a missing
 * one.
 */
using corvix;
using corvix.sim;

using Corvix.Tests;

namespace Corvix.Body.Tests;

public sealed class GestureTests : SimFixture
{
    public static TheoryData<string, GestureType> Motions => new()
    {
        { "wave right", GestureType.GestureWaving },
        { "wave left", GestureType.GestureWaving },
        { "swipe-left right", GestureType.GestureSwipeLeft },
        { "swipe-right left", GestureType.GestureSwipeRight },
        { "swipe-up right", GestureType.GestureSwipeUp },
        { "swipe-down right", GestureType.GestureSwipeDown },
        { "push right", GestureType.GesturePush },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_scripted_motion_is_recognised_once_as_its_gesture(string motion, GestureType expected)
    {
        // User 3 rather than 1 shows that the gesture carries the scripted user's id.
        CorvixSimulation.Source = ScriptedSource.Parse($"user 3 enter 0 at 0 2.2\nuser 3 hold 0.5\nuser 3 {motion}\nuser 3 hold 1");
        Start();
        var rec = GestureRecognizer.Create();
        var seen = new List<Gesture>();
        rec.OnNewGesturesEvent += g => seen.AddRange(g.Gestures);
        Tick(100);
        Assert.Equal([new Gesture(3, expected)], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Interactive_gesture_triggers_are_recognised_in_the_users_terms_whatever_the_mirror(bool mirror)
    {
        CorvixSimulation.Mirror = mirror;
        Start();
        var rec = GestureRecognizer.Create();
        var seen = new List<GestureType>();
        rec.OnNewGesturesEvent += g => seen.AddRange(g.Gestures.Select(x => x.Type));
        Tick(10);
        // With the mirror on or off, a swipe to the user's right must still be reported as
        // GestureSwipeRight.
        CorvixSimulation.Interactive.TriggerGesture(GestureType.GestureSwipeRight);
        Tick(40);
        CorvixSimulation.Interactive.TriggerGesture(GestureType.GesturePush, rightHand: false);
        Tick(40);
        Assert.Equal([GestureType.GestureSwipeRight, GestureType.GesturePush], seen);
    }

    [Fact]
    public void Holding_still_or_reaching_slowly_is_no_gesture()
    {
        // The steps last 1 + 2 + 2 + 2 = 7 s; 240 ticks at 30 a second cover 8 s, so both slow
        // reaches finish.
        CorvixSimulation.Source = ScriptedSource.Parse(
            "user 1 enter 0 at 0 2.2\nuser 1 pose tpose 1\nuser 1 hold 2\nuser 1 reach both 0.2 -0.1 0.4 2\nuser 1 reach both -0.2 0.2 0.4 2");
        Start();
        var rec = GestureRecognizer.Create();
        var count = 0;
        rec.OnNewGesturesEvent += g => count += g.NumGestures;
        Tick(240);
        Assert.Equal(0, count);
    }
}
