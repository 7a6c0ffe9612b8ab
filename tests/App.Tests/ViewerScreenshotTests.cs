using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using StbImageSharp;

namespace App.Tests;

/// <summary>
/// The Viewer drawn by the app in a hidden window, once with nobody playing and once fed, on loopback, the pose of
/// a basket held in the middle of the view during a game.
/// </summary>
public sealed class ViewerScreenshotTests : IDisposable
{
    // The game scene's synced list, in wire order: the basket, the hand indicator, the head point, the start menu,
    // the two hand cursors, the head cursor, the play display, the game-over text and the calibration hint.
    private const int Synced = 10;
    private const int PlayDisplay = 7;

    private readonly string _dir = Directory.CreateTempSubdirectory("eggcatch-viewer-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DisplayFact]
    public void A_viewer_fed_the_baskets_pose_draws_the_basket_in_the_middle_of_the_view()
    {
        var empty = Shot("empty", feed: false);
        var fed = Shot("fed", feed: true);

        // The basket covers most of the middle of the view; the waiting panel lies below it.
        int changed = 0;
        for (int y = Top; y < Bottom; y++)
        {
            for (int x = Left; x < Right; x++)
            {
                int o = (y * fed.Width + x) * 3;
                if (Math.Abs(fed.Data[o] - empty.Data[o]) + Math.Abs(fed.Data[o + 1] - empty.Data[o + 1]) + Math.Abs(fed.Data[o + 2] - empty.Data[o + 2]) > 60)
                    changed++;
            }
        }
        Assert.True(changed > (Right - Left) * (Bottom - Top) / 3, $"{changed} pixels of the middle differ");
    }

    // The middle fifth of a 640×360 view.
    private const int Left = 256, Right = 384, Top = 144, Bottom = 216;

    private ImageResult Shot(string name, bool feed)
    {
        int port = FreePort();
        var path = Path.Combine(_dir, name + ".png");
        using var stop = new CancellationTokenSource();
        var sender = feed ? Task.Run(() => Feed(port, stop.Token)) : Task.CompletedTask;
        var output = new StringWriter();
        var error = new StringWriter();
        int code;
        try
        {
            code = AppCommandLine.Run(
                ["--mode", "viewer", "--scene", "3", "--frames", "90", "--sync-address", "127.0.0.1", "--sync-port", port.ToString(CultureInfo.InvariantCulture),
                 "--width", "640", "--height", "360", "--screenshot", path, "--data-dir", Path.Combine(_dir, name)],
                output, error);
        }
        finally
        {
            stop.Cancel();
            sender.Wait();
        }
        Assert.True(code == 0, $"exit {code}: {error}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }

    /// <summary>A Player in the middle of a game, as far as the datagrams tell: the basket half a metre in front of the eye, the play display on.</summary>
    private static void Feed(int port, CancellationToken stop)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = new IPEndPoint(IPAddress.Loopback, port);
        var d = new byte[4 + 45 * Synced];
        // Between the eye (0, 0.62, −0.25) and the point it looks at (0, 0.4, 0.55).
        float[] basket = [0f, 0.5f, 0.2f, 0f, 0f, 0f, 1f, 2f, 2f, 2f];
        float[] still = [0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f, 1f];
        for (int n = 1; !stop.IsCancellationRequested; n++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(d, n);
            for (int i = 0; i < Synced; i++)
            {
                var o = d.AsSpan(4 + 45 * i);
                var floats = i == 0 ? basket : still;
                for (int f = 0; f < 10; f++)
                    BinaryPrimitives.WriteSingleLittleEndian(o[(4 * f)..], floats[f]);
                o[40] = (byte)(i is 0 or 1 or 2 or PlayDisplay ? 1 : 0);
                BinaryPrimitives.WriteInt32LittleEndian(o[41..], -1);
            }
            socket.SendTo(d, to);
            Thread.Sleep(2);
        }
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
