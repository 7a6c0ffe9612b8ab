/*
 * Drives the hand and gesture views with tracker data and checks the images and log lines that
 * result. Most tests pass hand-made data straight to ProcessHands or ProcessGestures; one runs the
 * modules through sensor frames and lets the views fetch the data themselves. AddHands sets up the
 * hand view, which keeps two images per user id in its hands table, left at index 0 and right at
 * 1. Gestures come out as text lines in the ExceptionsLogger, so a world needs one before gestures
 * can be checked.
 */
using corvix;
using Engine;
using Vector2 = Engine.Maths.Vector2;

namespace EggCatch.Tests.visualisation;

public sealed class HandAndGestureViewsTests
{
    private static readonly ObjectTemplate HandImage = new("hand", () =>
    {
        var go = new GameObject("hand");
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        return go;
    });

    private static HandTrackerData Hands(params UserHands[] users) => new(0, users);

    private static HandTrackerVisualization AddHands(TestWorld world, out Transform container)
    {
        var box = new GameObject("hands");
        box.AddComponent<RectTransform>();
        container = box.Transform;
        // A lambda cannot capture an out parameter, so the container goes in through a local copy.
        var t = container;
        var vis = world.Add<HandTrackerVisualization>(v =>
        {
            v.handsContainer = t;
            v.handImageTemplate = HandImage;
            v.sizeNormal = 40f;
            v.sizeClick = 64f;
        });
        world.Step(1);
        return vis;
    }

    [Fact]
    public void Each_hand_sits_at_its_place_from_the_bottom_left_and_grows_while_it_clicks()
    {
        using var world = new TestWorld();
        var vis = AddHands(world, out var container);
        vis.ProcessHands(Hands(new UserHands(2, new HandContent { X = 0.25f, Y = 0.1f }, new HandContent { X = 0.7f, Y = 0.5f, Click = true })));

        var (left, right) = (vis.hands[2][0]!, vis.hands[2][1]!);
        Assert.Same(container, left.Transform.Parent);
        Assert.Equal((true, true), (left.Enabled, right.Enabled));
        // The anchor counts y from the bottom and the hand data from the top: 1 − 0.1 = 0.9, with
        // x unchanged.
        Assert.Equal(new Vector2(0.25f, 0.9f), left.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(0.25f, 0.9f), left.RectTransform.AnchorMax);
        Assert.Equal((Color.White, Color.Red), (left.Color, right.Color));
        Assert.Equal(new Vector2(40f, 40f), left.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(64f, 64f), right.RectTransform.SizeDelta);

        // An x of −1 hides the left hand, while the right one, no longer clicking, shrinks from 64
        // back to 40. The image is hidden and kept, not replaced.
        vis.ProcessHands(Hands(new UserHands(2, new HandContent { X = -1f, Y = 0.3f }, new HandContent { X = 0.7f, Y = 0.5f })));
        Assert.False(left.Enabled);
        Assert.Equal(new Vector2(40f, 40f), right.RectTransform.SizeDelta);
        Assert.Same(left, vis.hands[2][0]);

        // User 2 is missing here, so the remaining image of that user goes dark too. User 3's null
        // left hand still gets an image, a disabled one, so both indices can be read.
        vis.ProcessHands(Hands(new UserHands(3, null, new HandContent { X = 0.5f, Y = 0.5f })));
        Assert.False(right.Enabled);
        Assert.False(vis.hands[3][0]!.Enabled);
        Assert.True(vis.hands[3][1]!.Enabled);

        vis.ProcessHands(Hands());
        Assert.All(vis.hands.Values.SelectMany(h => h), i => Assert.False(i!.Enabled));
    }

    [Fact]
    public void The_views_read_the_modules_data_once_per_new_object()
    {
        using var world = new TestWorld();
        var modules = VisRig.RunningModules(world);
        var logger = world.Add<ExceptionsLogger>();
        var hands = AddHands(world, out _);
        var gestures = world.Add<GesturesVisualization>();
        world.StepSensorFrames(3);
        // Compared by reference: the view must hold the module's own object, not an equal one.
        Assert.Same(modules.HandTrackerData, hands.handTrackerData);
        Assert.True(hands.hands[1][0]!.Enabled || hands.hands[1][1]!.Enabled);
        Assert.Same(modules.GesturesData, gestures.gesturesData);

        world.Interactive.TriggerGesture(GestureType.GestureSwipeLeft);
        Assert.True(world.StepUntil(() => logger.stringsList.Count > 0, 120));
        Assert.Equal("User 1: GestureSwipeLeft", logger.stringsList[0].text);
    }

    [Fact]
    public void Two_gestures_in_one_frame_make_two_lines_in_their_order()
    {
        using var world = new TestWorld();
        var logger = world.Add<ExceptionsLogger>();
        var gestures = world.Add<GesturesVisualization>();
        world.Step(1);
        gestures.ProcessGestures(new corvix.GestureData(5, [new Gesture(1, GestureType.GesturePush), new Gesture(2, GestureType.GestureWaving)]));
        // The logger puts its newest line first, so the list is reversed to get the order of the
        // gestures.
        Assert.Equal(["User 1: GesturePush", "User 2: GestureWaving"], logger.stringsList.Select(e => e.text).Reverse());
        gestures.ProcessGestures(new corvix.GestureData(6, []));
        Assert.Equal(2, logger.stringsList.Count);
    }
}
