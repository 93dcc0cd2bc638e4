using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.ImageTargets;

/// <summary>
/// Shows the tracking kit's camera images in the UI image beside it, scaled to cover the image's
/// rectangle and cropped to its shape, centred, as the AR view fills the window. Only images taken
/// since the component was last enabled are shown (the kit keeps the last one of an earlier scene),
/// and each is handed to the texture as it came (in the texture's own format); until the first
/// arrives the image shows its own colour.
/// </summary>
[NotInContent]
public sealed class CameraPicture : Component
{
    private Texture? _texture;
    private long _sequence = long.MaxValue;
    private Color? _fill;

    protected internal override void OnEnable()
    {
        _sequence = TrackingKit.Instance.CameraImage?.Sequence ?? -1;
        if (GetComponent<Image>() is not { } image) return;
        _fill ??= image.color;
        image.color = _fill.Value;
        image.sprite = null;
    }

    protected internal override void Update()
    {
        if (GetComponent<Image>() is not { } image || TrackingKit.Instance.CameraImage is not { } camera || camera.Sequence <= _sequence) return;
        if (_texture is null) _texture = Texture.FromPixels("Camera picture", camera.Width, camera.Height, camera.Rgba);
        else _texture.SetPixels(camera.Width, camera.Height, camera.Rgba);
        _sequence = camera.Sequence;

        var area = GetComponent<RectTransform>()?.ScreenRect;
        var shape = area is { Width: > 0, Height: > 0 } r ? r.Width / r.Height : (float)camera.Width / camera.Height;
        float width = camera.Width, height = camera.Height;
        if (width > shape * height) width = shape * height;
        else height = width / shape;
        image.sprite = new Sprite(_texture, (camera.Width - width) / 2, (camera.Height - height) / 2, width, height);
        // The image's colour tints its picture: the camera's own colours show.
        image.color = Color.white;
    }
}
