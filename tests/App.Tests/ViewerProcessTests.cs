using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// A Player and a Viewer as two real processes of the built app, headless at wall-clock pace: the Player plays by
/// itself (autoplay), the Viewer mirrors it; then a second Player starts counting from 1 again and the Viewer
/// follows it at once.
/// </summary>
public sealed class ViewerProcessTests(ITestOutputHelper output) : IDisposable
{
    // The viewer must outlast both players, start-ups included, also on a busy machine (40 s at 60 frames a second).
    private const int ViewerFrames = 2400;
    private const int FirstPlayerFrames = 420;
    private const int SecondPlayerFrames = 150;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "eggcatch-viewer-runs", Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_viewer_process_mirrors_a_player_process_on_loopback_and_picks_up_a_restarted_player()
    {
        int viewerPort = FreePort();
        using var tap = new SyncTap(viewerPort);
        string[] toTap = ["--sync-address", "127.0.0.1", "--sync-port", tap.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        using var viewer = AppProcess.Start(Dir("viewer"), ["--mode", "viewer", "--frames", $"{ViewerFrames}", "--sync-address", "127.0.0.1", "--sync-port", $"{viewerPort}"]);
        Assert.True(viewer.WaitForLog("SyncManager: listening for the game", Limit), viewer.Output);

        using var first = AppProcess.Start(Dir("player1"), ["--mode", "player", "--sensor", "autoplay", "--frames", $"{FirstPlayerFrames}", .. toTap]);
        Assert.True(first.WaitForExit(Limit), first.Output);
        var firstRun = tap.Datagrams;
        using var second = AppProcess.Start(Dir("player2"), ["--mode", "player", "--sensor", "autoplay", "--frames", $"{SecondPlayerFrames}", .. toTap]);
        Assert.True(second.WaitForExit(Limit), second.Output);
        var all = tap.Datagrams;
        Assert.True(viewer.WaitForExit(Limit), viewer.Output);
        var log = ViewerLog.Read(viewer.Log());
        output.WriteLine($"player 1: {first.Output.Trim()}; player 2: {second.Output.Trim()}; viewer: {viewer.Output.Trim()}");
        output.WriteLine($"viewer: followed from {log.FirstFollowed}, {log.Applied} applied, stopped at {log.StoppedAt}, places {string.Join(" ", log.Places)}");

        // The viewer was listening before the first player began, and the second player is picked up at once.
        Assert.Equal(FirstPlayerFrames, firstRun.Length);
        Assert.Equal(Enumerable.Range(1, FirstPlayerFrames), firstRun.Select(d => d.Sequence));
        // A busy viewer frame may take in two datagrams and apply only the newer, so "at once" is within a few.
        Assert.InRange(log.FirstFollowed, 1, 3);
        var restart = Assert.Single(log.Restarts);
        Assert.Equal(FirstPlayerFrames, restart.After);
        Assert.InRange(restart.Datagram, 1, 3);
        Assert.Equal(SecondPlayerFrames, log.StoppedAt);
        // Both run at 60 frames a second, out of step: when two datagrams arrive within one viewer frame only the
        // newer is applied, so the viewer applies between a third and all of them.
        Assert.InRange(log.Applied, (FirstPlayerFrames + SecondPlayerFrames) / 3, FirstPlayerFrames + SecondPlayerFrames);

        // Eggs at the same places, in the same order, as the player laid them. The viewer applies only the newest
        // datagram of each of its frames, so it may see a new place a datagram or two late, never early.
        var laid = PlaceChanges(firstRun);
        Assert.Contains(laid, p => p.Place >= 0);
        var seen = log.Places.Where(p => p.Run == 0).ToList();
        Assert.Equal(laid.Select(p => p.Place), seen.Select(p => p.Place));
        foreach (var (player, mirrored) in laid.Zip(seen))
            Assert.InRange(mirrored.Datagram, player.Datagram, player.Datagram + 3);

        // The viewer's basket ends where the last datagram put it. Its counts are its own: it catches what the
        // player caught, and an egg laid just before the player stopped may still land in its basket.
        var last = all[^1];
        var basket = log.Objects["Basket"];
        Assert.True(Math.Abs(basket.X - last.X) < 1e-3 && Math.Abs(basket.Y - last.Y) < 1e-3 && Math.Abs(basket.Z - last.Z) < 1e-3, $"basket at {basket}, player at {last}");
        Assert.InRange(viewer.Catches, first.Catches - 1, log.Places.Count(p => p.Place >= 0));
    }

    [Fact]
    public void A_viewer_in_its_own_network_namespace_follows_a_player_broadcasting_from_another()
    {
        if (!NetworkNamespaces.Usable(out var why))
        {
            output.WriteLine($"Skipped: {why}");
            return;
        }
        using var net = NetworkNamespaces.Create();
        int port = 15000;
        string[] broadcast = ["--sync-address", "255.255.255.255", "--sync-port", $"{port}"];
        using var viewer = AppProcess.Start(Dir("viewer"), ["--mode", "viewer", "--frames", $"{ViewerFrames}", "--sync-port", $"{port}"], net.Exec(net.ViewerSide));
        Assert.True(viewer.WaitForLog("SyncManager: listening for the game", Limit), viewer.Output);
        using var first = AppProcess.Start(Dir("player1"), ["--mode", "player", "--sensor", "autoplay", "--frames", $"{FirstPlayerFrames}", .. broadcast], net.Exec(net.PlayerSide));
        Assert.True(first.WaitForExit(Limit), first.Output);
        using var second = AppProcess.Start(Dir("player2"), ["--mode", "player", "--sensor", "autoplay", "--frames", $"{SecondPlayerFrames}", .. broadcast], net.Exec(net.PlayerSide));
        Assert.True(second.WaitForExit(Limit), second.Output);
        Assert.True(viewer.WaitForExit(Limit), viewer.Output);

        var log = ViewerLog.Read(viewer.Log());
        output.WriteLine($"viewer: followed from {log.FirstFollowed}, {log.Applied} applied, stopped at {log.StoppedAt}, places {string.Join(" ", log.Places)}; player 1 log: {string.Join(" | ", first.Log().Where(l => l.StartsWith("SyncManager", StringComparison.Ordinal)))}");
        // A busy viewer frame may take in two datagrams and apply only the newer, so "at once" is within a few.
        Assert.InRange(log.FirstFollowed, 1, 3);
        var restart = Assert.Single(log.Restarts);
        Assert.Equal(FirstPlayerFrames, restart.After);
        Assert.InRange(restart.Datagram, 1, 3);
        Assert.Equal(SecondPlayerFrames, log.StoppedAt);
        // Both run at 60 frames a second, out of step: when two datagrams arrive within one viewer frame only the
        // newer is applied, so the viewer applies between a third and all of them.
        Assert.InRange(log.Applied, (FirstPlayerFrames + SecondPlayerFrames) / 3, FirstPlayerFrames + SecondPlayerFrames);
        Assert.Contains(log.Places, p => p.Place >= 0);
        Assert.InRange(viewer.Catches, first.Catches - 1, log.Places.Count(p => p.Place >= 0));
    }

    /// <summary>Each change of the egg place in a run of datagrams, with the number of the datagram that brought it.</summary>
    private static List<(int Place, int Datagram)> PlaceChanges(SyncTap.Seen[] run)
    {
        var changes = new List<(int, int)>();
        int place = -1;
        foreach (var d in run)
        {
            if (d.Place != place)
                changes.Add((d.Place, d.Sequence));
            place = d.Place;
        }
        return changes;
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
