using System.Runtime.InteropServices;
using Kelvora.Platform.Media;
using Raylib_cs;

namespace Corvelle.Desktop.Media;

/// <summary>
/// Reads the window's framebuffer. Call it after the frame is drawn and before the buffers are
/// swapped (the engine's end-of-frame phase): pending draw calls are flushed first, and raylib
/// returns the rows top to bottom at the framebuffer's real size.
/// </summary>
internal sealed unsafe class RaylibScreenReader : IScreenReader
{
    public ScreenPixels ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var rgba = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
            return new ScreenPixels(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
