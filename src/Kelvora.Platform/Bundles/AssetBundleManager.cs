namespace Kelvora.Platform;

/// <summary>
/// Fetches bundles by name from one place: it reads that place's bundle index (the file named
/// after the platform) and hands out the bundles it lists, each checked against the index's hash.
/// Main thread only. Disposing it unloads every bundle it handed out that is still loaded.
/// </summary>
public sealed class AssetBundleManager : IDisposable
{
    /// <summary>The platform whose content layout bundles are served in; it names the folder and its index file.</summary>
    public const string PlatformName = "Android";

    private readonly List<AssetBundle> _bundles = new();
    private string _baseUri = "";
    private Dictionary<string, BundleIndexEntry>? _index;
    private bool _disposed;

    /// <summary>Where bundles are fetched from: a folder path or a file: address ending in the platform folder.</summary>
    public string BaseUri => _baseUri;

    public bool IsInitialized => _index is not null;

    public AssetBundleManager SetBaseUri(string uri)
    {
        _baseUri = uri;
        Log.Info($"AssetBundleManager: base address {uri}");
        return this;
    }

    /// <summary>Fetches from the platform folder inside the app's streaming assets; replaces any base address set before.</summary>
    public AssetBundleManager UseStreamingAssetsFolder() => SetBaseUri(Path.Combine(Application.streamingAssetsPath, PlatformName));

    /// <summary>Reads the bundle index in the background; the request succeeds when the index was read and understood.</summary>
    public BundleManagerInitRequest Initialize()
    {
        var engine = Engine.Current;
        var request = new BundleManagerInitRequest();
        var folder = LocalFolder();
        if (folder is null)
        {
            Log.Error($"AssetBundleManager: '{_baseUri}' is not a local folder; bundles are only fetched from the app's own folders.");
            engine.MainThread.Post(() => request.Finish(false));
            return request;
        }
        var indexFile = Path.Combine(folder, PlatformName);
        Task.Run(() =>
        {
            Dictionary<string, BundleIndexEntry>? index = null;
            string? problem = null;
            try
            {
                var bytes = new FileInfo(indexFile).Length > BundleFormat.MaxManifestBytes
                    ? throw new BundleFormatException("the bundle index is too large")
                    : File.ReadAllBytes(indexFile);
                index = BundleIndex.Read(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
            {
                problem = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message;
            }
            engine.MainThread.Post(() =>
            {
                if (_disposed) index = null;
                else if (problem is not null) Log.Error($"AssetBundleManager: the bundle index '{indexFile}' could not be read: {problem}.");
                _index = index;
                request.Finish(index is not null);
            });
        });
        return request;
    }

    /// <summary>Opens the named bundle; the request is done with the bundle, or with none and an error line saying why.</summary>
    public BundleFetchRequest GetBundle(string bundleName)
    {
        var request = new BundleFetchRequest(bundleName);
        var folder = LocalFolder();
        string? problem = null;
        if (_disposed) problem = "the manager has been disposed";
        else if (_index is null) problem = "the manager has not been initialised";
        else if (!BundleFormat.IsValidName(bundleName)) problem = "the name is not a plain file name";
        else if (!_index.ContainsKey(bundleName)) problem = "the bundle index does not list it";
        if (problem is not null || folder is null)
        {
            Log.Error($"AssetBundleManager: bundle '{bundleName}' is not available: {problem}.");
            Engine.Current.MainThread.Post(() => request.Finish(null));
            return request;
        }
        var expected = _index![bundleName].Hash;
        AssetBundle.LoadFromFileAsync(Path.Combine(folder, bundleName)).completed += load =>
        {
            var bundle = load.assetBundle;
            if (bundle is not null && bundle.hash != expected)
            {
                Log.Error($"AssetBundleManager: bundle '{bundleName}' is version {bundle.hash}, but the index lists {expected}.");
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
        _index = null;
    }

    /// <summary>The base address as a local folder, or null when it names a remote place.</summary>
    private string? LocalFolder()
    {
        if (_baseUri.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(_baseUri, UriKind.Absolute, out var uri))
            return uri.LocalPath;
        if (_baseUri.Contains("://", StringComparison.Ordinal) || _baseUri.Length == 0) return null;
        return _baseUri;
    }
}

/// <summary>The reading of a manager's bundle index.</summary>
public sealed class BundleManagerInitRequest : IOperation
{
    internal BundleManagerInitRequest() { }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1 : 0;

    public bool Success { get; private set; }

    internal void Finish(bool success)
    {
        Success = success;
        IsDone = true;
    }
}

/// <summary>A bundle asked of a manager by name.</summary>
public sealed class BundleFetchRequest : IOperation
{
    internal BundleFetchRequest(string bundleName) => BundleName = bundleName;

    public string BundleName { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1 : 0;

    /// <summary>The delivered bundle, or null when it could not be delivered; set when done.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        IsDone = true;
    }
}
