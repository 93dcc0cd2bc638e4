using System.Runtime.InteropServices;

namespace Corvelle.Desktop;

/// <summary>
/// Without a GPU, Mesa draws on the processor with one rasterizer thread per core (llvmpipe). For
/// a window of this size, waking a dozen threads for every frame costs more than the drawing they
/// share: a few do it for half the processor time. Only Mesa's software drivers read the setting,
/// and a value the user has set is kept.
/// </summary>
internal static partial class SoftwareRenderer
{
    private const string ThreadsVariable = "LP_NUM_THREADS";
    private const string Threads = "4";

    /// <summary>Must run before the window's GL context is made, in the process's native environment Mesa reads.</summary>
    public static void LimitThreads()
    {
        if (Environment.GetEnvironmentVariable(ThreadsVariable) is null) _ = setenv(ThreadsVariable, Threads, 0);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
