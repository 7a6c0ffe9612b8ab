/*
 * Builds a world for synchronisation tests, and the raw datagrams that are fed to it. The SyncRig
 * constructor makes the world, then the synced objects and the optional spawner, and adds the
 * SyncManager last, so that it can be handed objects that already exist. Address, port and mode
 * are static and are set before that step. Wire writes a sequence number followed by one
 * fixed-size record per WireObject, and its two readers take absolute byte offsets into a
 * datagram.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace EggCatch.Tests.viewer;

/// <summary>
/// A test world with a synchronisation in one role on a free loopback port, its synced objects, and, for a Viewer,
/// a spawner with four places and an egg template. Datagrams for it are written by hand here, field by field.
/// </summary>
internal sealed class SyncRig : IDisposable
{
    public SyncRig(Mode mode, int objects = 2, int framesPerSecond = 50, Action<SyncManager>? configure = null, bool spawner = true)
    {
        World = new TestWorld(framesPerSecond: framesPerSecond);
        SyncManager.SyncAddress = IPAddress.Loopback;
        SyncManager.SyncPort = FreePort();
        GameMode.Mode = mode;
        for (int i = 0; i < objects; i++)
            Objects.Add(new GameObject($"synced {i}"));
        if (spawner)
        {
            for (int i = 0; i < 4; i++)
                Places.Add(new GameObject($"place {i}") { Tag = GenerationEgg.PlaceTag });
            for (int i = 0; i < 4; i++)
                Places[i].Transform.Position = new Vector3(i, 2f, 1f);
            Spawner = World.Add<GenerationEgg>(g => g.egg = new ObjectTemplate("egg", () => new GameObject("egg")));
        }
        Sync = World.Add<SyncManager>(s =>
        {
            // Assigned before configure runs, so a test can still replace the list or any other
            // setting.
            s.syncedExistingObjects = [.. Objects];
            configure?.Invoke(s);
        });
    }

    public TestWorld World { get; }

    public SyncManager Sync { get; }

    public GenerationEgg? Spawner { get; }

    public List<GameObject> Objects { get; } = [];

    public List<GameObject> Places { get; } = [];

    public static int FreePort()
    {
        // Binding to port 0 makes the system pick an unused UDP port. The probe is disposed on
        // return, which frees the number for the rig.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Eggs already marked for destruction are left out, so a count taken in the same frame does
    /// not include them.
    /// </summary>
    public int Eggs => GameObject.FindObjectsByType<Transform>().Count(t => t.GameObject.Name == "egg" && !t.GameObject.IsPendingDestroy);

    public void Dispose() => World.Dispose();
}

/// <summary>One object of a hand-written datagram.</summary>
internal readonly record struct WireObject(Vector3 Pos, Quaternion Rot, Vector3 Scale, byte Active, int Place)
{
    public static WireObject At(float x, int place = 0) => new(new Vector3(x, 0f, 0f), Quaternion.Identity, Vector3.One, 1, place);
}

internal static class Wire
{
    public static byte[] Datagram(int sequence, params WireObject[] objects)
    {
        // Four bytes of sequence, then 45 per object: ten floats in bytes 0–39, the active byte at
        // 40 and the place at 41–44. Two objects make 94 bytes, with the second record starting at
        // 49.
        var d = new byte[4 + 45 * objects.Length];
        BinaryPrimitives.WriteInt32LittleEndian(d, sequence);
        for (int i = 0; i < objects.Length; i++)
        {
            var o = d.AsSpan(4 + 45 * i);
            var w = objects[i];
            float[] floats = [w.Pos.X, w.Pos.Y, w.Pos.Z, w.Rot.X, w.Rot.Y, w.Rot.Z, w.Rot.W, w.Scale.X, w.Scale.Y, w.Scale.Z];
            for (int f = 0; f < floats.Length; f++)
                BinaryPrimitives.WriteSingleLittleEndian(o[(4 * f)..], floats[f]);
            o[40] = w.Active;
            BinaryPrimitives.WriteInt32LittleEndian(o[41..], w.Place);
        }
        return d;
    }

    public static float Float(byte[] d, int offset) => BinaryPrimitives.ReadSingleLittleEndian(d.AsSpan(offset));

    public static int Int(byte[] d, int offset) => BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(offset));
}
