namespace Kelvora.Platform;

/// <summary>Hands addresses and app launches to the desktop; the desktop host runs them with xdg-open.</summary>
public interface IOsShell
{
    /// <summary>Opens an address in the system's handler for it; false when nothing could open it.</summary>
    bool OpenUrl(string url);

    /// <summary>Starts an installed app by its identifier; false when it is not installed.</summary>
    bool LaunchApp(string appId);
}

/// <summary>The requests an app makes of its shell: open addresses, start apps, quit.</summary>
public sealed class ShellRequests
{
    public IOsShell? Shell { get; set; }

    /// <summary>Answers whether a camera can be opened; hosts replace it with their camera sources' answer.</summary>
    public ICameraAvailability Cameras { get; set; } = new AlwaysAvailable();

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    // Every host has a camera source of some kind: the virtual desk or scripted frames.
    private sealed class AlwaysAvailable : ICameraAvailability
    {
        public bool CanOpenCamera() => true;
    }
}

/// <summary>The running app: its folders, links out and quitting.</summary>
public static class Application
{
    /// <summary>The app's name as readers see it.</summary>
    public const string productName = "Corvelle";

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
        AssetHooks.UnloadUnused?.Invoke();
        var done = new PendingOperation();
        done.Complete();
        return done;
    }
}

/// <summary>Hooks that hosts set so engine-level requests reach their caches.</summary>
public static class AssetHooks
{
    /// <summary>Frees cached textures, models and sounds that no object uses.</summary>
    public static Action? UnloadUnused { get => Hook.Value; set => Hook.Value = value; }

    private static readonly EngineLocal<Action?> Hook = new();
}
