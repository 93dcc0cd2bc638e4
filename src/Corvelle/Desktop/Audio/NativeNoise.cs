using System.Runtime.InteropServices;

namespace Corvelle.Desktop.Audio;

/// <summary>
/// ALSA prints a line on stderr for every device its configuration names but the machine lacks
/// (dozens on a machine without a sound card) while raylib and SDL look for sound devices. Its
/// error handler is one per process, shared with the libraries that load it later, so a handler
/// that drops the lines keeps stderr for our own messages; <c>--verbose</c> leaves ALSA's in.
/// </summary>
internal static unsafe class NativeNoise
{
    private const string Alsa = "libasound.so.2";

    public static void Silence()
    {
        if (!NativeLibrary.TryLoad(Alsa, out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        // The handler is variadic in C; one that reads none of its arguments can be called as such.
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Drop);
    }

    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
