/*
 * Checks the wire format and numbering rules of SyncDatagram by calling its static methods
 * directly. One test packs a live object and a null into a buffer, then reads them back both at
 * raw offsets and through Read. The theories give IsWellFormed hand-built byte arrays, and IsNewer
 * and IsFreshCount pairs of numbers.
 */
using Engine;

namespace EggCatch.Tests.viewer;

/// <summary>The datagram codec on its own: no socket, no synchronisation component.</summary>
public sealed class SyncDatagramTests
{
    [Fact]
    public void Packed_objects_read_back_with_the_place_after_each_and_a_gone_object_sent_off()
    {
        using var world = new TestWorld();
        var moved = new GameObject("moved");
        moved.Transform.Position = new Vector3(1.5f, -2f, 3.25f);
        moved.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        moved.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        var buffer = new byte[SyncManager.MAX_BUFFER_SIZE];

        int length = SyncDatagram.Pack(buffer, 7, [moved, null], 2, 3);

        // A 4-byte number and 45 bytes per entry give 4 + 2 * 45 = 94: the null takes a full
        // record too.
        Assert.Equal(94, length);
        var d = buffer.AsSpan(0, length);
        Assert.True(SyncDatagram.IsWellFormed(d));
        Assert.Equal((7, 2), (SyncDatagram.Sequence(d), SyncDatagram.ObjectCount(length)));
        // The egg place fills the last four bytes of each record, so it starts at 4 + 41 = 45 and
        // again at 45 + 45 = 90.
        Assert.Equal([3, 3], [Wire.Int(buffer, 45), Wire.Int(buffer, 90)]);
        var first = SyncDatagram.Read(d, 0);
        Assert.Equal((new Vector3(1.5f, -2f, 3.25f), new Vector3(2f, 3f, 4f), true, 3), (first.Position, first.Scale, first.Active, first.EggPlace));
        Assert.True(Quaternion.Angle(moved.Transform.Rotation, first.Rotation) < 0.01f);
        Assert.Equal(new SyncDatagram.Pose(Vector3.Zero, Quaternion.Identity, Vector3.Zero, false, 3), SyncDatagram.Read(d, 1));
    }

    /// <summary>Each row: a datagram's length, a float written at an offset (none when the offset is 0), and whether it is well-formed.</summary>
    [Theory]
    [InlineData(4, 0, 0f, true)]
    [InlineData(3, 0, 0f, false)]
    [InlineData(48, 0, 0f, false)]
    [InlineData(50, 0, 0f, false)]
    [InlineData(4 + 45 * 90, 0, 0f, true)]
    [InlineData(4 + 45 * 91, 0, 0f, false)]
    [InlineData(49, 4, 1e6f, true)]
    [InlineData(49, 4, 1.0000001e6f, false)]
    [InlineData(49, 36, -1.0000001e6f, false)]
    [InlineData(49, 16, 3e38f, true)]
    [InlineData(49, 16, float.NaN, false)]
    [InlineData(49, 28, float.NegativeInfinity, false)]
    public void A_datagram_is_well_formed_when_whole_within_the_buffer_and_its_numbers_usable(int length, int offset, float value, bool wellFormed)
    {
        var d = new byte[length];
        // The other bytes stay zero, so a row can fail only by its length or this one float.
        // Position (offset 4) and scale (36) are held to a magnitude of 1e6; rotation (16 and 28)
        // only has to be finite, so 3e38 passes.
        if (offset > 0)
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(offset), value);
        Assert.Equal(wellFormed, SyncDatagram.IsWellFormed(d));
    }

    /// <summary>Each row: the last number, the received one, whether it counts as newer, and whether as a count started again.</summary>
    [Theory]
    [InlineData(10, 11, true, false)]
    [InlineData(10, 10, false, false)]
    [InlineData(500, 319, true, false)]
    [InlineData(500, 320, false, false)]
    [InlineData(420, 1, true, true)]
    [InlineData(100, 1, false, true)]
    [InlineData(100, 180, true, false)]
    [InlineData(200, 180, false, true)]
    [InlineData(420, 181, true, false)]
    [InlineData(1, 1, false, false)]
    [InlineData(int.MaxValue, int.MinValue, true, false)]
    public void A_number_is_newer_or_a_fresh_count_by_the_rules(int last, int received, bool newer, bool fresh)
    {
        // Lower numbers count as newer only when more than 180 behind: after 500, 319 is 181
        // behind and passes, 320 is not.
        Assert.Equal(newer, SyncDatagram.IsNewer(last, received));
        // A fresh count is a low number below the last one: 180 after 200 qualifies, 181 after 420
        // does not.
        Assert.Equal(fresh, SyncDatagram.IsFreshCount(last, received));
    }
}
