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
