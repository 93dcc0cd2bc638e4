/*
 * Assigns TestHost.Setup from a module initializer, so it is set before any test code runs.
 */
using System.Runtime.CompilerServices;
using Kelvora;

namespace Corvelle.Tests;

internal static class SystemSetup
{
    [ModuleInitializer]
    internal static void RegisterSystem() => TestHost.Setup = KelvoraSystem.Setup;
}
