using Kelvora.Platform;

namespace Kelvora;

/// <summary>
/// Where product content lives: on the content server and on this machine. One instance survives
/// scene loads; the settings are static, read directly by the content pipeline, and each engine
/// starts with its own.
/// </summary>
[NotInContent]
public sealed class Defines : Component
{
    public static Defines? instance { get => Running.Value; set => Running.Value = value; }

    // The running engine's one Defines.
    private static readonly EngineLocal<Defines?> Running = new();

    private sealed class Settings
    {
        public string DefaultUrl = "";
        public string CurrentContentVersion = "version1";
        public string ContentUrl = "";
        public string? LocalPath;
        public string PlatformName = AssetBundleManager.DefaultPlatform;
    }

    private static readonly EngineLocal<Settings> Current = new(_ => new Settings());

    /// <summary>Content base URL: the server folder holding this client's products; a deployment setting ending in "/".</summary>
    public static string defaultURL { get => Current.Value.DefaultUrl; set => Current.Value.DefaultUrl = value; }

    public static string currentContentVersion { get => Current.Value.CurrentContentVersion; set => Current.Value.CurrentContentVersion = value; }

    public static string contentURL { get => Current.Value.ContentUrl; set => Current.Value.ContentUrl = value; }

    public static string? localPath { get => Current.Value.LocalPath; set => Current.Value.LocalPath = value; }

    public static string platformName { get => Current.Value.PlatformName; set => Current.Value.PlatformName = value; }

    protected override void Awake()
    {
        if (!IsLive(instance))
        {
            instance = this;
            GameObject.DontDestroyOnLoad();
        }
        else if (instance != this)
        {
            Destroy();
        }

        contentURL = PathJoin.Join(defaultURL, currentContentVersion);
        Log.Info("Content URL" + contentURL);
        // The reachability monitor verifies access by asking the content server for the platform manifest.
        ReachabilityMonitor.DefaultProbeUrl = BundleManifest.UrlFor(contentURL, platformName);
        localPath = VisitService.ContentRoot;
        if (!Directory.Exists(localPath)) Directory.CreateDirectory(localPath);
    }

    public static Defines GetInstance()
    {
        if (IsLive(instance)) return instance!;
        var holder = new GameObject();
        instance = holder.AddComponent<Defines>();
        holder.Name = "Defines";
        return instance;
    }
}
