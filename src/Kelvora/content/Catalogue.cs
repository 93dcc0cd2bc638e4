using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Platform;

namespace Kelvora;

/// <summary>What a product is, as the menu shows it.</summary>
public enum ProductKind { book, poster, demo }

/// <summary>One product the library offers: what the menu shows of it and what its download costs.</summary>
public sealed record CatalogueEntry(string Title, string Description, ProductKind Kind, string Cover, int Pages, long Size, string Hash);

/// <summary>
/// The library's catalogue, "catalogue.json" beside the platform manifest:
/// <c>{"format": "corvelle-catalogue", "version": 1, "products": [{"title", "description", "kind", "cover", "pages", "size", "hash"}]}</c>.
/// It comes from the content server, so reading it checks every value; keys it does not know are
/// left alone, so a later server may add some.
/// </summary>
public sealed class Catalogue
{
    public const string FileName = "catalogue.json";
    public const string FormatName = "corvelle-catalogue";
    public const int FormatVersion = 1;

    /// <summary>Largest catalogue read: a library's thousands of products fit well inside it.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The suffix of a cover picture's file name after the product's title.</summary>
    public const string CoverMark = ".cover.";

    public Catalogue(IReadOnlyList<CatalogueEntry> products) => Products = products;

    public IReadOnlyList<CatalogueEntry> Products { get; }

    public CatalogueEntry? Find(string title) => Products.FirstOrDefault(p => p.Title == title);

    /// <summary>The cover file name a product's cover is published under: "TITLE.cover.png" or "TITLE.cover.jpg".</summary>
    public static string CoverName(string title, string sourceCover) =>
        title + CoverMark + (Path.GetExtension(sourceCover).ToLowerInvariant() is ".jpg" or ".jpeg" ? "jpg" : "png");

    /// <summary>Reads a catalogue; <see cref="FormatException"/> says what is wrong with one that is not valid.</summary>
    public static Catalogue Parse(ReadOnlySpan<byte> json)
    {
        if (json.Length > MaxBytes) throw new FormatException($"it is larger than {MaxBytes} bytes");
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"it is not JSON ({e.Message})");
        }
        try
        {
            return Read(root);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The reader meets invalid UTF-8 in a text, or a key given twice, only when it reaches it.
            throw new FormatException($"it is not a valid JSON document ({e.Message})");
        }
    }

    private static Catalogue Read(JsonNode? root)
    {
        if (root is not JsonObject obj || Text(obj, "format") != FormatName) throw new FormatException($"it is not a {FormatName} document");
        if (obj["version"] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int version) || version != FormatVersion)
            throw new FormatException($"its version is {obj["version"]?.ToJsonString() ?? "missing"}; this app reads version {FormatVersion}");
        if (obj["products"] is not JsonArray list) throw new FormatException("it has no \"products\" list");

        var products = new List<CatalogueEntry>();
        var titles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            if (item is not JsonObject p) throw new FormatException("an item of the \"products\" list is not an object");
            var title = Text(p, "title");
            if (!FileNames.IsPlainName(title)) throw new FormatException($"a product's title is not a plain name: {Show(p["title"])}");
            var where = $"product '{title}'";
            var description = Text(p, "description") ?? throw new FormatException($"{where} has no \"description\" text");
            var kind = KindOf(Text(p, "kind")) ?? throw new FormatException($"{where} has the kind {Show(p["kind"])}; a kind is \"book\", \"poster\" or \"demo\"");
            var cover = Text(p, "cover");
            if (!FileNames.IsPlainName(cover) || !IsCoverName(cover!))
                throw new FormatException($"{where} has the cover {Show(p["cover"])}; a cover is a plain file name ending in .png or .jpg");
            var pages = Whole(p, "pages", where, int.MaxValue);
            var size = Whole(p, "size", where, long.MaxValue);
            var hash = Text(p, "hash");
            if (hash is not { Length: 32 } || !hash.All(Uri.IsHexDigit)) throw new FormatException($"{where} has a hash that is not 32 hex digits");
            if (!titles.Add(title!)) throw new FormatException($"the title '{title}' is listed twice");
            products.Add(new CatalogueEntry(title!, description, kind, cover!, (int)pages, size, hash.ToLowerInvariant()));
        }
        return new Catalogue(products);
    }

    /// <summary>The kind a text names exactly, or null.</summary>
    public static ProductKind? KindOf(string? text) => text switch
    {
        "book" => ProductKind.book,
        "poster" => ProductKind.poster,
        "demo" => ProductKind.demo,
        _ => null,
    };

    private static bool IsCoverName(string name) =>
        Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static long Whole(JsonObject o, string key, string where, long max)
    {
        if (o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long n) && n >= 0 && n <= max) return n;
        throw new FormatException($"{where} has {Show(o[key])} as its \"{key}\"; it needs a whole number of at least 0");
    }

    private static string Show(JsonNode? value)
    {
        var text = value?.ToJsonString() ?? "nothing";
        return text.Length > 60 ? text[..60] + "…" : text;
    }

    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var p in Products)
            list.Add(new JsonObject
            {
                ["title"] = p.Title, ["description"] = p.Description, ["kind"] = p.Kind.ToString(), ["cover"] = p.Cover,
                ["pages"] = p.Pages, ["size"] = p.Size, ["hash"] = p.Hash,
            });
        var root = new JsonObject { ["format"] = FormatName, ["version"] = FormatVersion, ["products"] = list };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
