using Kelvora.Platform;

namespace Kelvora;

/// <summary>Makes the system's component types known to scene files and bundles.</summary>
public static class KelvoraSystem
{
    private static int _registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        ComponentRegistry.RegisterAssembly(typeof(KelvoraSystem).Assembly);
    }
}
