using System.Numerics;
using Kelvora.Platform.UI;
using Raylib_cs;

namespace Corvelle.Desktop;

/// <summary>
/// A box of text drawn straight into a window, outside any scene (the live preview's error strip,
/// the calibration's result): in the interface's own font, each paragraph wrapped to the box's
/// width, so nothing is cut off, the box as tall as its lines.
/// </summary>
internal static class TextPanel
{
    public sealed record Style(float Size, Raylib_cs.Color Ink, Raylib_cs.Color Fill, float Padding, float Roundness = 0);

    /// <summary>Draws the paragraphs (the first in bold) in a box <paramref name="width"/> wide at x, y; gives the box's height.</summary>
    public static float Draw(FontCache fonts, IReadOnlyList<string> paragraphs, float x, float y, float width, Style style)
    {
        var density = MathF.Max(1, Raylib.GetWindowScaleDPI().X);
        var inner = width - 2 * style.Padding;
        var laid = new List<(Raylib_cs.Font Face, float Size, TextLine Line)>();
        for (var p = 0; p < paragraphs.Count; p++)
        {
            var face = fonts.Get(null, bold: p == 0, style.Size, density, out var size);
            foreach (var line in TextLayout.Lay([new TextRun(paragraphs[p], null)], inner, s => Raylib.MeasureTextEx(face, s, size, 0).X))
                laid.Add((face, size, line));
        }
        var lineHeight = style.Size * 1.35f;
        var height = 2 * style.Padding + lineHeight * laid.Count;
        var box = new Rectangle(x, y, width, height);
        if (style.Roundness > 0) Raylib.DrawRectangleRounded(box, style.Roundness, 8, style.Fill);
        else Raylib.DrawRectangleRec(box, style.Fill);
        for (var i = 0; i < laid.Count; i++)
            foreach (var run in laid[i].Line.Runs)
                Raylib.DrawTextEx(laid[i].Face, run.Text, new Vector2(MathF.Round(x + style.Padding + run.X), MathF.Round(y + style.Padding + i * lineHeight)), laid[i].Size, 0, style.Ink);
        return height;
    }
}
