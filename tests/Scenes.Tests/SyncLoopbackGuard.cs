using System.Runtime.CompilerServices;
using EggCatch;

namespace Scenes.Tests;

/// <summary>The game scenes these tests build send their viewer datagrams to loopback, never to the network.</summary>
internal static class SyncLoopbackGuard
{
#pragma warning disable CA2255 // A test assembly's process-wide setting, applied before the first test.
    [ModuleInitializer]
    internal static void Install() => Environment.SetEnvironmentVariable(SyncManager.AddressVariable, "127.0.0.1");
#pragma warning restore CA2255
}
