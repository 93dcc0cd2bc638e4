using System.Text.Json;
using Kelvora;
using Kelvora.Platform;

namespace Corvelle.Content;

/// <summary>
/// Builds a content server folder from a library's products: "version1/Android/" holding one
/// bundle per product (named by its title, built from the folder of that name beside
/// products.json), the shared video "Corvel_Video.mp4" (the one beside products.json, or else the
/// sample encoded by <see cref="SampleVideo"/>), the platform manifest "Android" listing the
/// bundles with their hashes, and the catalogue "catalogue.json" with each product's cover.
/// </summary>
internal static class ServerLayout
{
    public const string VersionFolder = "version1";
    public const string PlatformName = AssetBundleManager.DefaultPlatform;
    public const string VideoName = "Corvel_Video.mp4";

    /// <summary>Other names the published folder holds beside the bundles: the recognition index of the whole library.</summary>
    public const string LibraryIndexName = "library.index";
    private const long MaxListBytes = 1 << 20;
    private const long MaxVideoBytes = 16L << 30;

    /// <summary>
    /// Writes the layout under <paramref name="output"/>; returns the platform folder. A
    /// <paramref name="preview"/> product is built from its own folder instead (an author's live preview).
    /// </summary>
    public static string Build(string source, string output, TextWriter report, PreviewSource? preview = null)
    {
        // Building checks each product's object against the component types content may use.
        KelvoraSystem.Register();
        var titles = ReadTitles(Path.Combine(source, "products.json"));
        if (preview is not null && !titles.Contains(preview.Title)) titles = [.. titles, preview.Title];
        var platform = Path.Combine(output, VersionFolder, PlatformName);
        Directory.CreateDirectory(platform);

        var entries = new List<BundleEntry>();
        var products = new List<CatalogueEntry>();
        foreach (var title in titles)
        {
            var bundle = Path.Combine(platform, title);
            var folder = title == preview?.Title ? preview.Folder : Path.Combine(source, title);
            // The entry is read first: a product without one is refused before anything is written.
            ProductSource.Read(folder);
            var contents = BundleBuilder.Build(folder, bundle, title);
            entries.Add(new BundleEntry(title, contents.Hash.ToString()));
            products.Add(ProductSource.Publish(title, folder, bundle, contents));
            report.WriteLine($"bundle   {bundle}  {contents.Hash}");
        }

        var video = Path.Combine(platform, VideoName);
        var videoSource = Path.Combine(source, VideoName);
        if (File.Exists(videoSource)) CopyVideo(videoSource, video);
        else if (!File.Exists(video)) SampleVideo.Write(video);
        report.WriteLine($"video    {video}");

        var manifest = Path.Combine(platform, PlatformName);
        AtomicFile.WriteAllText(manifest, new BundleManifest(entries).ToJson());
        report.WriteLine($"manifest {manifest}");
        var catalogue = Path.Combine(platform, Catalogue.FileName);
        AtomicFile.WriteAllText(catalogue, new Catalogue(products).ToJson());
        report.WriteLine($"catalogue {catalogue}");
        return platform;
    }

    /// <summary>The author's video, read through the regular-file guard and written whole or not at all.</summary>
    private static void CopyVideo(string source, string target)
    {
        using var input = RegularFile.OpenRead(source, MaxVideoBytes);
        using (var output = AtomicFile.CreateTemp(target)) input.CopyTo(output);
        File.Move(AtomicFile.TempName(target), target, overwrite: true);
    }

    private static IReadOnlyList<string> ReadTitles(string file)
    {
        using var doc = JsonDocument.Parse(RegularFile.ReadAllText(file, MaxListBytes));
        if (!doc.RootElement.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{file}: needs a \"products\" list of titles");
        var titles = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            var title = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (!FileNames.IsPlainName(title) || IsReserved(title!))
                throw new FormatException($"{file}: '{title}' cannot be a product title (it must be a plain file name other than \"{PlatformName}\", \"{Catalogue.FileName}\", \"{LibraryIndexName}\" and names with \"{Catalogue.CoverMark}\")");
            if (titles.Contains(title!)) throw new FormatException($"{file}: '{title}' is listed twice");
            titles.Add(title!);
        }
        return titles;
    }

    /// <summary>Names the published folder uses for its own files, which a product's bundle would overwrite.</summary>
    private static bool IsReserved(string title) =>
        title is PlatformName or Catalogue.FileName or LibraryIndexName or VideoName || title.Contains(Catalogue.CoverMark, StringComparison.Ordinal);
}

/// <summary>A product built from an author's folder rather than from the sample content.</summary>
internal sealed record PreviewSource(string Title, string Folder);
