using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.UI;

/// <summary>
/// A control the primary pointer presses: <see cref="onClick"/> runs when the pointer is released
/// over it. Its image takes the normal, hover, pressed or disabled tint.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Whether the button can be pressed; a button that cannot shows the disabled tint.</summary>
    public bool interactable = true;
    /// <summary>The calls made when the pointer is released over the button.</summary>
    public ControlEvent onClick = new();
    /// <summary>The image's tint while the pointer is elsewhere.</summary>
    public Color normalColor = Color.white;
    /// <summary>The image's tint while the pointer is over the button.</summary>
    public Color hoverColor = new(0.92f, 0.92f, 0.92f);
    /// <summary>The image's tint while the button is held down.</summary>
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    /// <summary>The image's tint while the button cannot be pressed.</summary>
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The tint the button's image is drawn with now.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? hoverColor : normalColor;

    /// <summary>The label of the first text under the button, as a reader sees it.</summary>
    public string Label => GetComponentsInChildren<Text>().FirstOrDefault()?.PlainText ?? "";

    /// <summary>Runs the click as a release of the pointer would.</summary>
    public void Press()
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }
}
