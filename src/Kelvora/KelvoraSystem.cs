using Kelvora.Platform;

namespace Kelvora;

/// <summary>Makes the system's component types known to scene files and bundles.</summary>
public static class KelvoraSystem
{
    // Once per process; a caller on another thread waits until the types are all registered.
    private static readonly Lazy<bool> Registration = new(() =>
    {
        ComponentRegistry.RegisterAssembly(typeof(KelvoraSystem).Assembly);
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register() => _ = Registration.Value;
}
