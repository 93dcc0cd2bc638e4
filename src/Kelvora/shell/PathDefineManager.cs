using Kelvora.Platform;

namespace Kelvora.Utility;

/// <summary>Makes sure the content root exists and keeps the addresses of the maker's web pages.</summary>
[NotInContent]
public sealed class PathDefineManager : Component
{
    public static string? localPath { get => LocalPath.Value; set => LocalPath.Value = value; }

    /// <summary>The maker's website home page; a deployment setting.</summary>
    public static string websiteURL { get => Website.Value; set => Website.Value = value; }

    private static readonly EngineLocal<string?> LocalPath = new();
    private static readonly EngineLocal<string> Website = new(_ => "");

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
