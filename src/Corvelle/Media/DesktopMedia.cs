using Corvelle.Desktop.Share;
using Kelvora.Media;
using Kelvora.Platform;

namespace Corvelle.Media;

/// <summary>The media devices of the desktop program, headless or in a window: video decoding and the share dialog.</summary>
internal static class DesktopMedia
{
    public static void Install(Engine engine)
    {
        engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        engine.Media.ShareSheet = new DesktopShareSheet(ShareActions.FromEnvironment());
    }
}
