using System.Text.RegularExpressions;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;

namespace Kelvora.Platform.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label. Rich-text colour tags ("&lt;color=yellow&gt;…&lt;/color&gt;") colour parts of it.</summary>
public sealed class Text : Graphic
{
    /// <summary>The words shown; colour tags such as "&lt;color=yellow&gt;...&lt;/color&gt;" colour parts of them.</summary>
    public string text = "";
    /// <summary>The letters' size, in reference pixels.</summary>
    public float fontSize = 24;
    /// <summary>The text's colour, where no colour tag sets another.</summary>
    public Color color = Color.white;
    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Set the text in the bold face.</summary>
    public bool bold;

    /// <summary>The label's typeface; null for the app's default font.</summary>
    public Font? font;

    /// <summary>Space between lines as a multiple of the font size.</summary>
    public float lineSpacing = 1.25f;

    /// <summary>The text without its tags, as a reader sees it.</summary>
    public string PlainText => RichText.Strip(text);
}

/// <summary>A run of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

public static partial class RichText
{
    [GeneratedRegex("<color=(?<c>[#A-Za-z0-9]+)>|</color>|<b>|</b>|<i>|</i>|<size=[0-9]+>|</size>")]
    private static partial Regex Tag();

    public static string Strip(string text) => Tag().Replace(text, "");

    /// <summary>The text as a colour terminal shows it: each coloured run in its colour (24-bit ANSI), the other tags dropped.</summary>
    public static string ToAnsi(string text)
    {
        var shown = new System.Text.StringBuilder();
        foreach (var run in Parse(text))
        {
            if (run.Color is not { } c)
            {
                shown.Append(run.Text);
                continue;
            }
            static int Byte(float v) => (int)Math.Clamp(MathF.Round(v * 255), 0, 255);
            shown.Append($"\u001b[38;2;{Byte(c.r)};{Byte(c.g)};{Byte(c.b)}m").Append(run.Text).Append("\u001b[39m");
        }
        return shown.ToString();
    }

    /// <summary>Splits text into runs by its colour tags; nested tags return to the outer colour.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colours = new Stack<Color?>();
        Color? current = null;
        var last = 0;
        foreach (Match m in Tag().Matches(text))
        {
            if (m.Index > last) runs.Add(new TextRun(text[last..m.Index], current));
            last = m.Index + m.Length;
            if (m.Groups["c"].Success)
            {
                colours.Push(current);
                current = Color.TryParse(m.Groups["c"].Value, out var c) ? c : current;
            }
            else if (m.Value == "</color>" && colours.Count > 0)
            {
                current = colours.Pop();
            }
        }
        if (last < text.Length) runs.Add(new TextRun(text[last..], current));
        return runs;
    }
}

/// <summary>A rectangle filled with a colour, or with a sprite tinted by it.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture the image shows, tinted by its colour; without one the rectangle is filled with the colour.</summary>
    public Sprite? sprite;
    /// <summary>The fill colour, or the tint of the picture.</summary>
    public Color color = Color.white;
    /// <summary>Keep the picture's proportions inside the rectangle instead of stretching it.</summary>
    public bool preserveAspect;

    /// <summary>Whether the pointer stops at this image (it shields what is behind it).</summary>
    public bool raycastTarget = true;

    /// <summary>Rounded corners, in reference pixels.</summary>
    public float cornerRadius;
}
