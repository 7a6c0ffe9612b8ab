using System.Runtime.CompilerServices;

namespace EggCatch.Tests.viewer;

/// <summary>
/// Every synchronisation this test assembly starts sends to loopback: the broadcast default is replaced for the
/// whole process before any test runs, also for tests that build a game scene without thinking of the network.
/// </summary>
internal static class LoopbackOnly
{
#pragma warning disable CA2255 // A test assembly's process-wide setting, applied before the first test.
    [ModuleInitializer]
    internal static void Install() => Environment.SetEnvironmentVariable(SyncManager.AddressVariable, "127.0.0.1");
#pragma warning restore CA2255
}
