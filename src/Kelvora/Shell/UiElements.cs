using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Shell;

/// <summary>Builds the UI elements of lists made in code (catalogue rows, downloaded products) in the menu's style.</summary>
internal static class UiElements
{
    public static Color Colour(string hex) => Color.TryParse(hex, out var c) ? c : Color.white;

    /// <summary>An element under <paramref name="parent"/> at a place and size in reference pixels from its top-left corner.</summary>
    public static GameObject Element(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = o.AddComponent<RectTransform>();
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return o;
    }

    /// <summary>Makes <paramref name="o"/> a button: a rounded face in <paramref name="face"/> that tints on hover and press and runs <paramref name="onClick"/>.</summary>
    public static void MakeButton(GameObject o, string face, float cornerRadius, string hover, string pressed, Action onClick)
    {
        var image = o.AddComponent<Image>();
        image.color = Colour(face);
        image.cornerRadius = cornerRadius;
        var button = o.AddComponent<Button>();
        button.hoverColor = Colour(hover);
        button.pressedColor = Colour(pressed);
        button.onClick.AddListener(onClick);
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, string colour, bool bold = false, Font? font = null)
    {
        var label = Element(name, parent, position, size).AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = Colour(colour);
        label.alignment = TextAnchor.MiddleLeft;
        label.bold = bold;
        label.font = font;
        return label;
    }
}
