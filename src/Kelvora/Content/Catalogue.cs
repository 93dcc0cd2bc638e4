using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Net;

namespace Kelvora.Content;

/// <summary>What a product is, as the menu shows it.</summary>
public enum ProductKind { book, poster, demo }

/// <summary>One product the library offers: what the menu shows of it and what its download costs.</summary>
public sealed record CatalogueEntry(string Title, string Description, ProductKind Kind, string Cover, int Pages, long Size, string Hash);

/// <summary>The library index the catalogue lists ("library.index" beside it): its size in bytes and the hash that vouches for it.</summary>
public sealed record LibraryIndexEntry(long Size, Hash128 Hash);

/// <summary>
/// The library's catalogue, "catalogue.json" beside the platform manifest:
/// <c>{"format": "corvelle-catalogue", "version": 1, "products": [{"title", "description", "kind", "cover", "pages", "size", "hash"}],
/// "index": {"size", "hash"}}</c>, the index (the library index of every product's pages, for opening
/// a product by showing one) optional. It comes from the content server, so reading it checks every
/// value; keys it does not know are left alone, so a later server may add some.
/// </summary>
public sealed class Catalogue
{
    public const string FileName = "catalogue.json";

    /// <summary>The library index's file name, beside the catalogue.</summary>
    public const string IndexFileName = "library.index";

    /// <summary>Largest library index listed: ten thousand pages fit in a tenth of it.</summary>
    public const long MaxIndexBytes = 2L << 30;
    public const string FormatName = "corvelle-catalogue";
    public const int FormatVersion = 1;

    /// <summary>Largest catalogue read: a library's thousands of products fit well inside it.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The suffix of a cover picture's file name after the product's title.</summary>
    public const string CoverMark = ".cover.";

    public Catalogue(IReadOnlyList<CatalogueEntry> products, LibraryIndexEntry? index = null)
    {
        Products = products;
        Index = index;
    }

    public IReadOnlyList<CatalogueEntry> Products { get; }

    /// <summary>The library index the catalogue lists, or null for none.</summary>
    public LibraryIndexEntry? Index { get; }

    /// <summary>
    /// The version of the catalogue's list of products that a library index is built for: a hash of
    /// the titles, in order of their code points. A product's new bundle leaves it (its pages are
    /// vouched for by the index's own hash); a product added or gone changes it.
    /// </summary>
    public Hash128 ProductsVersion => ProductsVersionOf(Products.Select(p => p.Title));

    public static Hash128 ProductsVersionOf(IEnumerable<string> titles)
    {
        var text = string.Join("\n", titles.Order(StringComparer.Ordinal));
        return Hash128.FromBytes(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
    }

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
        return new Catalogue(products, ReadIndex(obj["index"]));
    }

    private static LibraryIndexEntry? ReadIndex(JsonNode? node)
    {
        if (node is null) return null;
        const string where = "its \"index\"";
        if (node is not JsonObject index) throw new FormatException($"{where} is not an object");
        var size = Whole(index, "size", where, MaxIndexBytes);
        if (!Hash128.TryParse(Text(index, "hash"), out var hash)) throw new FormatException($"{where} has a hash that is not 32 hex digits");
        return new LibraryIndexEntry(size, hash);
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
        if (Index is { } index) root["index"] = new JsonObject { ["size"] = index.Size, ["hash"] = index.Hash.ToString() };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
