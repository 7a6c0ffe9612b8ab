using System.Runtime.CompilerServices;
using EggCatch;

namespace App.Tests;

/// <summary>
/// Every game this test assembly runs, in its own process or in the app processes it starts (they inherit the
/// environment), sends its viewer datagrams to loopback unless a test names another destination.
/// </summary>
internal static class ViewerLoopbackGuard
{
#pragma warning disable CA2255 // A test assembly's process-wide setting, applied before the first test.
    [ModuleInitializer]
    internal static void Install() => Environment.SetEnvironmentVariable(SyncManager.AddressVariable, "127.0.0.1");
#pragma warning restore CA2255
}
