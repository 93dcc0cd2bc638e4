using Kelvora.Content;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.AR;

/// <summary>
/// The controller of the AR scene: reads the chosen product, starts the tracking kit, decides from
/// the local files and the connection which view comes first, then has the product's video fetched
/// and its content loaded, and answers the outcome with the scene's views. The connection check
/// lives in ARSceneManager.Connectivity.cs.
/// </summary>
[NotInContent]
public sealed partial class ARSceneManager
{
    public const string VideoName = "Corvel_Video.mp4";

    public static ARSceneManager? instance { get => Singleton<ARSceneManager>.Instance; set => Singleton<ARSceneManager>.Instance = value; }

    public string activeProduct = "";
    public AssetManager? assetManager;
    public UIView? downloadAssetsView;
    public UIView? errorDownloadView;
    public UIView? loadLocalAssetsView;
    public UIView? internetErrorView;
    public LoadedState assetLoaded = LoadedState.LOADING;
    public LoadedState datasetLoaded = LoadedState.LOADING;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        assetManager = AssetManager.instance;
        activeProduct = Prefs.GetString("ProductTitle", "");
        TrackingKit.Instance.Init();
        ListenToReachability();

        var bundlePath = VisitService.BundlePath(instance!.activeProduct);
        if (DownloadManager.instance!.HasLocal(bundlePath))
        {
            loadLocalAssetsView!.Show(false);
        }
        else
        {
            var check = StartRoutine(Init());
            if (!TthereIsConnection)
            {
                // A monitor still verifying has not said "no connection" yet: wait for its verdict.
                if (check.IsDone) internetErrorView!.Show(false);
                else StartRoutine(StartAfterCheck(check));
                return;
            }
        }
        OnTrackerStarted();
    }

    private IEnumerator<Wait> StartAfterCheck(Routine check)
    {
        yield return Wait.Until(check);
        if (TthereIsConnection) OnTrackerStarted();
        else internetErrorView!.Show(false);
    }

    protected override void OnDestroy() => StopListeningToReachability();

    public void Set_assetLoaded(LoadedState state) => assetLoaded = state;

    public void Set_datasetLoaded(LoadedState state) => datasetLoaded = state;

    public void OnTrackerStarted() => StartRoutine(InitializeScene(instance!.activeProduct));

    /// <summary>
    /// Starts the content load again. The previous attempt's outcome is cleared first, so the new
    /// routine waits for the new load instead of seeing the old failure at once.
    /// </summary>
    public void RetryDownload()
    {
        // Content in place whose pages failed to load: the retry loads the pages again, not another copy.
        if (assetLoaded == LoadedState.SUCCEEDED && datasetLoaded == LoadedState.FAILED)
        {
            datasetLoaded = LoadedState.LOADING;
            errorDownloadView!.Hide(false);
            DynamicDataSetLoader.instance?.ReloadDataSets();
            StartRoutine(FinishVisit(instance!.activeProduct));
            return;
        }
        assetLoaded = LoadedState.LOADING;
        StartRoutine(InitializeScene(instance!.activeProduct));
    }

    public IEnumerator<Wait> InitializeScene(string product)
    {
        Log.Info("Initializing: " + product);
        var downloads = DownloadManager.instance!;
        if (!downloads.HasLocalVideo(VideoName) && !ProductScenes.IsDemo(activeProduct))
            StartRoutine(downloads.DownloadVideoForProduct(VideoName));
        StartRoutine(assetManager!.LoadAndInstantiateObject(activeProduct, product));

        while (assetLoaded == LoadedState.LOADING) yield return Wait.EndOfFrame;
        if (assetLoaded == LoadedState.FAILED)
        {
            Log.Error("Failed loading asset bundle");
            errorDownloadView!.Show(false);
            downloadAssetsView!.Hide(false);
            // Nothing is being opened any more, so the local-load view must not say so beside the error.
            loadLocalAssetsView!.Hide(false);
        }
        else
        {
            Log.Info("assetLoaded " + product);
        }
        yield return Wait.EndOfFrame;
        var finish = FinishVisit(product);
        while (finish.MoveNext()) yield return finish.Current;
    }

    /// <summary>Waits for the datasets' outcome, then closes the loading panel, and reloads the scene after a download.</summary>
    private IEnumerator<Wait> FinishVisit(string product)
    {
        var downloads = DownloadManager.instance!;
        while (datasetLoaded == LoadedState.LOADING) yield return Wait.EndOfFrame;
        if (datasetLoaded == LoadedState.FAILED)
        {
            Log.Error("Failed loading asset bundle");
            // The line above names the bundle for what is the pages' failure; this one says which.
            if (DynamicDataSetLoader.instance is { FailedDataSets.Count: > 0 } loader)
                Log.Error($"The pages of '{product}' cannot be recognised: the dataset {string.Join(", ", loader.FailedDataSets.Select(n => $"'{n}'"))} did not load. Try again loads it again.");
            errorDownloadView!.Show(false);
        }
        else
        {
            Log.Info("datasetLoaded " + product);
        }
        yield return Wait.EndOfFrame;

        Close_LoadingPanel();
        // The reload is for content that arrived: after a failed load it would only fail again, in a
        // loop of reloads, so the scene stays with its error view and the retry button.
        if (downloads.CheckDownloadComplete() && assetLoaded == LoadedState.SUCCEEDED)
        {
            downloadAssetsView!.Hide(false);
            // The scene it is in, again: a Demo visit stays a Demo visit.
            SceneLoader.LoadScene(GameObject.Scene?.Name ?? ProductScenes.ARScene);
        }
    }

    public void UpdateLoadingBar(float progress) => LoadingBar()?.UpdateProgress(progress / 100f);

    public void ResetLoadingBar(float progress) => LoadingBar()?.UpdateProgress(0);

    public void Close_LoadingPanel() => downloadAssetsView!.GameObject.SetActive(false);

    public void Open_HelpPanel() { }

    public void Close_HelpPanel() { }

    private DownloadObjectHandler? LoadingBar()
    {
        var handler = downloadAssetsView!.GameObject.GetComponentInChildren<DownloadObjectHandler>(includeInactive: true);
        if (handler is null) Log.Error("The download view has no DownloadObjectHandler; the loading bar cannot move.");
        return handler;
    }
}
