/*
 * Checks two ways of drawing tracked skeletons: SkeletonsVisualization, which shows joints, and
 * SkeletonVisualization2, which shows joints with bones between them under one root per user.
 * Views adds both to a world, and most tests feed them the same frame through ProcessSkeletons and
 * compare what each leaves active. Both keep their objects by user id and hide them when the user
 * is absent, so a test can hold a reference and look for the same object later. The last test lets
 * the views get their skeletons from running trackers instead.
 */
using corvix;
using Engine;
using Vector3 = Engine.Maths.Vector3;

namespace EggCatch.Tests.visualisation;

public sealed class SkeletonViewsTests
{
    private static readonly ObjectTemplate Joint = new("joint", () => new GameObject("joint"));
    private static readonly ObjectTemplate Bone = new("bone", () => new GameObject("bone"));

    private static (SkeletonsVisualization Joints, SkeletonVisualization2 Sticks) Views(TestWorld world)
    {
        var joints = world.Add<SkeletonsVisualization>(v => v.jointTemplate = Joint);
        var sticks = world.Add<SkeletonVisualization2>(v =>
        {
            v.jointTemplate = Joint;
            v.connectionTemplate = Bone;
        });
        world.Step(1);
        return (joints, sticks);
    }

    private static SkeletonData Frame(params Skeleton[] skeletons) => new(0, skeletons);

    /// <summary>
    /// Builds a skeleton in which the given joint alone has its confidence replaced, so whatever
    /// disappears is due to that joint. The position is in the sensor's units, a thousand times
    /// those of the scene.
    /// </summary>
    private static Skeleton WithConfidence(int id, JointType joint, float confidence)
    {
        var s = TestFrames.Skeleton(id, 1f, new corvix.Vector3(100f, 200f, 1500f));
        s.Joints[(int)joint].Confidence = confidence;
        return s;
    }

    /// <summary>
    /// The limit itself does not count as confident: 0.5 hides the joint and 0.51 shows it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    public void A_joint_shows_only_above_half_confidence(float confidence, bool shown)
    {
        using var world = new TestWorld();
        var (joints, sticks) = Views(world);
        var frame = Frame(WithConfidence(3, JointType.Head, confidence));
        joints.ProcessSkeletons(frame);
        sticks.ProcessSkeletons(frame);

        var head = joints.skeletonParts![3][(int)JointType.Head];
        Assert.Equal(shown, head.ActiveSelf);
        Assert.Equal(shown, sticks.joints[3][JointType.Head].ActiveSelf);
        // The bone follows the head's confidence: one doubtful end is enough to hide it.
        Assert.Equal(shown, sticks.connections[3][0]!.ActiveSelf); // Neck–Head
        // Sensor coordinates are divided by 1000 on the way into the scene: (100, 200, 1500)
        // becomes (0.1, 0.2, 1.5), with no axis flipped.
        Assert.Equal(new Vector3(0.1f, 0.2f, 1.5f), joints.skeletonParts[3][(int)JointType.Neck].Transform.Position);
        Assert.Equal(new Vector3(0.1f, 0.2f, 1.5f), sticks.joints[3][JointType.Neck].Transform.Position);
        // One object per joint, in an array indexed by the JointType value.
        Assert.Equal(25, joints.skeletonParts[3].Length);
        Assert.Equal("Root_3", sticks.skeletonsRoots[3].Name);
    }

    [Fact]
    public void A_user_who_leaves_is_hidden_at_once_and_comes_back_with_the_same_objects()
    {
        using var world = new TestWorld();
        var (joints, sticks) = Views(world);
        var both = Frame(TestFrames.Skeleton(1), TestFrames.Skeleton(2));
        joints.ProcessSkeletons(both);
        sticks.ProcessSkeletons(both);
        // These references are taken while user 2 is present, to prove after the return that
        // nothing was built anew.
        var objects = joints.skeletonParts![2];
        var root = sticks.skeletonsRoots[2];

        var one = Frame(TestFrames.Skeleton(1));
        joints.ProcessSkeletons(one);
        sticks.ProcessSkeletons(one);
        // The two views hide a user differently: the first switches off each joint object, the
        // second only needs its root switched off.
        Assert.All(objects, o => Assert.False(o.ActiveSelf));
        Assert.False(root.ActiveSelf);
        Assert.True(sticks.skeletonsRoots[1].ActiveSelf);
        Assert.Contains(joints.skeletonParts[1], o => o.ActiveSelf);

        joints.ProcessSkeletons(both);
        sticks.ProcessSkeletons(both);
        Assert.Same(objects, joints.skeletonParts[2]);
        Assert.All(objects, o => Assert.True(o.ActiveSelf));
        Assert.Same(root, sticks.skeletonsRoots[2]);
        Assert.True(root.ActiveSelf);

        // A null frame counts as a frame without users: everything is hidden, but the entries stay
        // in both tables.
        joints.ProcessSkeletons(null);
        sticks.ProcessSkeletons(null);
        Assert.All(joints.skeletonParts.Values.SelectMany(o => o), o => Assert.False(o.ActiveSelf));
        Assert.All(sticks.skeletonsRoots.Values, r => Assert.False(r.ActiveSelf));
    }

    [Fact]
    public void A_doubtful_left_shoulder_takes_its_two_bones_with_it()
    {
        using var world = new TestWorld();
        var (_, sticks) = Views(world);
        sticks.ProcessSkeletons(Frame(WithConfidence(1, JointType.LeftShoulder, 0.2f)));
        Assert.False(sticks.joints[1][JointType.LeftShoulder].ActiveSelf);
        // Row i of connectionsInfo names the two joints that bone i connects, so the indices of
        // the hidden bones can be turned back into joint pairs. There are 18 bones, and the
        // expected pairs follow the order of the rows.
        var hidden = Enumerable.Range(0, 18).Where(i => !sticks.connections[1][i]!.ActiveSelf)
            .Select(i => (sticks.connectionsInfo[i, 0], sticks.connectionsInfo[i, 1])).ToArray();
        Assert.Equal([(JointType.LeftCollar, JointType.LeftShoulder), (JointType.LeftShoulder, JointType.LeftElbow)], hidden);
    }

    [Fact]
    public void Destroying_the_views_destroys_every_user_object()
    {
        using var world = new TestWorld();
        var (joints, sticks) = Views(world);
        joints.ProcessSkeletons(Frame(TestFrames.Skeleton(1)));
        sticks.ProcessSkeletons(Frame(TestFrames.Skeleton(1)));
        // The references must be fetched before the views are destroyed, because afterwards the
        // tables that lead to them are null or empty.
        var objects = joints.skeletonParts![1];
        var root = sticks.skeletonsRoots[1];
        var issues = joints.issuesProcessor!.GameObject;
        EngineObject.Destroy(joints.GameObject);
        EngineObject.Destroy(sticks.GameObject);
        // The checks wait for one step, so destruction need not be complete when Destroy returns.
        world.Step(1);
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.True(root.IsDestroyed);
        Assert.True(issues.IsDestroyed);
        // The joint view drops its table altogether, while the other keeps an empty one.
        Assert.Null(joints.skeletonParts);
        Assert.Empty(sticks.skeletonsRoots);
    }

    [Fact]
    public void The_views_follow_the_modules_skeletons_and_the_sample_runs_its_own_tracker()
    {
        using (var world = new TestWorld())
        {
            VisRig.RunningModules(world);
            var joints = world.Add<SkeletonsVisualization>(v => v.jointTemplate = Joint);
            world.StepSensorFrames(3);
            Assert.Contains(1, joints.skeletonParts!.Keys);
            Assert.Contains(joints.skeletonParts[1], o => o.ActiveSelf);
        }
        // This world has no running modules, so the skeleton of user 1 can only come from the
        // tracker that the sample starts. The empty logger shows that it did so without reporting
        // anything there.
        using (var world = new TestWorld())
        {
            var logger = world.Add<ExceptionsLogger>();
            var sample = world.Add<SkeletonExample>(v => v.jointTemplate = Joint);
            world.StepSensorFrames(3);
            Assert.Contains("NumUsers: 1", world.Log);
            Assert.Contains(sample.skeletonParts![1], o => o.ActiveSelf);
            Assert.Empty(logger.stringsList);
        }
    }
}
