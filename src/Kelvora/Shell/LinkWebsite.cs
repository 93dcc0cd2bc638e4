using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Utility;

namespace Kelvora.Shell;

/// <summary>Opens the maker's website, its privacy-policy page and the client's website.</summary>
public sealed class LinkWebsite : Component
{
    /// <summary>The client's (the library's) own website; a deployment setting.</summary>
    public static string clientWebsiteURL { get => SystemSettings.Running.ClientWebsiteUrl; set => SystemSettings.Running.ClientWebsiteUrl = value; }

    public void CompanyWebsite() => Application.OpenURL(PathDefineManager.websiteURL);

    public void ThirdPartyCompanyWebsite() => Application.OpenURL(clientWebsiteURL);

    public void CompanyPrivacyPolicy() => Application.OpenURL(PathDefineManager.privacyPolicyURL);
}
