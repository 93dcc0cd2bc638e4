using Corvelle.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Net;
using Kelvora.Shell;

namespace Corvelle.Cli;

/// <summary>
/// `--product TITLE` names a product on the content server: a title the server does not offer (a
/// typo) is said at once, by name, rather than shown as a failed download.
/// </summary>
internal static class ProductCheck
{
    /// <summary>
    /// Why the product cannot be opened, or null when the server offers it or cannot be asked (offline
    /// runs show their own view). Asked before any engine runs, with a client that trusts <paramref name="trustedCertificateFile"/> as the run's will.
    /// </summary>
    public static string? Missing(string contentBaseUrl, string product, string? trustedCertificateFile)
    {
        var url = BundleManifest.UrlFor(PathJoin.Join(contentBaseUrl, ServerLayout.VersionFolder), ServerLayout.PlatformName);
        using var settings = new HttpSettings { TrustedCertificateFile = trustedCertificateFile };
        var (manifest, _) = BundleManifestFetch.FetchAsync(settings, url).GetAwaiter().GetResult();
        if (manifest is null || manifest.Names.Contains(product)) return null;
        return $"the content server has no product '{product}' (it offers: {string.Join(", ", manifest.Names.Order(StringComparer.Ordinal).Select(n => $"'{n}'"))})";
    }
}
