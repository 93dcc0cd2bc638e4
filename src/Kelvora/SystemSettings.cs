using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;

namespace Kelvora;

/// <summary>
/// The system's static settings and flags, which keep their values for the whole run: each engine
/// holds its own, behind the static names of the components that own them.
/// </summary>
internal sealed class SystemSettings
{
    /// <summary>The running engine's settings.</summary>
    public static SystemSettings Running => Engine.Current.Services.Get<SystemSettings>();

    // Defines: where product content lives, on the content server and on this machine.
    public string DefaultUrl = "";
    public string CurrentContentVersion = "version1";
    public string ContentUrl = "";
    public string? LocalPath;
    public string PlatformName = AssetBundleManager.DefaultPlatform;

    // PathDefineManager and LinkWebsite: the content root it made, the maker's and the client's web pages.
    public string? UtilityLocalPath;
    public string WebsiteUrl = "";
    public string ClientWebsiteUrl = "";

    // RecordingDefines: the recordings folder.
    public string? RecordingsFolder;

    // ARSceneManager: the connection check.
    public bool ConnectionFound;
    public bool ConnectionAttempted;
}
