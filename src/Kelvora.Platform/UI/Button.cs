namespace Kelvora.Platform;

/// <summary>
/// A control the primary pointer presses: <see cref="onClick"/> runs when the pointer is released
/// over it. Its image takes the normal, hover, pressed or disabled tint.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public ControlEvent onClick = new();
    public Color normalColor = Color.white;
    public Color hoverColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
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
