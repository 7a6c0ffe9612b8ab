namespace EggCatch.Tests.viewer;

/// <summary>
/// The receive side alone, offered datagrams by hand on a clock of the test's own: which sender it follows, when it
/// changes, and what it hands over. No socket.
/// </summary>
public sealed class SyncReceiverTests
{
    private static readonly SyncSender A = new(0x0A000002, 40001);
    private static readonly SyncSender AReloaded = A with { Port = 40002 };
    private static readonly SyncSender B = new(0x0A000003, 40001);

    private long _now;
    private readonly SyncReceiver _receiver;

    public SyncReceiverTests() => _receiver = new SyncReceiver(null, clock: () => _now);

    private static byte[] Good(int n) => Wire.Datagram(n, WireObject.At(n % 100));

    /// <summary>What the main thread would take now: the number and the sender, or null.</summary>
    private (int Number, SyncSender From, int Generation)? Take() =>
        _receiver.TryTake(out var t) ? (t.Length >= 4 ? SyncDatagram.Sequence(t.Span) : -1, t.Sender, t.Generation) : null;

    [Fact]
    public void Only_the_newest_datagram_of_the_followed_sender_waits_for_the_main_thread()
    {
        for (int n = 1; n <= 3; n++)
            _receiver.Offer(Good(n), A);
        Assert.Equal((3, A, 1), Take());
        Assert.Null(Take());
        Assert.Equal(3, _receiver.Received);
    }

    [Fact]
    public void Another_sender_is_left_alone_until_the_followed_one_has_been_silent_for_3_s()
    {
        _receiver.Offer(Good(10), A);
        Assert.Equal((10, A, 1), Take());
        for (int n = 1; n <= 5; n++)
        {
            _now += 16;
            _receiver.Offer(Good(500 + n), B);
            _receiver.Offer(Good(10 + n), A);
            Assert.Equal((10 + n, A, 1), Take());
        }
        Assert.Equal(5, _receiver.FromOtherSenders);

        // A falls silent at 80 ms: B is still left alone at 2.999 s after it, and followed at 3 s.
        _now = 80 + SyncReceiver.SilenceMilliseconds - 1;
        _receiver.Offer(Good(600), B);
        Assert.Null(Take());
        _now++;
        _receiver.Offer(Good(601), B);
        Assert.Equal((601, B, 2), Take());

        // Now A is the other one.
        _receiver.Offer(Good(16), A);
        Assert.Null(Take());
        Assert.Equal(7, _receiver.FromOtherSenders);
    }

    /// <summary>
    /// Each row: the followed sender's last number, who sends next with which number and how many objects, how long
    /// after the followed one's last datagram, and why that sender is followed (None: it is left alone).
    /// </summary>
    public static TheoryData<int, SyncSender, int, int, long, FollowChange> Takeovers => new()
    {
        // The reloaded Player: a count from the start on a new port, its objects, the old port silent for 200 ms.
        { 420, AReloaded, 1, 1, 200, FollowChange.Restarted },
        { 100, AReloaded, 2, 1, 900, FollowChange.Restarted },
        { 420, AReloaded, 180, 1, 200, FollowChange.Restarted },
        { 2, AReloaded, 1, 2, 200, FollowChange.Restarted },
        // The old port still sending (a second Player on that computer, or a hostile sender): left alone.
        { 420, AReloaded, 1, 1, 199, FollowChange.None },
        { 420, AReloaded, 1, 1, 20, FollowChange.None },
        // An empty header, fewer objects than the Player's, or a count that is not from the start: left alone.
        { 420, AReloaded, 1, 0, 200, FollowChange.None },
        { 420, AReloaded, 181, 1, 200, FollowChange.None },
        { 420, AReloaded, 0, 1, 200, FollowChange.None },
        { 420, AReloaded, -5, 1, 200, FollowChange.None },
        // Another address is no restart, whatever its number; after 3 s of silence anyone is followed.
        { 420, B, 1, 1, 200, FollowChange.None },
        { 420, B, 1, 1, SyncReceiver.SilenceMilliseconds - 1, FollowChange.None },
        { 500, AReloaded, 400, 1, SyncReceiver.SilenceMilliseconds, FollowChange.AfterSilence },
        { 420, B, 1, 1, SyncReceiver.SilenceMilliseconds, FollowChange.AfterSilence },
    };

    [Theory]
    [MemberData(nameof(Takeovers))]
    public void Only_the_plain_restart_of_the_followed_player_or_its_silence_lets_another_sender_in(int last, SyncSender next, int number, int objects, long after, FollowChange change)
    {
        _receiver.Offer(Good(last), A);
        Assert.Equal(1, Take()?.Generation);
        _now += after;
        _receiver.Offer(Wire.Datagram(number, [.. Enumerable.Repeat(WireObject.At(1f), objects)]), next);
        if (change == FollowChange.None)
        {
            Assert.Null(Take());
            Assert.Equal(next, _receiver.LastIgnored);
        }
        else
        {
            Assert.True(_receiver.TryTake(out var taken));
            Assert.Equal((next, 2, change), (taken.Sender, taken.Generation, taken.Change));
        }
        // The one left behind is now the other sender.
        _receiver.Offer(Good(last + 1), A);
        Assert.Equal(change != FollowChange.None ? null : (last + 1, A, 1), Take());
    }

    [Fact]
    public void A_sender_of_the_objects_takes_the_place_of_a_followed_sender_of_empty_headers()
    {
        _receiver.Offer(Wire.Datagram(5), B);
        Assert.Equal((5, B, 1), Take());
        _now += 20;
        _receiver.Offer(Wire.Datagram(4), A);
        Assert.Null(Take());
        _receiver.Offer(Good(900), A);
        Assert.True(_receiver.TryTake(out var taken));
        Assert.Equal((A, 2, FollowChange.InPlaceOfEmpty), (taken.Sender, taken.Generation, taken.Change));
        // And never the other way round.
        _receiver.Offer(Wire.Datagram(1), B);
        Assert.Null(Take());
    }

    [Fact]
    public void Junk_chooses_nobody_and_from_anyone_but_the_followed_sender_is_not_handed_over()
    {
        // With nobody followed the main thread gets to count the junk, but the junk's sender is not followed.
        _receiver.Offer([1, 2, 3], B);
        Assert.Equal(0, Take()?.Generation);
        _receiver.Offer(Good(7), A);
        Assert.Equal((7, A, 1), Take());
        _receiver.Offer(Good(7).AsSpan(0, 20), B);
        Assert.Null(Take());
        // The followed sender's own junk is handed over, to be counted and dropped there.
        _receiver.Offer([9, 9], A);
        Assert.True(_receiver.TryTake(out var junk));
        Assert.Equal((2, A, 1), (junk.Length, junk.Sender, junk.Generation));
        _receiver.Offer(new byte[SyncManager.MAX_BUFFER_SIZE + 1], A);
        Assert.Null(Take());
        Assert.Equal(1, _receiver.Oversized);
    }
}
