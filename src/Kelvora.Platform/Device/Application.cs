using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Device;

/// <summary>The running app: its folders, links out and quitting.</summary>
public static class Application
{
    public static string persistentDataPath => Engine.Current.Folders.PersistentDataPath;

    public static string streamingAssetsPath => Engine.Current.Folders.StreamingAssetsPath;

    public static string dataPath => Engine.Current.Folders.AssetsPath;

    public static string temporaryCachePath => Engine.Current.Folders.TemporaryCachePath;

    public static void OpenURL(string url)
    {
        var shell = Engine.Current.Shell.Shell;
        if (shell is null || !shell.OpenUrl(url)) Log.Error($"Could not open {url}: no handler for addresses.");
    }

    /// <summary>Starts an installed app; false when it is not installed (the caller may open its store page).</summary>
    public static bool LaunchApp(string appId) => Engine.Current.Shell.Shell?.LaunchApp(appId) ?? false;

    /// <summary>Ends the app after the current frame.</summary>
    public static void Quit() => Engine.Current.Shell.RequestQuit();

    /// <summary>Releases assets nothing refers to any more; done at once here, the operation is for callers that wait on it.</summary>
    public static IOperation UnloadUnusedAssets()
    {
        Engine.Current.Services.Get<AssetHooks>().UnloadUnused?.Invoke();
        return PendingOperation.Done();
    }
}
