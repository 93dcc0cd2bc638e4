/*
 * Holds a colour as four floats and reads one from rich text, trying the name table first and then
 * hex digits. Components are stored as given, without clamping.
 */
using System.Buffers;
using System.Collections.Frozen;
using System.Globalization;

namespace Kelvora.Platform.Core;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>
    /// These fields must stay above Names: static initialisers run in textual order, so a colour
    /// declared below it would enter the table as all zeros.
    /// </summary>
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>The colour names of rich text that <see cref="TryParse"/> reads, in any case.</summary>
    public static FrozenDictionary<string, Color> Names { get; } = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = white, ["black"] = black, ["yellow"] = yellow, ["red"] = red, ["green"] = green,
        ["grey"] = gray, ["gray"] = gray, ["blue"] = new(0, 0, 1), ["orange"] = new(1, 0.65f, 0), ["cyan"] = new(0, 1, 1),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    private static readonly SearchValues<char> HexDigits = SearchValues.Create("0123456789ABCDEFabcdef");

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name used in rich text.</summary>
    public static bool TryParse(string text, out Color color)
    {
        var t = text.Trim();
        // A failed lookup sets color to its default, all zeros, which is what the false returns
        // below hand back.
        if (Names.TryGetValue(t, out color)) return true;
        // The digit check is needed because NumberStyles.HexNumber accepts surrounding spaces, so
        // "# 12345" would otherwise parse.
        if (!t.StartsWith('#') || (t.Length != 7 && t.Length != 9) || t.AsSpan(1).ContainsAnyExcept(HexDigits)) return false;
        if (!uint.TryParse(t[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: 0xFF8000
        // becomes 0xFF8000FF.
        if (t.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
