using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using EggCatch;
using Engine;

namespace Bench;

/// <summary>Every benchmark of this process (and the processes it starts) sends viewer datagrams to loopback only.</summary>
internal static class SyncLoopbackOnly
{
#pragma warning disable CA2255 // The benchmark process's setting, before any benchmark builds a game scene.
    [ModuleInitializer]
    internal static void Install() => Environment.SetEnvironmentVariable(SyncManager.AddressVariable, "127.0.0.1");
#pragma warning restore CA2255
}

/// <summary>A headless engine with a synchronisation in one role over <c>count</c> objects, on a free loopback port.</summary>
internal static class SyncBenchRig
{
    public static (HeadlessHost Host, SyncManager Sync, List<GameObject?> Objects) Create(Mode mode, int count)
    {
        // Benchmarks send to loopback only, whatever the settings of this machine say.
        Environment.SetEnvironmentVariable(SyncManager.AddressVariable, "127.0.0.1");
        var host = new HeadlessHost(50);
        SyncManager.SyncAddress = IPAddress.Loopback;
        SyncManager.SyncPort = FreePort();
        GameMode.Mode = mode;
        var objects = new List<GameObject?>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("synced " + i);
            go.Transform.Position = new Vector3(i * 0.1f, 1f, 2f);
            go.Transform.Rotation = Quaternion.Euler(i, 2 * i, 3 * i);
            objects.Add(go);
        }
        var holder = new GameObject("SyncManager");
        holder.SetActive(false);
        var sync = holder.AddComponent<SyncManager>();
        sync.syncedExistingObjects = [.. objects];
        holder.SetActive(true);
        host.Step(2);
        return (host, sync, objects);
    }

    public static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
