using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Corvelle.Desktop;

/// <summary>A run of one colour placed on a line, <see cref="X"/> from the line's start.</summary>
internal readonly record struct PlacedRun(string Text, Color? Color, float X);

internal sealed record TextLine(List<PlacedRun> Runs, float Width);

/// <summary>
/// Breaks rich text into lines that fit a width: at explicit line breaks, and between words when a
/// line would overflow. A word wider than the whole width keeps a line of its own.
/// </summary>
internal static class TextLayout
{
    public static List<TextLine> Lay(IReadOnlyList<TextRun> runs, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<TextLine>();
        var current = new List<PlacedRun>();
        var x = 0f;
        var spaceWidth = measure(" ");

        void EndLine()
        {
            lines.Add(new TextLine(current, x));
            current = new List<PlacedRun>();
            x = 0;
        }

        foreach (var run in runs)
        {
            var paragraphs = run.Text.Split('\n');
            for (var p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) EndLine();
                var words = paragraphs[p].Split(' ');
                for (var w = 0; w < words.Length; w++)
                {
                    var word = words[w];
                    // A space between words belongs to the line it sits on, never its start.
                    var leadingSpace = w > 0 && x > 0;
                    var width = word.Length == 0 ? 0 : measure(word);
                    var needed = (leadingSpace ? spaceWidth : 0) + width;
                    if (x > 0 && x + needed > maxWidth && word.Length > 0)
                    {
                        EndLine();
                        leadingSpace = false;
                    }
                    if (leadingSpace) x += spaceWidth;
                    if (word.Length > 0)
                    {
                        current.Add(new PlacedRun(word, run.Color, x));
                        x += width;
                    }
                }
            }
        }
        if (current.Count > 0 || lines.Count == 0) EndLine();
        return lines;
    }
}
