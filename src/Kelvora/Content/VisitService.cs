using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Shell;

namespace Kelvora.Content;

/// <summary>
/// The visit of a product, owned in one place: where content lies on this machine, the library's
/// catalogue, the platform manifest that vouches for each bundle, the opening of a product's bundle
/// and the pages (datasets) it brings. The components of the menu and the AR scene are adapters
/// over it: they wait on its operations with <c>Wait.Until</c>. One per engine; main thread only.
/// </summary>
public sealed class VisitService
{
    private readonly Dictionary<string, ProductPages> _pages = new(StringComparer.Ordinal);
    private ManifestRead? _manifest;
    private CatalogueStore? _catalogue;
    private LibraryIndexStore? _library;

    internal VisitService() { }

    /// <summary>The running engine's service.</summary>
    public static VisitService Current => Engine.Current.Services.Get<VisitService>();

    /// <summary>The content root: every downloaded file lies under it.</summary>
    public static string ContentRoot => Application.persistentDataPath + "/content/";

    /// <summary>The platform folder, where downloaded bundles and the product video lie, flat.</summary>
    public static string PlatformFolder => PathJoin.Join(ContentRoot, Defines.platformName);

    /// <summary>Where a product's bundle lies once downloaded: the platform folder and its title.</summary>
    public static string BundlePath(string title) => PathJoin.Join(PlatformFolder, title);

    /// <summary>The library's catalogue as this machine knows it.</summary>
    public CatalogueStore Catalogue => _catalogue ??= new CatalogueStore();

    /// <summary>The library index of the catalogue, for opening a product by showing one of its pages.</summary>
    public LibraryIndexStore Library => _library ??= new LibraryIndexStore();

    /// <summary>
    /// The page the menu saw the chosen product by, for its scene to follow from there at once; null
    /// when the product was chosen from the list.
    /// </summary>
    public FoundPage? FoundPage { get; set; }

    /// <summary>The page the menu saw <paramref name="title"/> by, once; null for another product or none.</summary>
    public FoundPage? TakeFoundPage(string title)
    {
        var found = FoundPage;
        if (found?.Product != title) return null;
        FoundPage = null;
        return found;
    }

    /// <summary>
    /// Reads the platform manifest afresh (a scene that fetches content starts with a new reading).
    /// The reading goes on in the background; its operation says what it found.
    /// </summary>
    public ManifestRead StartManifestRead(Action<bool>? onDone = null) =>
        _manifest = new ManifestRead(Defines.contentURL, Defines.platformName, onDone);

    /// <summary>
    /// The manifest reading to vouch for a download: the one in flight or done, or a new one when the
    /// last one failed (the server was unreachable when the scene started and may answer now).
    /// </summary>
    public ManifestRead ReadManifest() =>
        _manifest is null or { IsDone: true, Manifest: null } ? StartManifestRead() : _manifest;

    /// <summary>
    /// Opens a product's downloaded bundle in the background. With <paramref name="listedHash"/> the
    /// bundle must be that version, else it gives none. Once it opens, the product's pages are known.
    /// </summary>
    public ProductOpen OpenProduct(string title, string? listedHash)
    {
        var open = new ProductOpen(title, AssetBundle.LoadFromFileAsync(BundlePath(title)), listedHash);
        open.Opened += bundle =>
        {
            var pages = PagesOf(title);
            if (pages.IsDone) _pages[title] = pages = new ProductPages(title);
            pages.Finish(bundle.DatasetFolder, bundle.DatasetNames);
        };
        return open;
    }

    /// <summary>Raised on the main thread when downloaded content was deleted, so what shows it says so.</summary>
    public event Action? ContentChanged;

    internal void ContentDeleted() => ContentChanged?.Invoke();

    /// <summary>The pages a product brings: done once a bundle of it has opened in this run.</summary>
    public ProductPages PagesOf(string title)
    {
        if (!_pages.TryGetValue(title, out var pages)) _pages[title] = pages = new ProductPages(title);
        return pages;
    }
}

/// <summary>A product's page seen in the menu: its target name, and the homography from its reference pixels to the camera's pixels where it was.</summary>
public sealed record FoundPage(string Product, string Target, double[,] Homography);

/// <summary>A reading of the platform manifest; done with the manifest, or with none when it could not be read.</summary>
public sealed class ManifestRead : IOperation
{
    private readonly BundleManagerInitRequest _request;

    internal ManifestRead(string contentUrl, string platformName, Action<bool>? onDone)
    {
        Manager = new AssetBundleManager { BaseUri = contentUrl, PlatformName = platformName };
        _request = Manager.Initialize(onDone);
    }

    /// <summary>The bundle manager the reading initialises.</summary>
    public AssetBundleManager Manager { get; }

    public bool IsDone => _request.IsDone;

    public float Progress => _request.Progress;

    /// <summary>The manifest once read; null while reading or when it could not be read.</summary>
    public BundleManifest? Manifest => Manager.Manifest;
}

/// <summary>The opening of a product's bundle: its progress, then the bundle or none.</summary>
public sealed class ProductOpen : PendingOperation
{
    private readonly AssetBundleCreateRequest _load;

    internal ProductOpen(string title, AssetBundleCreateRequest load, string? listedHash)
    {
        Title = title;
        _load = load;
        load.completed += done =>
        {
            var bundle = done.assetBundle;
            if (bundle is not null && listedHash is not null && bundle.hash.ToString() != listedHash)
            {
                Log.Error($"'{title}' is version {bundle.hash}, but the bundle manifest lists {listedHash}: it is not placed.");
                bundle.Unload();
                bundle = null;
            }
            Bundle = bundle;
            Complete();
            if (bundle is not null) Opened?.Invoke(bundle);
        };
    }

    public string Title { get; }

    public override float Progress => IsDone ? 1 : _load.Progress;

    /// <summary>The opened bundle, or null when the file gave none; set when done.</summary>
    public AssetBundle? Bundle { get; private set; }

    internal event Action<AssetBundle>? Opened;
}

/// <summary>The datasets that recognise a product's pages, known once its bundle has opened.</summary>
public sealed class ProductPages : PendingOperation
{
    internal ProductPages(string title) => Title = title;

    public string Title { get; }

    /// <summary>Where the datasets lie as files.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>The datasets' names; empty for a product that brings none.</summary>
    public IReadOnlyList<string> DatasetNames { get; private set; } = [];

    internal void Finish(string folder, IReadOnlyList<string> names)
    {
        Folder = folder;
        DatasetNames = names;
        Complete();
    }
}
