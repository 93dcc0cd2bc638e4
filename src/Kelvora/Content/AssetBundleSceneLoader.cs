using System.Globalization;
using Kelvora.Files;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Content;

/// <summary>
/// Opens the scene packed in the sample bundle "brl_ocean" through an asset-bundle manager that
/// reads the streaming assets, holds it back at 90 % until it may activate, and shows the run's
/// state with the scene's panels. Its operations are bound to the scene's buttons.
/// </summary>
[NotInContent]
public sealed class AssetBundleSceneLoader : Component
{
    public const string SampleBundle = "brl_ocean";

    /// <summary>The version of the sample bundle that the cache check asks about.</summary>
    public const string SampleHash = "1cb7bf616bb5ccea0795938978afe4ba";

    public static AssetBundleSceneLoader? instance { get => Singleton<AssetBundleSceneLoader>.Instance; set => Singleton<AssetBundleSceneLoader>.Instance = value; }

    public GameObject? ProgressBar;
    public GameObject? InternetDownlaoder;
    public GameObject? downloadingAssetPanel;
    public GameObject? NointernetConnection;
    public GameObject? errorABM;
    public Text? loadingpercent;
    public bool allowLoading;
    public List<string> BrimletButtons = new();

    /// <summary>
    /// The sample content bucket: the content server's origin with the given path. The manager
    /// reads the streaming assets instead, so the address only shows in its log lines.
    /// </summary>
    public static string SampleBaseUri(string path) =>
        Uri.TryCreate(Defines.defaultURL, UriKind.Absolute, out var server) ? server.GetLeftPart(UriPartial.Authority) + path : path;

    protected override void Awake() => instance = this;

    public void OnClickYes()
    {
        var url = SampleBaseUri("/Brimlet/Android");
        Log.Error(url);
        Log.Error(SampleBundle);
        StartRoutine(DownloadModel(url, SampleBundle));
    }

    public void TestFunction()
    {
        StartRoutine(DownloadModel(SampleBaseUri("/Brimlet/"), SampleBundle));
        LogCacheCheck();
    }

    public void OnClickStartAssetBundle()
    {
        // Our content layout is the Android one, so the manifest copy that platform needs is made here too.
        if (Defines.platformName == AssetBundleManager.DefaultPlatform) CopyManifestToPersistentData();
        OnClickYes();
        LogCacheCheck();
    }

    public void CleanCache() => BundleCache.ClearCache(0);

    public void AllowSceneLoad() => allowLoading = true;

    public IEnumerator<Wait> DownloadModel(string url, string bundlename)
    {
        Log.Info("DownloadMOdel");
        var abm = new AssetBundleManager();
        abm.SetBaseUri(url);
        abm.UseStreamingAssetsFolder();
        var init = abm.Initialize();
        yield return Wait.Until(init);

        downloadingAssetPanel!.SetActive(true);
        if (!init.Success)
        {
            downloadingAssetPanel.SetActive(false);
            errorABM!.SetActive(true);
            abm.Dispose();
            Log.Error("Error initializing ABM.");
            yield break;
        }

        var fetch = abm.GetBundle(bundlename);
        yield return Wait.Until(fetch);
        downloadingAssetPanel.SetActive(false);
        var bundle = fetch.AssetBundle;
        if (bundle is null)
        {
            InternetDownlaoder!.SetActive(false);
            NointernetConnection!.SetActive(true);
            abm.Dispose();
            yield break;
        }

        InternetDownlaoder!.SetActive(false);
        ProgressBar!.SetActive(true);
        var scenes = bundle.GetAllScenePaths();
        if (scenes.Length == 0)
        {
            // Nothing to open: say so where the user looks, and let the bundle go.
            Log.Error($"The bundle {bundlename} holds no scene.");
            ProgressBar.SetActive(false);
            errorABM!.SetActive(true);
            abm.Dispose();
            yield break;
        }
        var load = SceneLoader.LoadSceneAsync(scenes[^1]);
        load.allowSceneActivation = false;

        while (!load.IsDone)
        {
            var percent = load.Progress * 100;
            var text = percent.ToString(CultureInfo.InvariantCulture);
            Log.Info("Loading progress: " + text + "%");
            loadingpercent!.text = text + "%";
            allowLoading = true;
            if (load.Progress >= 0.9f && allowLoading)
            {
                Log.Info("Trying to unload");
                abm.UnloadBundle(bundle);
                abm.Dispose();
                Log.Info("Unloaded");
                CreateMarkerFiles();
                load.allowSceneActivation = true;
            }
            yield return Wait.NextFrame;
        }
    }

    private void LogCacheCheck()
    {
        var cached = BundleCache.IsVersionCached(SampleBundle, Hash128.Parse(SampleHash));
        Log.Info("Check if cached: " + SampleBundle + " " + SampleHash + " " + (cached ? "True" : "False"));
    }

    private void CopyManifestToPersistentData()
    {
        var source = PathJoin.Join(Application.streamingAssetsPath, SampleBundle + ".manifest");
        try
        {
            AtomicFile.WriteAllBytes(Application.persistentDataPath + "/" + Defines.platformName, RegularFile.ReadAllBytes(source, BundleManifest.MaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The bundle manifest {source} could not be copied: {e.Message}");
        }
    }

    private void CreateMarkerFiles()
    {
        for (var i = 0; i < BrimletButtons.Count; i++)
        {
            var path = Application.persistentDataPath + "/downloadchecker" + i.ToString(CultureInfo.InvariantCulture) + ".json";
            Log.Error(path);
            if (File.Exists(path)) continue;
            try
            {
                AtomicFile.WriteAllText(path, "false");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The marker file {path} could not be written: {e.Message}");
            }
        }
    }
}
