using Kelvora.Platform.ImageTargets;
using KTexture = Kelvora.Platform.Rendering.Texture;

namespace Corvelle.Desktop;

/// <summary>
/// Puts the tracking kit's newest camera image behind the AR content: it becomes the background of
/// the scene camera on the kit's camera object, which the scene renderer draws full screen, cropped
/// to the window's aspect. The tracker's worker made the image in the texture's own format, so a new
/// one is handed to the texture as it is and uploaded before the draw; an image already shown is not uploaded again.
/// </summary>
internal sealed class CameraFeed
{
    /// <summary>What webcams and the virtual desk deliver.</summary>
    public const double FramesPerSecond = 30;

    private KTexture? _texture;
    private long _sequence = -1;

    /// <summary>Whether the camera image is behind the scene: the window then needs no more frames than the camera gives.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Called on the main thread just before the scene is drawn.</summary>
    public void Update()
    {
        IsShowing = false;
        if (TrackingCamera.Instance is not { IsActiveAndEnabled: true } kitCamera) return;
        if (kitCamera.GetComponent<Kelvora.Platform.Rendering.Camera>() is not { } view) return;
        if (TrackingKit.Instance.CameraImage is not { } image) return;
        if (image.Sequence != _sequence || _texture is null)
        {
            if (_texture is null) _texture = KTexture.FromPixels("Camera image", image.Width, image.Height, image.Rgba);
            else _texture.SetPixels(image.Width, image.Height, image.Rgba);
            _sequence = image.Sequence;
        }
        view.backgroundTexture = _texture;
        IsShowing = true;
    }
}
