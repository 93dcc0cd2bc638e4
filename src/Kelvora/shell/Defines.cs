using Kelvora.Platform;

namespace Kelvora;

/// <summary>
/// Where product content lives: on the content server and on this machine. One instance survives
/// scene loads; the settings are static and read directly by the content pipeline.
/// </summary>
[NotInContent]
public sealed class Defines : Component
{
    public static Defines? instance;

    /// <summary>Content base URL: the server folder holding this client's products; a deployment setting ending in "/".</summary>
    public static string defaultURL = "";

    public static string currentContentVersion = "version1";

    public static string contentURL = "";

    public static string? localPath;

    public static string platformName = "Android";

    static Defines() => StaticState.Register(ResetStatics);

    /// <summary>Back to the start-of-run values; the deployment setting <see cref="defaultURL"/> stays.</summary>
    public static void ResetStatics()
    {
        instance = null;
        currentContentVersion = "version1";
        contentURL = defaultURL;
        localPath = null;
        platformName = "Android";
    }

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
        localPath = Application.persistentDataPath + "/content/";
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
