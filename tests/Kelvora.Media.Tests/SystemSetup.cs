/*
 * Gives TestHost the system's setup when the test assembly loads, before a test can build a host.
 */
using System.Runtime.CompilerServices;

namespace Kelvora.Media.Tests;

internal static class SystemSetup
{
    [ModuleInitializer]
    internal static void RegisterSystem() => TestHost.Setup = KelvoraSystem.Setup;
}
