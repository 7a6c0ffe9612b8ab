/*
 * Checks that a disposed clone is not handed out again too early, so code still holding it gets an
 * error instead of another frame's data. One skeleton frame and one depth frame are cloned and
 * disposed for as many rounds as the quarantine lasts, while the first copies must stay disposed.
 * After that, more clones are held at once than were ever released, which forces the pool to give
 * old objects back.
 */
using corvix;

namespace Corvix.Tests;

/// <summary>Clone-and-dispose reuses frame objects, but never one disposed only a few frames ago.</summary>
public sealed class FrameShellsTests
{
    [Fact]
    public void A_disposed_copy_stays_disposed_for_several_frames_and_its_records_stay_valid()
    {
        var joints = new Joint[Skeleton.JointCount];
        joints[(int)JointType.Head].Real = new corvix.Vector3(1, 2, 3);
        var source = new SkeletonData(7, [new Skeleton(4, joints)]);
        var depthSource = DepthFrame.Rent(2, 3);

        var first = source.Clone();
        var firstDepth = depthSource.Clone();
        // Taken before the disposal, so the test can show that the record outlives its frame.
        var skeleton = first.Skeletons[0];
        first.Dispose();
        firstDepth.Dispose();
        var seen = new List<SkeletonData>();
        var seenDepth = new List<DepthFrame>();
        for (int i = 0; i < FrameShells<SkeletonData>.Quarantine; i++)
        {
            var copy = source.Clone();
            var depthCopy = depthSource.Clone();
            // If a clone had taken over the first object, that object would be live again and this
            // would be false.
            Assert.True(first.IsDisposed);
            Assert.True(firstDepth.IsDisposed);
            Assert.Throws<CorvixException>(() => first.Skeletons);
            seen.Add(copy);
            seenDepth.Add(depthCopy);
            copy.Dispose();
            depthCopy.Dispose();
        }
        // The record handed out of the disposed frame is untouched.
        Assert.Equal((4, 1f), (skeleton.ID, skeleton.GetJoint(JointType.Head).Real.X));

        // Later clones take the pooled objects, filled and readable again.
        var again = Enumerable.Range(0, 3 * FrameShells<SkeletonData>.Quarantine).Select(_ => source.Clone()).ToList();
        // The rounds above released one object more than the quarantine length, and three times
        // that length is now requested without disposing, so some must come back.
        Assert.Contains(again, c => seen.Contains(c) || ReferenceEquals(c, first));
        Assert.All(again, c => Assert.Equal((7ul, 4), (c.Timestamp, c.Skeletons[0].ID)));
        var depthAgain = depthSource.Clone();
        Assert.Equal((2, 3, false), (depthAgain.Rows, depthAgain.Cols, depthAgain.IsDisposed));
        // Twelve entries for 2 × 3 pixels, two for each pixel.
        Assert.Equal(12, depthAgain.Data.Length);
        again.ForEach(c => c.Dispose());
        depthAgain.Dispose();
        depthSource.Dispose();
    }
}
