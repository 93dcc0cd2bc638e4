using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// Knows which bundles a place offers and fetches them by name. The place is <see cref="BaseUri"/>:
/// the content server's versioned address, or a folder of the app (the streaming assets). Under it,
/// the platform folder holds the bundles and the platform manifest named after the platform
/// (".../Android/Android"). Initialising reads that manifest; bundles are then opened from the
/// platform folder and checked against the hash it lists. Main thread only. Disposing the manager
/// unloads every bundle it handed out that is still loaded.
/// </summary>
public sealed class AssetBundleManager : IDisposable
{
    public const string DefaultPlatform = "Android";

    private readonly List<AssetBundle> _bundles = new();
    private bool _disposed;

    /// <summary>The address or folder the platform folder lies under.</summary>
    public string BaseUri { get; set; } = "";

    public string PlatformName { get; set; } = DefaultPlatform;

    /// <summary>The manifest once initialisation succeeded.</summary>
    public BundleManifest? Manifest { get; private set; }

    public string ManifestUrl => BundleManifest.UrlFor(BaseUri, PlatformName);

    /// <summary>Sets <see cref="BaseUri"/> and says so in the log.</summary>
    public AssetBundleManager SetBaseUri(string uri)
    {
        BaseUri = uri;
        Log.Info($"AssetBundleManager: base address {uri}");
        return this;
    }

    /// <summary>Fetches from the app's streaming assets; replaces any base address set before.</summary>
    public AssetBundleManager UseStreamingAssetsFolder() => SetBaseUri(Application.streamingAssetsPath);

    /// <summary>
    /// Reads the platform manifest in the background: over HTTPS from a server, or from a local
    /// folder. Done in a later frame; <paramref name="onDone"/> then hears whether it succeeded.
    /// </summary>
    public BundleManagerInitRequest Initialize(Action<bool>? onDone = null)
    {
        var engine = Engine.Current;
        var mainThread = engine.MainThread;
        var settings = NetSettings.Current;
        var request = new BundleManagerInitRequest();
        var url = ManifestUrl;
        var folder = LocalPlatformFolder();
        _ = engine.Background.Run("reading the bundle manifest", async () =>
        {
            var (manifest, error) = folder is null ? await BundleManifestFetch.FetchAsync(settings, url, engine.Background.Ending) : BundleManifestFetch.Read(Path.Combine(folder, PlatformName));
            mainThread.Post(() =>
            {
                if (_disposed) manifest = null;
                else if (error is not null) Log.Error($"The bundle manifest {url} could not be read: {error}");
                Manifest = manifest;
                request.Finish(manifest is not null);
                onDone?.Invoke(manifest is not null);
            });
        });
        return request;
    }

    /// <summary>Opens the named bundle from the platform folder; done with the bundle, or with none and an error line saying why.</summary>
    public BundleFetchRequest GetBundle(string bundleName)
    {
        var request = new BundleFetchRequest(bundleName);
        var folder = LocalPlatformFolder();
        var listed = Manifest?.HashOf(bundleName);
        string? problem = null;
        if (_disposed) problem = "the manager has been disposed";
        else if (Manifest is null) problem = "the manager has not been initialised";
        else if (!FileNames.IsPlainName(bundleName)) problem = "the name is not a plain file name";
        else if (listed is null) problem = "the bundle manifest does not list it";
        else if (folder is null) problem = "bundles are opened from the app's own folders only";
        if (problem is not null)
        {
            Log.Error($"AssetBundleManager: bundle '{bundleName}' is not available: {problem}.");
            Engine.Current.MainThread.Post(() => request.Finish(null));
            return request;
        }
        var expected = Hash128.Parse(listed!);
        AssetBundle.LoadFromFileAsync(Path.Combine(folder!, bundleName)).completed += load =>
        {
            var bundle = load.assetBundle;
            if (bundle is not null && bundle.hash != expected)
            {
                Log.Error($"AssetBundleManager: bundle '{bundleName}' is version {bundle.hash}, but the manifest lists {expected}.");
                bundle.Unload();
                bundle = null;
            }
            if (bundle is not null && _disposed)
            {
                bundle.Unload();
                bundle = null;
            }
            if (bundle is not null) _bundles.Add(bundle);
            request.Finish(bundle);
        };
        return request;
    }

    public void UnloadBundle(AssetBundle? bundle)
    {
        if (bundle is null) return;
        bundle.Unload();
        _bundles.Remove(bundle);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var bundle in _bundles) bundle.Unload();
        _bundles.Clear();
        Manifest = null;
    }

    /// <summary>The platform folder when the base is a local folder or file: address; null for a server.</summary>
    private string? LocalPlatformFolder()
    {
        string? folder = null;
        if (BaseUri.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(BaseUri, UriKind.Absolute, out var uri))
            folder = uri.LocalPath;
        else if (BaseUri.Length > 0 && !BaseUri.Contains("://", StringComparison.Ordinal))
            folder = BaseUri;
        return folder is null ? null : Path.Combine(folder, PlatformName);
    }
}

/// <summary>The reading of a manager's platform manifest.</summary>
public sealed class BundleManagerInitRequest : PendingOperation
{
    internal BundleManagerInitRequest() { }

    public bool Success { get; private set; }

    internal void Finish(bool success)
    {
        Success = success;
        Complete();
    }
}

/// <summary>A bundle asked of a manager by name.</summary>
public sealed class BundleFetchRequest : PendingOperation
{
    internal BundleFetchRequest(string bundleName) => BundleName = bundleName;

    public string BundleName { get; }

    /// <summary>The delivered bundle, or null when it could not be delivered; set when done.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        Complete();
    }
}
