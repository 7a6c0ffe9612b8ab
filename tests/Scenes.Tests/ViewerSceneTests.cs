using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using EggCatch;
using Engine;

namespace Scenes.Tests;

/// <summary>
/// The game scene as a Viewer builds it: what it says on screen with nobody playing, while it follows a Player,
/// with a second Player about, and when its port is taken.
/// </summary>
public sealed class ViewerSceneTests
{
    // The game scene's synced list, in wire order: the basket, the hand indicator, the head point, the start menu,
    // the two hand cursors, the head cursor, the play display, the game-over text and the calibration hint.
    internal const int Synced = 10;
    internal const int CalibrationHint = 9;

    private static readonly SyncSender Player = new(0x0A000002, 40001);
    private static readonly SyncSender Another = new(0x0A000003, 40001);

    internal static (SceneWorld World, SyncManager Sync) Viewer(int? port = null)
    {
        var w = new SceneWorld();
        SyncManager.SyncPort = port ?? FreePort();
        GameMode.Mode = Mode.Viewer;
        w.Boot(SceneList.Game);
        w.Step(2);
        return (w, EngineObject.FindFirstObjectByType<SyncManager>()!);
    }

    /// <summary>A Player in calibration, as its datagrams tell: everything where it stands, only the calibration hint on.</summary>
    private static byte[] Calibrating(int n)
    {
        var d = new byte[4 + 45 * Synced];
        BinaryPrimitives.WriteInt32LittleEndian(d, n);
        for (int i = 0; i < Synced; i++)
        {
            var o = d.AsSpan(4 + 45 * i);
            BinaryPrimitives.WriteSingleLittleEndian(o[24..], 1f);
            for (int f = 7; f < 10; f++)
                BinaryPrimitives.WriteSingleLittleEndian(o[(4 * f)..], 1f);
            o[40] = (byte)(i == CalibrationHint ? 1 : 0);
            BinaryPrimitives.WriteInt32LittleEndian(o[41..], -1);
        }
        return d;
    }

    /// <summary>A datagram of a Player with these synced objects on (the others off) and an egg at <paramref name="place"/>.</summary>
    private static byte[] Showing(int n, int place, params int[] on)
    {
        var d = Calibrating(n);
        for (int i = 0; i < Synced; i++)
        {
            d[4 + 45 * i + 40] = (byte)(on.Contains(i) ? 1 : 0);
            BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4 + 45 * i + 41), place);
        }
        return d;
    }

    private const int StartMenu = 3;
    private const int Score = 7;
    private const int GameOver = 8;

    private static int Eggs => EngineObject.FindObjectsByType<EggTrigger>().Count(e => !e.GameObject.IsPendingDestroy);

    [Fact]
    public void A_viewer_speaks_as_a_spectator_and_starts_afresh_when_the_player_starts_again()
    {
        var (w, sync) = Viewer();
        using var _ = w;
        long now = 0;
        var receiver = sync.ListenWithoutSocket(() => now);
        void Frames(int from, int to, SyncSender sender, Func<int, byte[]> datagram)
        {
            for (int n = from; n <= to; n++)
            {
                receiver.Offer(datagram(n), sender);
                now += 16;
                w.Step();
            }
        }

        Frames(1, 20, Player, Calibrating);
        Assert.Equal(ViewerStatus.CalibratingText, Shown("CalibrationHint"));
        // Calibrated, the Player's start menu is up and its hint reads "Calibration Done": the spectator's says nothing.
        Frames(21, 25, Player, n => Showing(n, -1, StartMenu, CalibrationHint));
        Assert.False(SceneWorld.Object("CalibrationHint").Transform.Find("Hint")!.GameObject.ActiveInHierarchy);
        // A game: an egg comes, and this Viewer has counted 15 catches and 2 broken eggs.
        Frames(26, 40, Player, n => Showing(n, 2, Score));
        Assert.True(Eggs > 0);
        GenerationEgg.countCollected = 15;
        GenerationEgg.countFail = 2;
        Frames(41, 45, Player, n => Showing(n, 2, Score));
        Assert.Equal("15", Shown("CatchCount"));
        Assert.Equal(ViewerStatus.WatchingText, Shown("ViewerLabel"));

        // The Player's game is over: said so, with the count this Viewer kept.
        Frames(46, 60, Player, n => Showing(n, 2, GameOver));
        Assert.Equal(ViewerStatus.GameOverText, Shown("ViewerLabel"));
        Assert.Equal("15", Shown("FinalScore"));

        // Its scene reloads: a new port, counting from 1, calibrating. The view starts afresh.
        now += 300;
        Frames(1, 10, Player with { Port = 40002 }, Calibrating);
        Assert.Equal(new SyncSender(Player.Address, 40002), sync.FollowedPlayer);
        Assert.Equal(ViewerStatus.CalibratingText, Shown("CalibrationHint"));
        Assert.Equal((0, 0), (GenerationEgg.countCollected, GenerationEgg.countFail));
        Assert.Equal(0, Eggs);
        Frames(11, 15, Player with { Port = 40002 }, n => Showing(n, -1, Score));
        Assert.Equal("0", Shown("CatchCount"));
        Assert.DoesNotContain(EngineObject.FindObjectsByType<Image>(), i => i.GameObject.ActiveInHierarchy && i.GameObject.Name.StartsWith("EggInBasket", StringComparison.Ordinal));
        Assert.DoesNotContain(EngineObject.FindObjectsByType<Image>(), i => i.GameObject.ActiveInHierarchy && i.GameObject.Name.StartsWith("CrashEgg", StringComparison.Ordinal));

        // The Player leaves: "Waiting for a player…" over a view with no basket, count or egg of the old game.
        Frames(16, 30, Player with { Port = 40002 }, n => Showing(n, 1, Score));
        Assert.True(Eggs > 0);
        w.StepSeconds(3.2f);
        Assert.Equal(ViewerStatus.WaitingText, Shown("ViewerWaiting"));
        Assert.Equal("", Shown("CatchCount"));
        Assert.False(SceneWorld.Object(GameScene.BasketName).ActiveSelf);
        Assert.Equal(0, Eggs);
    }

    [Fact]
    public void A_reloaded_viewer_scene_goes_on_following_its_player_and_the_last_report_covers_every_load()
    {
        var (w, sync) = Viewer();
        long now = 0;
        var receiver = sync.ListenWithoutSocket(() => now);
        for (int n = 1; n <= 20; n++)
        {
            receiver.Offer(Calibrating(n), Player);
            now += 16;
            w.Step();
        }
        // The Viewer's own game over reloads its scene; another Player's datagram comes first in the new one.
        w.Host.LoadScene(SceneList.Game);
        w.Step(2);
        sync = EngineObject.FindFirstObjectByType<SyncManager>()!;
        receiver = sync.ListenWithoutSocket(() => now);
        for (int n = 21; n <= 30; n++)
        {
            receiver.Offer(Calibrating(5000 + n), Another);
            receiver.Offer(Calibrating(n), Player);
            now += 16;
            w.Step();
        }
        Assert.Equal(Player, sync.FollowedPlayer);
        Assert.Equal(30, sync.frame);
        w.Dispose();
        var report = Assert.Single(Debug.Texts, l => l.StartsWith("SyncManager: stopped at datagram", StringComparison.Ordinal));
        Assert.StartsWith("SyncManager: stopped at datagram 30: 30 applied, 0 not newer,", report);
        Assert.Contains(", 10 from another sender, in 2 loads of the scene.", report);
        Assert.DoesNotContain(Debug.Texts, l => l is "Null" or "tPoseCalibration: " || l.Trim().Length == 0);
    }

    private static string Shown(string name)
    {
        var go = SceneWorld.Object(name);
        return go.ActiveInHierarchy ? go.GetComponent<Text>()?.Content ?? go.GetComponentInChildren<Text>()!.Content : "";
    }

    [Fact]
    public void A_viewer_waits_visibly_for_a_player_follows_one_and_says_when_another_is_left_out()
    {
        var (w, sync) = Viewer();
        using var _ = w;
        long now = 0;
        var receiver = sync.ListenWithoutSocket(() => now);
        w.Step(5);
        Assert.Equal(ViewerStatus.WaitingText, Shown("ViewerWaiting"));
        Assert.Equal("", Shown("ViewerLabel"));
        // Nobody calibrates: the hint that asks for a T-pose is not shown.
        Assert.False(SceneWorld.Object("CalibrationHint").ActiveInHierarchy);

        for (int n = 1; n <= 30; n++)
        {
            receiver.Offer(Calibrating(n), Player);
            now += 16;
            w.Step();
        }
        Assert.Equal("", Shown("ViewerWaiting"));
        Assert.Equal(ViewerStatus.WatchingText, Shown("ViewerLabel"));
        Assert.True(SceneWorld.Object("CalibrationHint").ActiveInHierarchy);

        for (int n = 31; n <= 40; n++)
        {
            receiver.Offer(Calibrating(9000 + n), Another);
            receiver.Offer(Calibrating(n), Player);
            now += 16;
            w.Step();
        }
        Assert.Equal(ViewerStatus.IgnoringText, Shown("ViewerLabel"));
        Assert.Equal(40, sync.frame);

        // The Player leaves; after 3 s the Viewer says it waits again (the other Player is followed from its next datagram).
        w.StepSeconds(3.2f);
        Assert.Equal(ViewerStatus.WaitingText, Shown("ViewerWaiting"));
        Assert.Equal("", Shown("ViewerLabel"));
    }

    [Fact]
    public void A_viewer_keeps_running_without_the_focus_and_a_player_pauses()
    {
        var (w, _) = Viewer();
        using (w)
            Assert.True(Application.RunInBackground);
        GameMode.Mode = Mode.Player;
        using var player = new SceneWorld();
        player.Boot(SceneList.Game);
        player.Step(2);
        Assert.False(Application.RunInBackground);
    }

    [Fact]
    public void A_viewer_whose_port_is_taken_says_so_on_screen_and_keeps_running()
    {
        using var blocker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        blocker.Bind(new IPEndPoint(IPAddress.Any, 0));
        int port = ((IPEndPoint)blocker.LocalEndPoint!).Port;
        var (w, sync) = Viewer(port);
        using var _ = w;
        w.Step(30);
        Assert.Equal($"Cannot watch a game: port {port} is in use by another program.", Shown("ViewerWaiting"));
        Assert.False(sync.IsFollowing);
        Assert.Equal(StateGame.StateEnum.Calibration, SceneWorld.GameState);
    }

    internal static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
