using System.Globalization;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Scenes;

namespace Kelvora.Shell;

/// <summary>Opens scenes by name or build index, at once or in the background behind a loading canvas.</summary>
public sealed class SimpleSceneLoader : Component
{
    /// <summary>The loading screen shown while a scene loads in the background.</summary>
    public GameObject? loadingCanvas;

    public void LoadSceneNameWithoutLoading(string SceneName) => SceneLoader.LoadScene(SceneName);

    public void LoadSceneNumberWithoutLoading(int SceneNo) => SceneLoader.LoadScene(SceneNo);

    public void LoadSceneNameWithLoading(string SceneName)
    {
        GC.Collect();
        Application.UnloadUnusedAssets();
        loadingCanvas!.SetActive(true);
        StartRoutine(LoadInBackground(() => SceneLoader.LoadSceneAsync(SceneName)));
    }

    public void LoadSceneNumberWithLoading(int SceneNo)
    {
        loadingCanvas!.SetActive(true);
        StartRoutine(LoadInBackground(() => SceneLoader.LoadSceneAsync(SceneNo)));
    }

    private IEnumerator<Wait> LoadInBackground(Func<SceneLoadOperation> start)
    {
        Log.Info("Loading scene");
        var load = start();
        Log.Info("Progress" + load.Progress.ToString(CultureInfo.InvariantCulture));
        while (!load.IsDone)
        {
            // Checks come quickly at first and up to a second apart as the load nears its end.
            yield return Wait.ForSeconds(Math.Clamp(load.Progress / 0.9f, 0f, 1f));
            yield return Wait.NextFrame;
        }
        loadingCanvas!.SetActive(false);
    }
}
