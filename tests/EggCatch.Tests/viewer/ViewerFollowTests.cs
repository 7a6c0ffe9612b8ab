using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace EggCatch.Tests.viewer;

/// <summary>
/// What a Viewer makes of Players on one network, in one process on a clock of the test's own: the datagrams are
/// offered to its receive side as the receive thread would, a few between two of its frames, in a seeded order.
/// </summary>
public sealed partial class ViewerFollowTests : IDisposable
{
    private static readonly SyncSender First = new(0x0A000002, 40001);
    private static readonly SyncSender Reloaded = First with { Port = 40002 };
    private static readonly SyncSender Other = new(0x0A000003, 40001);

    private readonly SyncRig _rig = new(Mode.Viewer, objects: 2);
    private readonly SyncReceiver _receiver;
    private long _now;

    public ViewerFollowTests() => _receiver = _rig.Sync.ListenWithoutSocket(() => _now);

    public void Dispose() => _rig.Dispose();

    /// <summary>One viewer frame: the clock moves on by the frame's 20 ms and the frame runs.</summary>
    private void Frame()
    {
        _now += 20;
        _rig.World.Step();
    }

    /// <summary>Datagram n of a Player's run: the first object moves along x, the egg place changes every 25 datagrams after the first 10.</summary>
    private static (byte[] Datagram, int Place) PlayerDatagram(int run, int n)
    {
        int place = n <= 10 ? -1 : (n / 25 + run) % 4;
        float x = (run * 1000 + n) * 0.0005f;
        return (Wire.Datagram(n, WireObject.At(x, place), WireObject.At(-x, place)), place);
    }

    [Theory]
    [InlineData(420, 150)]
    [InlineData(100, 60)]
    public void A_viewer_follows_a_player_from_its_first_datagrams_and_a_reloaded_player_at_once(int firstRun, int secondRun)
    {
        var rnd = new Random(firstRun);
        int frames = 0;
        int changes = 0;
        _rig.Sync.FollowedGameChanged += () => changes++;
        var firstOfBatch = new List<int>();
        var laid = new List<(int Place, int Datagram)>();
        int lastX = 0;
        foreach (var (run, length, from) in new[] { (0, firstRun, First), (1, secondRun, Reloaded) })
        {
            int place = -1;
            for (int n = 1; n <= length;)
            {
                // Both sides run at about the same rate, out of step: between two viewer frames come none, one or two.
                int batch = Math.Min(rnd.Next(3), length - n + 1);
                for (int k = 0; k < batch; k++, n++)
                {
                    var (datagram, p) = PlayerDatagram(run, n);
                    if (run == 0 && p != place)
                        laid.Add((p, n));
                    place = p;
                    _receiver.Offer(datagram, from);
                    lastX = run * 1000 + n;
                }
                if (batch > 0)
                    firstOfBatch.Add(n - 1);
                Frame();
                frames++;
            }
            // The second Player starts a while after the first has stopped.
            for (int k = 0; k < 10; k++)
                Frame();
        }

        var log = _rig.World.Log;
        // The first datagram applied is the newest of the first frame that had any, from the first Player.
        var following = Assert.Single(log, l => l.StartsWith("SyncManager: following the player at ", StringComparison.Ordinal));
        Assert.Equal($"SyncManager: following the player at {First} from datagram {firstOfBatch[0]}.", following);
        // The reloaded Player's count starts again from 1 on a new port: followed at its first frame, however low
        // the first Player's count had got.
        var restart = Restart().Match(Assert.Single(log, l => Restart().IsMatch(l)));
        Assert.Equal(firstRun, Int(restart, 2));
        int restartAt = Int(restart, 1);
        Assert.InRange(restartAt, 1, 2);
        Assert.Equal(secondRun, _rig.Sync.frame);
        Assert.Equal(1, changes);
        // One datagram applied per viewer frame that had any: the newest of them.
        Assert.Equal(firstOfBatch.Count, _rig.Sync.DatagramsAccepted);
        Assert.Equal(0, _rig.Sync.DatagramsStale);

        // Eggs at the same places in the same order as the first Player laid them, never early and at most one
        // datagram late (when two came within one frame).
        var seen = log.TakeWhile(l => !Restart().IsMatch(l)).Select(l => Place().Match(l)).Where(m => m.Success).Select(m => (Place: Int(m, 1), Datagram: Int(m, 2))).ToList();
        Assert.Equal(laid.Select(p => p.Place), seen.Select(p => p.Place));
        foreach (var (player, mirrored) in laid.Zip(seen))
            Assert.InRange(mirrored.Datagram, player.Datagram, player.Datagram + 1);

        // The copies end where the last datagram put them.
        Assert.Equal(lastX * 0.0005f, _rig.Objects[0].Transform.Position.X, 4);
        Assert.Equal(-lastX * 0.0005f, _rig.Objects[1].Transform.Position.X, 4);
        Assert.True(frames > 0);
    }

    [Fact]
    public void A_second_player_on_the_network_is_left_alone_until_the_first_has_been_silent_for_3_s()
    {
        // Each frame brings one datagram of each, in turns of who comes last (and so would be the newest); the
        // first Player's comes first.
        for (int n = 1; n <= 100; n++)
        {
            var a = Wire.Datagram(n, WireObject.At(0.1f, 1), WireObject.At(0.1f, 1));
            var b = Wire.Datagram(5000 + n, WireObject.At(-0.1f, 3), WireObject.At(-0.1f, 3));
            if (n % 2 == 1)
            {
                _receiver.Offer(a, First);
                _receiver.Offer(b, Other);
            }
            else
            {
                _receiver.Offer(b, Other);
                _receiver.Offer(a, First);
            }
            Frame();
            Assert.Equal(n, _rig.Sync.frame);
            Assert.Equal(0.1f, _rig.Sync.targets[0].pos.X);
        }
        Assert.True(_rig.Sync.IsFollowing && _rig.Sync.IsIgnoringAnother);
        Assert.Equal(First, _rig.Sync.FollowedPlayer);
        Assert.Equal(1, _rig.Spawner!.indexPlaceApperance);
        Assert.Equal([$"SyncManager: another player ({Other}) is ignored; following the player at {First}."], _rig.World.LogStartingWith("SyncManager: another "));

        // The first stops; the second goes on. Until 3 s have passed the Viewer still shows the first one's game.
        int n2 = 5100;
        int silentFrames = (int)(SyncReceiver.SilenceMilliseconds / 20);
        for (int k = 1; k < silentFrames; k++)
        {
            _receiver.Offer(Wire.Datagram(++n2, WireObject.At(-0.1f, 3), WireObject.At(-0.1f, 3)), Other);
            Frame();
            Assert.Equal(0.1f, _rig.Sync.targets[0].pos.X);
        }
        _receiver.Offer(Wire.Datagram(++n2, WireObject.At(-0.1f, 3), WireObject.At(-0.1f, 3)), Other);
        Frame();
        Assert.Equal(n2, _rig.Sync.frame);
        Assert.Equal(-0.1f, _rig.Sync.targets[0].pos.X);
        Assert.Equal(Other, _rig.Sync.FollowedPlayer);
        Assert.Equal(3, _rig.Spawner!.indexPlaceApperance);
        Assert.Equal([$"SyncManager: following the player at {First} from datagram 1.", $"SyncManager: following the player at {Other} from datagram {n2}."],
            _rig.World.LogStartingWith("SyncManager: following the player at "));
        Assert.DoesNotContain(_rig.World.Log, l => Restart().IsMatch(l));
    }

    [Fact]
    public void A_viewer_with_nobody_sending_waits_and_says_when_its_player_has_gone_quiet()
    {
        _rig.World.Step(10);
        Assert.False(_rig.Sync.IsFollowing);
        Assert.Null(_rig.Sync.FollowedPlayer);
        _receiver.Offer(Wire.Datagram(1, WireObject.At(0.2f)), First);
        Frame();
        Assert.True(_rig.Sync.IsFollowing);
        for (int k = 0; k < SyncReceiver.SilenceMilliseconds / 20 - 1; k++)
            Frame();
        Assert.True(_rig.Sync.IsFollowing);
        Frame();
        Frame();
        Assert.False(_rig.Sync.IsFollowing);
        Assert.Equal([$"SyncManager: the player at {First} has been silent for 3 s; waiting for a player."], _rig.World.LogStartingWith("SyncManager: the player at"));
        // The same Player back after the pause, counting on: followed again as before.
        _receiver.Offer(Wire.Datagram(2, WireObject.At(0.3f)), First);
        Frame();
        Assert.True(_rig.Sync.IsFollowing);
        Assert.Equal(2, _rig.Sync.frame);
    }

    /// <summary>Each row: how many objects the intruder's datagrams carry, one every how many frames, from which frame on.</summary>
    public static TheoryData<string, int, int, int> Intruders => new()
    {
        { "header-only datagrams once a second", 0, 50, 1 },
        { "a flood of header-only datagrams", 0, 1, 1 },
        { "a second Player started later on the same computer", 2, 1, 100 },
    };

    [Theory]
    [MemberData(nameof(Intruders))]
    public void Another_sender_on_the_players_own_computer_changes_nothing_of_what_the_players_datagrams_do(string what, int objects, int every, int from)
    {
        var player = new SyncSender(0x7F000001, 40001);
        var intruder = player with { Port = 40009 };
        int changes = 0;
        _rig.Sync.FollowedGameChanged += () => changes++;
        int counted = 0;
        const int Datagrams = 960;
        for (int n = 1; n <= Datagrams; n++)
        {
            _receiver.Offer(Wire.Datagram(n, WireObject.At(n * 0.001f, 1), WireObject.At(0f, 1)), player);
            // The intruder's count starts from 1, below the Player's, and comes last in each frame (the newest).
            if (n >= from && (n - from) % every == 0)
            {
                counted++;
                _receiver.Offer(Wire.Datagram(counted, [.. Enumerable.Repeat(WireObject.At(-1f, 3), objects)]), intruder);
            }
            Frame();
            Assert.Equal(n, _rig.Sync.frame);
        }
        Assert.True(counted > 1, what);
        Assert.Equal(Datagrams, _rig.Sync.DatagramsAccepted);
        Assert.Equal(counted, _rig.Sync.DatagramsFromOtherSenders);
        Assert.Equal(player, _rig.Sync.FollowedPlayer);
        Assert.Equal(Datagrams * 0.001f, _rig.Sync.targets[0].pos.X);
        Assert.Equal(0, changes);
        Assert.Equal([$"SyncManager: another sender on this computer ({intruder}) is ignored; following the player at {player}."], _rig.World.LogStartingWith("SyncManager: another "));
        Assert.Empty(_rig.World.LogStartingWith("SyncManager: the player at"));
        Assert.DoesNotContain(_rig.World.Log, l => Restart().IsMatch(l));
    }

    [Fact]
    public void A_new_port_after_the_silence_is_followed_as_a_player_not_taken_for_a_restart()
    {
        int changes = 0;
        _rig.Sync.FollowedGameChanged += () => changes++;
        _receiver.Offer(Wire.Datagram(500, WireObject.At(0.1f), WireObject.At(0.1f)), First);
        Frame();
        for (int k = 0; k < SyncReceiver.SilenceMilliseconds / 20; k++)
            Frame();
        _receiver.Offer(Wire.Datagram(400, WireObject.At(0.2f), WireObject.At(0.2f)), Reloaded);
        Frame();
        Assert.Equal((400, Reloaded, 1), (_rig.Sync.frame, _rig.Sync.FollowedPlayer, changes));
        Assert.Equal($"SyncManager: following the player at {Reloaded} from datagram 400.", _rig.World.LogStartingWith("SyncManager: following the player at ")[^1]);
        Assert.DoesNotContain(_rig.World.Log, l => Restart().IsMatch(l));
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex("^SyncManager: datagram (-?[0-9]+) after (-?[0-9]+): the sender started counting again\\.$")]
    private static partial Regex Restart();

    [GeneratedRegex("^SyncManager: egg place (-?[0-9]+) from datagram (-?[0-9]+)\\.$")]
    private static partial Regex Place();
}
