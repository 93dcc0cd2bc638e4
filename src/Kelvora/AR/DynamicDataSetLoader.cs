using Kelvora.Content;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;

namespace Kelvora.AR;

/// <summary>
/// Finds which of the scene's wanted datasets ship with the app and, each time the tracking kit has
/// started, loads and activates them in the image tracker. In a product's scene the visited product's
/// own datasets, out of its bundle, come first: once its bundle has opened they are loaded instead,
/// and the shipped ones only for a product that brings none.
/// </summary>
[NotInContent]
public class DynamicDataSetLoader : Component
{
    public static DynamicDataSetLoader? instance { get => Singleton<DynamicDataSetLoader>.Instance; set => Singleton<DynamicDataSetLoader>.Instance = value; }

    /// <summary>Names of the datasets this scene wants; set in the scene.</summary>
    public List<string> datasetsToLoad = new();

    /// <summary>The wanted names found in the dataset folder, each once, in listing order.</summary>
    public List<string> dataSetFileNames = new();

    /// <summary>Set in a product's scene: the visited product's own datasets replace the shipped ones.</summary>
    public bool productDatasets;

    /// <summary>The datasets this loader loaded; the kit outlives the scene, so they are let go with it.</summary>
    private readonly List<DataSet> _loaded = new();

    /// <summary>The datasets that failed to load or to activate in the last loading, by name.</summary>
    public IReadOnlyList<string> FailedDataSets { get; private set; } = [];

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        foreach (var file in ListDataSetFiles())
        {
            var name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(file));
            if (datasetsToLoad.Contains(name) && !dataSetFileNames.Contains(name)) dataSetFileNames.Add(name);
        }
        TrackingKit.Instance.RegisterStartedCallback(LoadDataSet);
    }

    protected override void OnDestroy()
    {
        if (!Engine.IsRunning) return;
        TrackingKit.Instance.UnregisterStartedCallback(LoadDataSet);
        // A reloaded scene loads its own copies; two copies of a page would match each other's features.
        foreach (var dataSet in _loaded) TrackingKit.Instance.ImageTracker.DestroyDataSet(dataSet);
        _loaded.Clear();
    }

    public void LoadDataSet()
    {
        var title = Prefs.GetString("ProductTitle", "");
        // The scene opened with no product chosen brings the scene's own datasets.
        if (!productDatasets || title.Length == 0)
        {
            Load(dataSetFileNames, TrackingKit.DataSetFolder);
            return;
        }
        // Pages known from an earlier opening of the product (the scene reloaded) load at once, so a
        // page in view is not lost between the two scenes.
        var pages = VisitService.Current.PagesOf(title);
        if (pages.IsDone) LoadProductPages(pages);
        else StartRoutine(LoadProductDataSets(pages));
    }

    /// <summary>
    /// Loads the datasets again after a failure (a retry): those loaded before are let go first, so
    /// no page is tracked twice.
    /// </summary>
    public void ReloadDataSets()
    {
        foreach (var dataSet in _loaded) TrackingKit.Instance.ImageTracker.DestroyDataSet(dataSet);
        _loaded.Clear();
        LoadDataSet();
    }

    private IEnumerator<Wait> LoadProductDataSets(ProductPages pages)
    {
        yield return Wait.Until(pages);
        LoadProductPages(pages);
    }

    private void LoadProductPages(ProductPages pages)
    {
        if (pages.DatasetNames.Count == 0) Load(dataSetFileNames, TrackingKit.DataSetFolder);
        else Load(pages.DatasetNames, pages.Folder, VisitService.Current.TakeFoundPage(pages.Title));
    }

    /// <param name="seen">A page of the product seen in the menu: the tracker follows it from there, with no search of its own.</param>
    private void Load(IReadOnlyList<string> names, string folder, FoundPage? seen = null)
    {
        var tracker = TrackingKit.Instance.ImageTracker;
        var failed = new List<string>();
        foreach (var name in names)
        {
            Log.Info("TRY: " + name);
            var dataSet = tracker.CreateDataSet();
            if (!dataSet.Load(name, folder))
            {
                Log.Error("<color=yellow>Failed to load dataset: '" + name + "'</color>");
                failed.Add(name);
                continue;
            }
            Log.Info(name);
            _loaded.Add(dataSet);
            // Handed over before the page can be tracked, so no frame searches for it first.
            if (seen is not null && dataSet.Description!.Targets.Any(t => t.Name == seen.Target))
            {
                tracker.Expect(seen.Target, seen.Homography);
                Log.Info($"The page '{seen.Target}' shown in the menu is followed from where it was seen.");
                seen = null;
            }
            tracker.Stop();
            if (!tracker.ActivateDataSet(dataSet))
            {
                Log.Info("<color=yellow>Failed to Activate DataSet: " + name + "</color>");
                failed.Add(name);
            }
            if (!tracker.Start()) Log.Info("<color=yellow>Tracker Failed to Start.</color>");
        }
        FailedDataSets = failed;
        // The AR scene manager waits for this outcome before it finishes the visit.
        if (IsLive(ARSceneManager.instance)) ARSceneManager.instance!.Set_datasetLoaded(failed.Count == 0 ? LoadedState.SUCCEEDED : LoadedState.FAILED);
    }

    private static string[] ListDataSetFiles()
    {
        var folder = TrackingKit.DataSetFolder;
        if (!Directory.Exists(folder)) return [];
        // The listing order of the file system is not stable; name order stands in for it.
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files!;
    }
}
