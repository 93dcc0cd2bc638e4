using System.Collections.Immutable;
using System.Text.Json;
using Kelvora.Files;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Media;
using Kelvora.Platform.Net;

namespace Kelvora.Content;

/// <summary>
/// A product's catalogue entry as its author writes it, "product.json" in the product's folder:
/// <c>{"description": "...", "kind": "book" | "poster" | "demo", "cover": "cover.png"}</c>, the cover a
/// PNG or JPEG picture beside it. Any other key is an error, so a misspelt one is not lost quietly.
/// </summary>
public sealed record ProductSource(string Description, ProductKind Kind, string CoverFile)
{
    public const string FileName = "product.json";

    /// <summary>Largest cover published: a reader's menu fetches every cover of the catalogue.</summary>
    public const long MaxCoverBytes = 2 << 20;

    private static readonly ImmutableArray<string> Keys = ["description", "kind", "cover"];

    /// <summary>Reads and checks the product folder's entry; <see cref="FormatException"/> names the file and what is wrong.</summary>
    public static ProductSource Read(string productFolder)
    {
        var file = Path.Combine(productFolder, FileName);
        if (!File.Exists(file)) throw new FormatException($"{file}: there is no such file; every product needs its catalogue entry");
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAllText(file, 64 * 1024));
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: it is not JSON ({e.Message})");
        }
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{file}: it must be a JSON object");
        foreach (var property in root.EnumerateObject())
            if (!Keys.Contains(property.Name))
                throw new FormatException($"{file}: \"{property.Name}\" is not a key of a product's entry (it has {string.Join(", ", Keys.Select(k => $"\"{k}\""))})");
        var description = Text(root, "description", file);
        var kind = Catalogue.KindOf(Text(root, "kind", file)) ?? throw new FormatException($"{file}: \"kind\" is \"book\", \"poster\" or \"demo\"");
        var cover = Text(root, "cover", file);
        if (!FileNames.IsPlainName(cover)) throw new FormatException($"{file}: the cover '{cover}' must be a plain file name in the product's folder");
        var coverFile = Path.Combine(productFolder, cover);
        if (!File.Exists(coverFile)) throw new FormatException($"{file}: there is no cover '{cover}' beside it");
        string? problem;
        try
        {
            // As a reader's Corvelle checks it when the catalogue arrives.
            problem = PictureDecoder.Problem(RegularFile.ReadAllBytes(coverFile, MaxCoverBytes));
        }
        catch (IOException e)
        {
            problem = e.Message;
        }
        if (problem is not null) throw new FormatException($"{file}: the cover '{cover}' cannot be used: {problem}");
        return new ProductSource(description, kind, coverFile);
    }

    /// <summary>
    /// The catalogue entry of a product whose bundle was built at <paramref name="bundleFile"/>; its
    /// cover is copied beside the bundle under the name the entry gives it.
    /// </summary>
    public static CatalogueEntry Publish(string title, string productFolder, string bundleFile, BundleContents contents)
    {
        var product = Read(productFolder);
        var cover = Catalogue.CoverName(title, product.CoverFile);
        File.Copy(product.CoverFile, Path.Combine(Path.GetDirectoryName(bundleFile)!, cover), overwrite: true);
        // A product's pages are the image targets of the datasets it brings.
        var pages = contents.DatasetNames.Sum(name => DataSetDescription.Read(Path.Combine(productFolder, "datasets", name + ".xml"), out _)?.Targets.Count ?? 0);
        return new CatalogueEntry(title, product.Description, product.Kind, cover, pages, new FileInfo(bundleFile).Length, contents.Hash.ToString());
    }

    private static string Text(JsonElement root, string key, string file) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw new FormatException($"{file}: \"{key}\" must be a text");
}
