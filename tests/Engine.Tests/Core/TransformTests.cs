/*
 * Checks that transforms convert between local and world space and that reparenting treats the
 * pose as asked. Tests build small parent and child pairs, set values on one side and compare the
 * other side with results worked out by hand. No frame is stepped, so world values must be right
 * as soon as they are read.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, since rotations leave small rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Hierarchy_composes_position_rotation_and_scale_both_ways()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.Rotation = Quaternion.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        // With false the local values are kept, so the parent's pose and scale now apply to the
        // child.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // +90° about y turns forward into right; scale 2 doubles the offset.
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.Right, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // The way back: (3, 0, 0) minus the parent's position is (2, 0, 0), turned back to (0, 0,
        // 2), then halved by the scale.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Directions ignore position and scale: the result has length 1 although the parent's
        // scale is 2.
        Near(Vector3.Right, parent.TransformDirection(Vector3.Forward));
        Near(Vector3.Forward, parent.InverseTransformDirection(Vector3.Right));
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_pose()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(0, 5, 0);
        var kept = new GameObject("k").Transform;
        kept.Position = new Vector3(1, 1, 1);
        // By default the world pose is kept, so the local position is recomputed: y becomes 1 - 5
        // = -4.
        kept.SetParent(parent);
        Near(new Vector3(1, 1, 1), kept.Position);
        Near(new Vector3(1, -4, 1), kept.LocalPosition);
        var dropped = new GameObject("d").Transform;
        dropped.Position = new Vector3(1, 1, 1);
        // Here the local (1, 1, 1) is kept instead, so the world y becomes 5 + 1 = 6.
        dropped.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 6, 1), dropped.Position);
        // kept is already a child of parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(kept));
    }
}
