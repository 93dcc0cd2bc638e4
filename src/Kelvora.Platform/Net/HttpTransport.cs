using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kelvora.Files;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Net;

/// <summary>
/// The app's HTTPS client, one per set of <see cref="HttpSettings"/> (each engine has one). Server certificates are verified against the system store
/// and, when set, the certificates of <see cref="NetSettings.TrustedCertificateFile"/>; nothing accepts
/// every certificate. Redirects are followed only within the same host.
/// </summary>
public static class HttpTransport
{
    private const int MaxRedirects = 5;

    /// <summary>Largest trusted certificate file read: far beyond any real chain.</summary>
    public const long MaxCertificateBytes = 1 << 20;

    /// <summary>The running engine's client.</summary>
    public static HttpClient Client => NetSettings.Current.Client;

    internal static HttpClient Create(HttpSettings settings)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = NetSettings.DefaultReadTimeout,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, certificate, chain, errors) => ValidateCertificate(settings, certificate, chain, errors) },
            ConnectCallback = CloseNotifyCheck.ConnectAsync,
            PlaintextStreamFilter = CloseNotifyCheck.Filter,
        };
        // Each transfer sets its own read timeout; a whole-request limit would cut large files.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Sends a request made by <paramref name="makeRequest"/> for each address with the client of
    /// <paramref name="settings"/>, following redirects on the same scheme, host and port; a redirect
    /// elsewhere throws <see cref="TransferRefusedException"/>.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpSettings settings, Uri address, Func<Uri, HttpRequestMessage> makeRequest, CancellationToken token)
    {
        var current = address;
        for (var hop = 0; ; hop++)
        {
            var response = await settings.Client.SendAsync(makeRequest(current), HttpCompletionOption.ResponseHeadersRead, token);
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is null)
                return response;
            var next = new Uri(current, response.Headers.Location);
            response.Dispose();
            if (!SameOrigin(address, next)) throw new TransferRefusedException($"refused a redirect from {address.Host} to another host: {next}");
            if (hop >= MaxRedirects) throw new TransferRefusedException($"too many redirects from {address}");
            current = next;
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    private static bool ValidateCertificate(HttpSettings settings, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // Only an unknown issuer can be fixed by extra trust; a wrong name or a missing certificate cannot.
        if (certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors) return false;
        var trusted = TrustedCertificates(settings);
        if (trusted is null || trusted.Count == 0) return false;

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(trusted);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        using var leaf = new X509Certificate2(certificate);
        return custom.Build(leaf);
    }

    /// <summary>The certificates of a PEM or DER file; a file without any is a <see cref="CryptographicException"/>.</summary>
    public static X509Certificate2Collection LoadTrustFile(string path)
    {
        var bytes = RegularFile.ReadAllBytes(path, MaxCertificateBytes);
        var certificates = new X509Certificate2Collection();
        try
        {
            certificates.ImportFromPem(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (CryptographicException)
        {
        }
        if (certificates.Count == 0) certificates.Add(X509CertificateLoader.LoadCertificate(bytes));
        return certificates;
    }

    private static X509Certificate2Collection? TrustedCertificates(HttpSettings settings)
    {
        var path = settings.TrustedCertificateFile;
        if (string.IsNullOrEmpty(path)) return null;
        lock (settings)
        {
            try
            {
                var written = File.GetLastWriteTimeUtc(path);
                if (settings.Trusted is { } cached && cached.Path == path && cached.Written == written) return cached.Certificates;
                var certificates = LoadTrustFile(path);
                settings.Trusted = (path, written, certificates);
                return certificates;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                Log.Error($"The trusted certificate file {path} could not be read: {e.Message}");
                return null;
            }
        }
    }
}

/// <summary>A request the client will not make or follow (an address or redirect it does not trust).</summary>
public sealed class TransferRefusedException(string message) : Exception(message);
