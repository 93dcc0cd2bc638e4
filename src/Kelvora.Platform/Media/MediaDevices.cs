using Kelvora.Platform.Core;
using Kelvora.Platform.Video;

namespace Kelvora.Platform.Media;

/// <summary>
/// The engine's media devices. The headless host keeps the synthetic screen reader; the desktop
/// host installs its framebuffer reader, its share sheet and the video decoders.
/// </summary>
public sealed class MediaDevices
{
    internal MediaDevices(Engine engine)
    {
        ScreenReader = new SyntheticScreenReader(engine);
        Gallery = new GallerySaver(engine);
        Screenshots = new ScreenshotSaver(engine);
    }

    /// <summary>Reads the drawn frame; called at the end of a frame.</summary>
    public IScreenReader ScreenReader { get; set; }

    /// <summary>Where shares go; null where the host offers none.</summary>
    public IShareSheet? ShareSheet { get; set; }

    /// <summary>Opens video files for players; null where the host has no decoder.</summary>
    public IVideoDecoderFactory? VideoDecoders { get; set; }

    public GallerySaver Gallery { get; }

    public ScreenshotSaver Screenshots { get; }
}
