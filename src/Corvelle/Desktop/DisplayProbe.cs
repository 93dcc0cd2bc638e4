using System.Runtime.InteropServices;

namespace Corvelle.Desktop;

/// <summary>
/// Whether an X display can be reached. raylib's window set-up crashes the process when it cannot
/// connect to one, so the connection is tried first and a clear message given instead.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    public static bool CanConnect()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            // The connection stays open for the life of the process. Closing it lets the next
            // connection (GLFW's) reuse the same address, and Mesa's GLX then sometimes hands raylib
            // a context without its GL functions: a crash in one window start of a few.
            return XOpenDisplay(IntPtr.Zero) != IntPtr.Zero;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }
}
