using Kelvora.Content;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Scenes;

namespace Kelvora.Utility;

/// <summary>Makes sure the content root exists and keeps the addresses of the maker's web pages.</summary>
[NotInContent]
public sealed class PathDefineManager : Component
{
    public static string? localPath { get => SystemSettings.Running.UtilityLocalPath; set => SystemSettings.Running.UtilityLocalPath = value; }

    /// <summary>The maker's website home page; a deployment setting.</summary>
    public static string websiteURL { get => SystemSettings.Running.WebsiteUrl; set => SystemSettings.Running.WebsiteUrl = value; }

    public static string privacyPolicyURL => websiteURL + "/privacy-policy";

    protected override void Awake()
    {
        localPath = VisitService.ContentRoot;
        if (!Directory.Exists(localPath)) Directory.CreateDirectory(localPath);
    }

    public static bool IsLocalPathExist(string contentName) =>
        Directory.Exists(VisitService.ContentRoot + contentName);

    public void WebsiteURL() => Application.OpenURL(websiteURL);

    public void PrivacyPolicyURL() => Application.OpenURL(privacyPolicyURL);
}
