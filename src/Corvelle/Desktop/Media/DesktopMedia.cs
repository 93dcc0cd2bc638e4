using Corvelle.Desktop.Share;
using Kelvora.Media;
using Kelvora.Platform.Core;

namespace Corvelle.Desktop.Media;

/// <summary>The media devices of the desktop program: video decoding, the share dialog and, in a window, the framebuffer reader.</summary>
internal static class DesktopMedia
{
    /// <summary>For every run; a headless run keeps the engine's synthetic screen.</summary>
    public static void Install(Engine engine)
    {
        engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        engine.Media.ShareSheet = new DesktopShareSheet(ShareActions.FromEnvironment());
    }

    /// <summary>For a run in the window, once raylib's window is open.</summary>
    public static void InstallForWindow(Engine engine)
    {
        Install(engine);
        engine.Media.ScreenReader = new RaylibScreenReader();
    }
}
