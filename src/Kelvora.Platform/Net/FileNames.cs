using System.Buffers;

namespace Kelvora.Platform.Net;

/// <summary>Checks for names that come from outside (preferences, addresses) before they become file names or URL paths.</summary>
public static class FileNames
{
    // '%' is refused outright: a plain name never needs it, and it is how "..", "/" and "\" hide in a URL.
    private static readonly SearchValues<char> Forbidden = SearchValues.Create("/\\%?#:*\"<>|");

    /// <summary>A single file name: not empty, no separators or encoded characters, no "..", no control characters.</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        if (name.AsSpan().IndexOfAny(Forbidden) >= 0) return false;
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>A relative path of plain names joined by "/".</summary>
    public static bool IsPlainRelativePath(string? path) =>
        !string.IsNullOrEmpty(path) && path.Split('/').All(IsPlainName);
}
