using System.Text;

namespace Kelvora.Platform.Logging;

/// <summary>Text from outside (bundle names, entry paths, addresses) made safe to print: control characters escaped, long text cut.</summary>
public static class UntrustedText
{
    public const int DefaultLength = 120;

    public static string Quote(string? text, int maxLength = DefaultLength)
    {
        if (text is null) return "";
        var result = new StringBuilder(Math.Min(text.Length, maxLength) + 24);
        foreach (var c in text.Length > maxLength ? text[..maxLength] : text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') result.Append($"\\u{(int)c:x4}");
            else result.Append(c);
        }
        if (text.Length > maxLength) result.Append($"… ({text.Length - maxLength} more characters)");
        return result.ToString();
    }
}
