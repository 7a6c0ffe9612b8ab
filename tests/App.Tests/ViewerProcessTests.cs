using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The smoke test of the whole path: a Viewer and two Players as real processes of the built app, headless at
/// wall-clock pace. The first Player plays by itself (autoplay) and stops; a second one starts counting from 1
/// again on a new port, as a reloaded scene does, and the Viewer follows it at once. Between two network namespaces
/// of the test's own with real broadcast where it may make them (root on Linux), and on loopback always. What the
/// Viewer makes of each datagram, in which order and how soon, is tested in one process on a clock of the tests'
/// own (ViewerFollowTests); here only what holds however busy the machine is.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ViewerProcessTests(ITestOutputHelper output) : IDisposable
{
    // The viewer ends when the players have: once it has heard nothing for longer than the second player's start-up
    // takes on a busy machine. Its frames are only a bound (100 s at 60 frames a second).
    private const int ViewerFrames = 6000;
    private const int ViewerSilence = 12;
    private const int FirstPlayerFrames = 420;
    private const int SecondPlayerFrames = 150;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-viewer-runs", Guid.NewGuid().ToString("N"));

    [NetworkNamespacesFact]
    public void Between_network_namespaces_with_broadcast_a_viewer_process_follows_a_player_process_and_the_reloaded_player_at_once()
    {
        using var net = NetworkNamespaces.Create();
        FollowsBothPlayers(["--sync-port", "15000"], ["--sync-address", "255.255.255.255", "--sync-port", "15000"], net.Exec(net.ViewerSide), net.Exec(net.PlayerSide));
    }

    [Fact]
    public void On_loopback_a_viewer_process_follows_a_player_process_and_the_reloaded_player_at_once()
    {
        string port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] args = ["--sync-address", "127.0.0.1", "--sync-port", port];
        FollowsBothPlayers(args, args, null, null);
    }

    private void FollowsBothPlayers(string[] viewerArgs, string[] playerArgs, string[]? viewerPrefix, string[]? playerPrefix)
    {
        using var viewer = AppProcess.Start(Dir("viewer"), ["--mode", "viewer", "--frames", $"{ViewerFrames}", "--quit-after-silence", $"{ViewerSilence}", .. viewerArgs],
            viewerPrefix);
        Assert.True(viewer.WaitForLog("SyncManager: listening for the game", Limit), viewer.Output);
        using var first = AppProcess.Start(Dir("player1"), ["--mode", "player", "--sensor", "autoplay", "--frames", $"{FirstPlayerFrames}", .. playerArgs], playerPrefix);
        Assert.True(first.WaitForExit(Limit), first.Output);
        using var second = AppProcess.Start(Dir("player2"), ["--mode", "player", "--sensor", "autoplay", "--frames", $"{SecondPlayerFrames}", .. playerArgs], playerPrefix);
        Assert.True(second.WaitForExit(Limit), second.Output);
        Assert.True(viewer.WaitForExit(Limit), viewer.Output);

        var log = ViewerLog.Read(viewer.Log());
        output.WriteLine($"viewer: followed from {log.FirstFollowed}, {log.Applied} applied, {log.Stale} not newer, stopped at {log.StoppedAt}, places {string.Join(" ", log.Places)}");
        output.WriteLine($"player 1: {first.Output.Trim()} | {string.Join(" | ", first.Log().Where(l => l.StartsWith("SyncManager", StringComparison.Ordinal)))}");

        // The first Player is followed from its first datagrams (the viewer was listening before it began), and the
        // second, counting again on a new port, from its first datagrams too: once each, within half a second.
        Assert.InRange(log.FirstFollowed, 1, 30);
        var restart = Assert.Single(log.Restarts);
        Assert.Equal(FirstPlayerFrames, restart.After);
        Assert.InRange(restart.Datagram, 1, 30);
        Assert.Equal(SecondPlayerFrames, log.StoppedAt);
        // Nothing was applied out of order or dropped as old: the second Player was not taken for a stale one.
        Assert.Equal(0, log.Stale);
        // Both run at 60 frames a second, out of step: when two datagrams arrive within one viewer frame only the
        // newer is applied, so the viewer applies between a third and all of them.
        Assert.InRange(log.Applied, (FirstPlayerFrames + SecondPlayerFrames) / 3, FirstPlayerFrames + SecondPlayerFrames);
        // It laid eggs where the Player did, and caught what the Player caught (an egg laid just before the Player
        // stopped may still land in its basket).
        Assert.Contains(log.Places, p => p.Place >= 0);
        Assert.InRange(viewer.Catches, first.Catches - 1, log.Places.Count(p => p.Place >= 0));
    }

    private string Dir(string name) => Path.Combine(_dir, name);

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(_dir))
                Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Two network namespaces of the test's own, joined by a veth pair on 10.77.0.0/24 with broadcast, the player's
/// side with a default route so that the limited broadcast address is reachable. Deleted on dispose.
/// </summary>
internal sealed class NetworkNamespaces : IDisposable
{
    private NetworkNamespaces(string id)
    {
        ViewerSide = $"eggcatch-v-{id}";
        PlayerSide = $"eggcatch-p-{id}";
    }

    public string ViewerSide { get; }

    public string PlayerSide { get; }

    public string[] Exec(string ns) => ["ip", "netns", "exec", ns];

    /// <summary>True where this process may make namespaces: Linux, root, and an ip command that can.</summary>
    public static bool Usable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
            why = "network namespaces exist only on Linux";
        else if (Environment.UserName != "root" && !string.Equals(Environment.GetEnvironmentVariable("USER"), "root", StringComparison.Ordinal))
            why = "making network namespaces needs root";
        else if (!Ip(out var error, "netns", "list"))
            why = $"'ip netns' is not available here ({error})";
        return why.Length == 0;
    }

    public static NetworkNamespaces Create()
    {
        var ns = new NetworkNamespaces(Guid.NewGuid().ToString("N")[..6]);
        try
        {
            string v = ns.ViewerSide, p = ns.PlayerSide;
            string vEth = "ecv" + v[^6..], pEth = "ecp" + p[^6..];
            Must("netns", "add", v);
            Must("netns", "add", p);
            Must("link", "add", vEth, "type", "veth", "peer", "name", pEth);
            Must("link", "set", vEth, "netns", v);
            Must("link", "set", pEth, "netns", p);
            Must("-n", v, "addr", "add", "10.77.0.1/24", "brd", "+", "dev", vEth);
            Must("-n", p, "addr", "add", "10.77.0.2/24", "brd", "+", "dev", pEth);
            foreach (var (n, dev) in new[] { (v, vEth), (p, pEth) })
            {
                Must("-n", n, "link", "set", dev, "up");
                Must("-n", n, "link", "set", "lo", "up");
            }
            Must("-n", p, "route", "add", "default", "dev", pEth);
            return ns;
        }
        catch
        {
            ns.Dispose();
            throw;
        }
    }

    private static void Must(params string[] args)
    {
        if (!Ip(out var error, args))
            throw new InvalidOperationException($"ip {string.Join(' ', args)}: {error}");
    }

    private static bool Ip(out string error, params string[] args)
    {
        error = "";
        try
        {
            var info = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                error = "timed out";
                return false;
            }
            error = process.StandardError.ReadToEnd().Trim();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        // Deleting a namespace removes its end of the veth pair, and with it the other end.
        Ip(out _, "netns", "delete", ViewerSide);
        Ip(out _, "netns", "delete", PlayerSide);
    }
}

/// <summary>A test that needs network namespaces of its own: skipped, with the reason, where they cannot be made.</summary>
public sealed class NetworkNamespacesFactAttribute : FactAttribute
{
    public NetworkNamespacesFactAttribute()
    {
        if (!NetworkNamespaces.Usable(out var why))
            Skip = why;
    }
}
