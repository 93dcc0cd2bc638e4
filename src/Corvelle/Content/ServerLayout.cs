using System.Text.Json;
using Kelvora;
using Kelvora.Content;
using Kelvora.Files;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Storage;
using Kelvora.Vision;

namespace Corvelle.Content;

/// <summary>
/// Builds a content server folder from a library's products: "version1/Android/" holding one
/// bundle per product (named by its title, built from the folder of that name beside
/// products.json), the shared video "Corvel_Video.mp4" (the one beside products.json, or else the
/// sample encoded by <see cref="SampleVideo"/>), the platform manifest "Android" listing the
/// bundles with their hashes, the library index "library.index" of every product's pages and
/// cover, and the catalogue "catalogue.json" with each product's cover, listing the index's size and hash.
/// </summary>
internal static class ServerLayout
{
    public const string VersionFolder = "version1";
    public const string PlatformName = AssetBundleManager.DefaultPlatform;
    public const string VideoName = "Corvel_Video.mp4";

    /// <summary>Other names the published folder holds beside the bundles: the recognition index of the whole library.</summary>
    public const string LibraryIndexName = Catalogue.IndexFileName;
    private const long MaxVideoBytes = 16L << 30;

    /// <summary>
    /// Writes the layout under <paramref name="output"/>; returns the platform folder. A
    /// <paramref name="preview"/> product is built from its own folder instead (an author's live
    /// preview). <paramref name="warnings"/> hears of pages two products share, which open neither.
    /// <paramref name="stop"/> ends the build between its steps (each file is written whole or not at all).
    /// </summary>
    public static string Build(string source, string output, TextWriter report, TextWriter warnings, PreviewSource? preview = null, CancellationToken stop = default)
    {
        var titles = ProductList.ReadTitles(Path.Combine(source, ProductList.FileName));
        if (preview is not null && !titles.Contains(preview.Title)) titles = [.. titles, preview.Title];
        string FolderOf(string title) => title == preview?.Title ? preview.Folder : Path.Combine(source, title);
        // Every product is looked at before anything is written, so a refused one publishes nothing.
        foreach (var title in titles) CheckProduct(FolderOf(title), title);
        var platform = Path.Combine(output, VersionFolder, PlatformName);
        Directory.CreateDirectory(platform);

        var entries = new List<BundleEntry>();
        var products = new List<CatalogueEntry>();
        var pages = new List<LibraryProduct>();
        foreach (var title in titles)
        {
            stop.ThrowIfCancellationRequested();
            var bundle = Path.Combine(platform, title);
            var folder = FolderOf(title);
            var entry = ProductSource.Read(folder);
            var contents = BundleBuilder.Build(KelvoraSystem.Types, folder, bundle, title);
            entries.Add(new BundleEntry(title, contents.Hash.ToString()));
            products.Add(ProductSource.Publish(title, folder, bundle, contents));
            pages.Add(new LibraryProduct(title, contents.DatasetNames.Select(name => ReadDataSet(folder, name)).ToList(), entry.CoverFile));
            report.WriteLine($"bundle   {bundle}  {contents.Hash}");
        }

        stop.ThrowIfCancellationRequested();
        var video = Path.Combine(platform, VideoName);
        var videoSource = Path.Combine(source, VideoName);
        if (File.Exists(videoSource)) CopyVideo(videoSource, video);
        else if (!File.Exists(video)) SampleVideo.Write(video);
        report.WriteLine($"video    {video}");

        var manifest = Path.Combine(platform, PlatformName);
        AtomicFile.WriteAllText(manifest, new BundleManifest(entries).ToJson());
        report.WriteLine($"manifest {manifest}");
        stop.ThrowIfCancellationRequested();
        var index = Path.Combine(platform, LibraryIndexName);
        LibraryIndexReport built;
        try
        {
            built = LibraryIndexBuilder.Build(pages, Catalogue.ProductsVersionOf(titles), index);
        }
        catch (InvalidDataException e)
        {
            throw new FormatException($"the library index cannot be built: {e.Message}");
        }
        foreach (var shared in built.Shared)
            warnings.WriteLine($"corvelle: warning: {Describe(shared.First)} and {Describe(shared.Second)} are the same picture: showing it opens neither product");
        report.WriteLine($"index    {index}  {built.Hash}  {built.Pages} pages and covers");
        var catalogue = Path.Combine(platform, Catalogue.FileName);
        AtomicFile.WriteAllText(catalogue, new Catalogue(products, new LibraryIndexEntry(built.FileBytes, built.Hash)).ToJson());
        report.WriteLine($"catalogue {catalogue}");
        return platform;
    }

    /// <summary>
    /// Refuses a product folder that lacks its catalogue entry or the object a visit places,
    /// "objects/TITLE.json": such a product would be published to show nothing.
    /// </summary>
    /// <exception cref="FormatException">Names the file and what is wrong.</exception>
    public static void CheckProduct(string folder, string title)
    {
        ProductSource.Read(folder);
        var objectFile = Path.Combine(folder, "objects", title + ".json");
        if (!File.Exists(objectFile))
            throw new FormatException($"{objectFile}: there is no such file; a visit places the object named by the product's title, so its object file is named so too");
    }

    /// <summary>A dataset a product's bundle holds, read from the product's folder (the bundle build has checked it).</summary>
    private static DataSetDescription ReadDataSet(string folder, string name)
    {
        var xml = Path.Combine(folder, "datasets", name + ".xml");
        return DataSetDescription.Read(xml, out var error) ?? throw new FormatException($"{xml}: {error}");
    }

    private static string Describe(LibraryPage page) =>
        page.IsCover ? $"the cover of '{page.Product}'" : $"the page '{page.Name}' of '{page.Product}'";

    /// <summary>The author's video, read through the regular-file guard and written whole or not at all.</summary>
    private static void CopyVideo(string source, string target)
    {
        using var input = RegularFile.OpenRead(source, MaxVideoBytes);
        using (var output = AtomicFile.CreateTemp(target)) input.CopyTo(output);
        File.Move(AtomicFile.TempName(target), target, overwrite: true);
    }
}

/// <summary>A product built from an author's folder rather than from the sample content.</summary>
internal sealed record PreviewSource(string Title, string Folder);
