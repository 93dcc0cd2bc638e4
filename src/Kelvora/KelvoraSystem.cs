using System.Runtime.CompilerServices;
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
        // Static constructors register the static-setting resets; run them now so a reset
        // before first use still covers every type.
        foreach (var type in typeof(KelvoraSystem).Assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(type)) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
    }
}
