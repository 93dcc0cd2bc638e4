using Kelvora.Platform.Core;

namespace Kelvora.Platform.UI;

/// <summary>
/// Shows the image on its object only while <see cref="label"/> shows text: the backing of a notice
/// that is empty between notices, or of a hint that blinks, leaves no empty box on screen.
/// </summary>
public sealed class ShowWithText : Component
{
    /// <summary>The label whose text the image backs.</summary>
    public Text? label;

    protected internal override void LateUpdate()
    {
        if (GetComponent<Image>() is { } image) image.Enabled = label is { IsActiveAndEnabled: true, text.Length: > 0 };
    }
}
