using System.Collections.Immutable;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Content;
using Kelvora.Files;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Storage;

namespace Corvelle.Content;

/// <summary>
/// A content folder's "products.json", <c>{"products": ["title", ...]}</c>: the products a build
/// publishes, each a folder of that name beside the file. Its titles keep one rule, which both the
/// command that starts a book and the build that publishes it apply.
/// </summary>
internal static class ProductList
{
    public const string FileName = "products.json";

    private const long MaxBytes = 1 << 20;

    /// <summary>Longest title in UTF-8 bytes: it is a file name, and a cover's name adds to it.</summary>
    private const int MaxTitleBytes = 200;

    /// <summary>Names of the published folder that a product's bundle would overwrite.</summary>
    private static readonly ImmutableArray<string> Reserved = [ServerLayout.PlatformName, ServerLayout.VideoName, Catalogue.FileName, ServerLayout.LibraryIndexName];

    /// <summary>
    /// Why <paramref name="title"/> cannot be a product's title; null when it can. A title names the
    /// product's folder, its bundle in the published folder and its cover there ("TITLE.cover.png"),
    /// so it is a plain file name, not hidden, and none of the published folder's own files.
    /// </summary>
    public static string? TitleProblem(string title)
    {
        if (!FileNames.IsPlainName(title) || title.StartsWith('.') || title != title.Trim())
            return "a title is a plain file name: no '/', '\\', '..', ':' or control characters, not starting with '.' or a space, not ending with a space";
        if (Encoding.UTF8.GetByteCount(title) > MaxTitleBytes) return $"a title has at most {MaxTitleBytes} bytes";
        if (Reserved.Contains(title, StringComparer.Ordinal) || title.Contains(Catalogue.CoverMark, StringComparison.Ordinal))
            return $"the published folder holds files of that name ({string.Join(", ", Reserved)} and covers, *{Catalogue.CoverMark}*)";
        return null;
    }

    /// <summary>The line that refuses <paramref name="title"/>, worded alike wherever a title comes from.</summary>
    public static string Refusal(string title, string problem) => $"'{UntrustedText.Quote(title)}' cannot be a title: {problem}";

    /// <summary>The titles <paramref name="file"/> lists, each checked, in its order.</summary>
    /// <exception cref="FormatException">The file is missing, is not a products list, or lists a title that cannot be one, or one twice.</exception>
    public static IReadOnlyList<string> ReadTitles(string file)
    {
        if (!File.Exists(file) && !Directory.Exists(file)) throw new FormatException($"{file} does not exist: a content folder lists its products in it");
        var titles = new List<string>();
        foreach (var title in Titles(Read(file)))
        {
            if (TitleProblem(title) is { } problem) throw new FormatException($"{file}: {Refusal(title, problem)}");
            if (titles.Contains(title, StringComparer.Ordinal)) throw new FormatException($"{file}: '{UntrustedText.Quote(title)}' is listed twice");
            titles.Add(title);
        }
        return titles;
    }

    /// <summary>The document of <paramref name="file"/>; an empty list when it does not exist.</summary>
    /// <exception cref="FormatException">The file is not a products list.</exception>
    public static JsonObject Read(string file)
    {
        if (Directory.Exists(file)) throw new FormatException($"{file} is a folder, not a products list");
        if (!File.Exists(file)) return new JsonObject { ["products"] = new JsonArray() };
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(RegularFile.ReadAllText(file, MaxBytes));
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file} is not valid JSON ({e.Message})");
        }
        if (node is not JsonObject document || document["products"] is not JsonArray list || list.Any(t => t?.GetValueKind() != JsonValueKind.String))
            throw new FormatException($"{file}: needs a \"products\" list of titles");
        return document;
    }

    public static IEnumerable<string> Titles(JsonObject document) => document["products"]!.AsArray().Select(t => t!.GetValue<string>());

    /// <summary>Writes <paramref name="document"/> with <paramref name="title"/> added at the end of its list (once).</summary>
    public static void Add(string file, JsonObject document, string title)
    {
        var list = document["products"]!.AsArray();
        if (!Titles(document).Contains(title, StringComparer.Ordinal)) list.Add(title);
        AtomicFile.WriteAllText(file, JsonText.Of(document));
    }
}
