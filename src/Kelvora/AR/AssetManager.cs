using Kelvora.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;

namespace Kelvora.AR;

/// <summary>
/// Turns a product title into live content in the AR scene: finds the product's bundle in the
/// platform folder or has the download manager fetch it, opens it while the AR scene manager's
/// loading bar follows, places a copy of the product's object, switches tracking on, hides the
/// loading views, frees the bundle and reports the outcome to the AR scene manager. A product is
/// placed only as the version the platform manifest lists; a local copy of another version is
/// fetched again. Without a readable manifest a local copy still loads (offline use), but nothing
/// is downloaded, since nothing could vouch for it; every attempt reads the manifest again, so a
/// retry once the server answers downloads. The paths, the manifest and the opening of the bundle
/// are the visit service's.
/// </summary>
[NotInContent]
public sealed class AssetManager : Component
{
    public static AssetManager? instance { get => Singleton<AssetManager>.Instance; set => Singleton<AssetManager>.Instance = value; }

    protected override void Awake() => instance = this;

    public IEnumerator<Wait> LoadAndInstantiateObject(string assetBundleName, string assetName)
    {
        var scene = ARSceneManager.instance!;
        // The title names a file in the platform folder; one that could name another place is refused.
        if (!FileNames.IsPlainName(assetBundleName))
        {
            Log.Error($"Refusing to load the bundle '{assetBundleName}': a product title must be a plain file name.");
            scene.Set_assetLoaded(LoadedState.FAILED);
            yield break;
        }

        var visit = VisitService.Current;
        var bundlePath = VisitService.BundlePath(assetBundleName);
        var downloads = DownloadManager.instance!;
        // Each attempt asks for the manifest: one that could not be read when the scene started is read again now.
        var manifestRead = visit.ReadManifest();
        yield return Wait.Until(manifestRead);
        var manifest = manifestRead.Manifest;
        var listed = manifest?.HashOf(assetBundleName);
        if (manifest is not null && listed is null)
        {
            Log.Error($"The bundle manifest does not list '{assetBundleName}', so it is not loaded.");
            scene.Set_assetLoaded(LoadedState.FAILED);
            yield break;
        }
        // A copy too damaged to name its version is left to the load, which reports it.
        if (listed is not null && downloads.HasLocal(bundlePath) && BundleFile.ReadContents(bundlePath) is { } local && local.Hash.ToString() != listed)
        {
            Log.Error($"The local copy of '{assetBundleName}' is not the version the bundle manifest lists ({listed}): fetching it again.");
            RemoveFailedBundle(bundlePath);
        }

        if (downloads.HasLocal(bundlePath))
        {
            Log.Info(assetBundleName + " has local");
        }
        else if (manifest is null)
        {
            Log.Error($"'{assetBundleName}' is not downloaded: the bundle manifest could not be read to vouch for it.");
            scene.Set_assetLoaded(LoadedState.FAILED);
            yield break;
        }
        else
        {
            StartRoutine(downloads.DownloadAssetsForProduct(assetName));
            yield return Wait.Until(downloads.AllDownloaded);
        }

        Log.Info("Loading Assetbundle at: " + bundlePath);
        var open = visit.OpenProduct(assetBundleName, listed);
        while (!open.IsDone)
        {
            var percent = (int)(open.Progress * 100);
            Log.Info("Loading... " + percent);
            scene.UpdateLoadingBar(percent);
            yield return Wait.NextFrame;
        }
        scene.UpdateLoadingBar(100);
        if (open.Bundle is not { } bundle)
        {
            Log.Info("Failed to load AssetBundle!");
            RemoveFailedBundle(bundlePath);
            scene.Set_assetLoaded(LoadedState.FAILED);
            yield break;
        }

        var request = bundle.LoadAssetAsync(assetName);
        yield return Wait.Until(request);
        Log.Info(assetName);
        var template = request.asset;
        template?.SetActive(true);
        var copy = template?.Instantiate();
        if (copy is not null)
        {
            TrackingCamera.Instance!.Enabled = true;
            scene.downloadAssetsView!.Hide(false);
            scene.loadLocalAssetsView!.Hide(false);
        }
        bundle.Unload();
        scene.Set_assetLoaded(LoadedState.SUCCEEDED);
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
    }

    /// <summary>
    /// A local bundle that fails its checks would fail the same way on every retry: it is removed,
    /// so the retry downloads it again.
    /// </summary>
    private static void RemoveFailedBundle(string bundlePath)
    {
        if (!File.Exists(bundlePath)) return;
        try
        {
            File.Delete(bundlePath);
            Log.Info("Removed the local bundle " + bundlePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not remove the local bundle {bundlePath}: {e.Message}");
        }
    }
}
