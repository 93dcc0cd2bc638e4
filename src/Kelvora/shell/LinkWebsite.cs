using Kelvora.Platform;
using Kelvora.Utility;

namespace Kelvora;

/// <summary>Opens the maker's website, its privacy-policy page and the client's website.</summary>
public sealed class LinkWebsite : Component
{
    /// <summary>The client's (the library's) own website; a deployment setting.</summary>
    public static string clientWebsiteURL { get => ClientWebsite.Value; set => ClientWebsite.Value = value; }

    private static readonly EngineLocal<string> ClientWebsite = new(_ => "");

    public void CompanyWebsite() => Application.OpenURL(PathDefineManager.websiteURL);

    public void ThirdPartyCompanyWebsite() => Application.OpenURL(clientWebsiteURL);

    public void CompanyPrivacyPolicy() => Application.OpenURL(PathDefineManager.privacyPolicyURL);
}
