using Kelvora.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Connectivity;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;

namespace Kelvora.Shell;

/// <summary>
/// Where product content lives: on the content server and on this machine. One instance survives
/// scene loads; the settings are static, read directly by the content pipeline, and each engine
/// starts with its own.
/// </summary>
[NotInContent]
public sealed class Defines : Component
{
    public static Defines? instance { get => Singleton<Defines>.Instance; set => Singleton<Defines>.Instance = value; }

    /// <summary>Content base URL: the server folder holding this client's products; a deployment setting ending in "/".</summary>
    public static string defaultURL { get => SystemSettings.Running.DefaultUrl; set => SystemSettings.Running.DefaultUrl = value; }

    public static string currentContentVersion { get => SystemSettings.Running.CurrentContentVersion; set => SystemSettings.Running.CurrentContentVersion = value; }

    public static string contentURL { get => SystemSettings.Running.ContentUrl; set => SystemSettings.Running.ContentUrl = value; }

    public static string? localPath { get => SystemSettings.Running.LocalPath; set => SystemSettings.Running.LocalPath = value; }

    public static string platformName { get => SystemSettings.Running.PlatformName; set => SystemSettings.Running.PlatformName = value; }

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
