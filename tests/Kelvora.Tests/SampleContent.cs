using Kelvora.Content;
using Kelvora.Platform.Bundles;

namespace Kelvora.Tests;

/// <summary>
/// The sample products as a content server publishes them: each bundle built from content/, the
/// platform manifest, and the catalogue with its covers, as `corvelle content build` writes them.
/// </summary>
internal static class SampleContent
{
    public static readonly string[] Products = ["corvel picture book", "corvel poster", "corvel demo"];

    // Built once per test run, for the tests that need only the catalogue the program ships.
    private static readonly Lazy<string> Built = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("corvelle-samples-").FullName;
        Publish(folder);
        return folder;
    });

    /// <summary>Writes the bundles, the manifest "Android" and "catalogue.json" with the covers into a platform folder.</summary>
    public static void Publish(string platformFolder)
    {
        Directory.CreateDirectory(platformFolder);
        var entries = new List<CatalogueEntry>();
        foreach (var title in Products)
        {
            var source = Path.Combine(RepoHost.RepoRoot, "content", title);
            var bundle = Path.Combine(platformFolder, title);
            entries.Add(ProductSource.Publish(title, source, bundle, BundleBuilder.Build(KelvoraSystem.Types, source, bundle, title)));
        }
        File.WriteAllText(Path.Combine(platformFolder, AssetBundleManager.DefaultPlatform), BundleFile.ManifestOf(platformFolder).ToJson());
        File.WriteAllText(Path.Combine(platformFolder, Catalogue.FileName), new Catalogue(entries).ToJson());
    }

    /// <summary>Puts the sample catalogue where the program ships it, in an assets folder's "Catalogue/".</summary>
    public static void ShipCatalogue(string assetsFolder)
    {
        var shipped = Path.Combine(assetsFolder, CatalogueStore.FolderName);
        Directory.CreateDirectory(shipped);
        foreach (var file in Directory.GetFiles(Built.Value))
        {
            var name = Path.GetFileName(file);
            if (name == Catalogue.FileName || name.Contains(Catalogue.CoverMark, StringComparison.Ordinal))
                File.Copy(file, Path.Combine(shipped, name), overwrite: true);
        }
    }
}
