using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// An opened bundle: its objects, which can be loaded and placed in the scene, and its scenes,
/// which the scene manager can load by path or name while the bundle is open. Main thread only.
/// </summary>
public sealed class AssetBundle
{
    private readonly Engine _engine;
    private BundleDocuments? _documents;
    private readonly BundleSceneSource? _scenes;

    private AssetBundle(Engine engine, BundleDocuments documents)
    {
        _engine = engine;
        _documents = documents;
        name = documents.Contents.Name;
        hash = documents.Contents.Hash;
        DatasetNames = documents.Contents.DatasetNames.ToArray();
        DatasetFolder = documents.DatasetFolder;
        if (documents.ScenePaths.Any())
        {
            _scenes = new BundleSceneSource(documents);
            engine.Scenes.AddSource(_scenes);
        }
    }

    public string name { get; }

    public Hash128 hash { get; }

    /// <summary>The image-target datasets the bundle brings, by name; empty when it brings none.</summary>
    public IReadOnlyList<string> DatasetNames { get; }

    /// <summary>
    /// Where the bundle's datasets lie as files ("NAME.xml", "NAME.dat"), checked like its other
    /// entries; they stay there, in the bundle cache, after the bundle is freed.
    /// </summary>
    public string DatasetFolder { get; }

    /// <summary>True until <see cref="Unload"/> frees the bundle.</summary>
    public bool IsLoaded => _documents is not null;

    /// <summary>
    /// Opens the bundle file in the background. The request's progress rises from 0 to 1 as the
    /// entries are read and checked; it is done, in a later frame, with the bundle or with none
    /// (a missing, truncated, foreign or tampered file), in which case an error line says why.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var engine = Engine.Current;
        var request = new AssetBundleCreateRequest();
        var cacheRoot = BundleCache.RootFor(engine);
        var types = engine.Services.Get<ComponentTypes>();
        engine.Background.Run($"opening the bundle {Path.GetFileName(path)}", () =>
        {
            BundleDocuments? documents = null;
            string? problem = null;
            try
            {
                documents = BundleReader.Read(path, cacheRoot, types, request.Report);
            }
            catch (BundleFormatException e)
            {
                problem = e.Message;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = $"it could not be read ({e.GetType().Name}: {e.Message})";
            }
            engine.MainThread.Post(() =>
            {
                if (problem is not null) Log.Error($"AssetBundle '{path}' was not loaded: {problem}.");
                request.Finish(documents is null ? null : new AssetBundle(engine, documents));
            });
        });
        return request;
    }

    /// <summary>The paths of the bundle's scenes ("scenes/NAME.json"), in path order.</summary>
    public string[] GetAllScenePaths() => _documents?.ScenePaths.ToArray() ?? [];

    /// <summary>The names of the objects that can be loaded from the bundle.</summary>
    public string[] GetAllAssetNames() => _documents?.ObjectNames.ToArray() ?? [];

    public bool Contains(string objectName) => _documents?.ObjectNames.Contains(objectName, StringComparer.Ordinal) ?? false;

    /// <summary>Reads the named object in the background; the request is done in a later frame with the object or with none.</summary>
    public AssetBundleRequest LoadAssetAsync(string objectName)
    {
        var request = new AssetBundleRequest();
        var documents = _documents;
        if (documents is null || !Contains(objectName))
        {
            Log.Error(documents is null
                ? $"AssetBundle '{name}': '{objectName}' cannot be loaded, the bundle has been unloaded."
                : $"AssetBundle '{name}' has no object '{objectName}'.");
            _engine.MainThread.Post(() => request.Finish(null));
            return request;
        }
        _engine.Background.Run($"reading '{objectName}' from the bundle {name}", () =>
        {
            var entryPath = BundleFormat.ObjectsFolder + objectName + ".json";
            var context = documents.ContextFor(entryPath);
            BundleObject? loaded = null;
            string? problem = null;
            try
            {
                using var document = documents.Parse(entryPath, context);
                loaded = new BundleObject(objectName, document.RootElement.Clone(), context);
            }
            catch (BundleFormatException e)
            {
                problem = e.Message;
            }
            _engine.MainThread.Post(() =>
            {
                if (problem is not null) Log.Error(problem);
                request.Finish(loaded);
            });
        });
        return request;
    }

    /// <summary>
    /// Frees the bundle: its documents are dropped and its scenes can no longer be loaded. Objects
    /// already placed from it stay, and scene loads already started still finish.
    /// </summary>
    public void Unload()
    {
        if (_documents is null) return;
        _documents = null;
        if (_scenes is not null) _engine.Scenes.RemoveSource(_scenes);
    }

    public override string ToString() => name;
}

/// <summary>The background opening of a bundle file.</summary>
/// <remarks>Its progress rises as the reading threads report, below 1 until the bundle is handed over on the main thread.</remarks>
public sealed class AssetBundleCreateRequest : PendingOperation
{
    private Action<AssetBundleCreateRequest>? _completed;

    internal AssetBundleCreateRequest() { }

    /// <summary>The opened bundle, or null when the file gave none; set when done.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Called on the main thread when the request is done (at once if it already is).</summary>
    public event Action<AssetBundleCreateRequest> completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }

    protected override void OnCompleted()
    {
        _completed?.Invoke(this);
        _completed = null;
    }
}

/// <summary>The background load of one object from a bundle.</summary>
public sealed class AssetBundleRequest : PendingOperation
{
    internal AssetBundleRequest() { }

    /// <summary>The loaded object, or null; set when done.</summary>
    public BundleObject? asset { get; private set; }

    internal void Finish(BundleObject? loaded)
    {
        asset = loaded;
        Complete();
    }
}
