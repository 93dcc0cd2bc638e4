using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Platform;

namespace Corvelle.Content;

/// <summary>
/// A content folder's "products.json", <c>{"products": ["title", ...]}</c>: the products a build
/// publishes, each a folder of that name beside the file.
/// </summary>
internal static class ProductList
{
    public const string FileName = "products.json";

    private const long MaxBytes = 1 << 20;

    /// <summary>Longest title in UTF-8 bytes: it is a file name, and a cover's name adds to it.</summary>
    private const int MaxTitleBytes = 200;

    /// <summary>Names of the published folder that a product's bundle would overwrite.</summary>
    private static readonly string[] Reserved = [ServerLayout.PlatformName, ServerLayout.VideoName, "catalogue.json", "library.index"];

    /// <summary>Why <paramref name="title"/> cannot be a product's title; null when it can.</summary>
    public static string? TitleProblem(string title)
    {
        if (!FileNames.IsPlainName(title) || title.StartsWith('.') || title != title.Trim())
            return "a title is a plain file name: no '/', '\\', '..', ':' or control characters, not starting with '.' or a space, not ending with a space";
        if (Encoding.UTF8.GetByteCount(title) > MaxTitleBytes) return $"a title has at most {MaxTitleBytes} bytes";
        if (Reserved.Contains(title, StringComparer.Ordinal) || title.Contains(".cover.", StringComparison.Ordinal))
            return $"the published folder holds files of that name ({string.Join(", ", Reserved)} and covers, *.cover.*)";
        return null;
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
