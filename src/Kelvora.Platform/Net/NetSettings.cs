using Kelvora.Platform.Core;

namespace Kelvora.Platform.Net;

/// <summary>
/// Deployment settings of the running engine's HTTPS client. Each engine has its own settings and
/// client, so two hosts side by side trust and time out independently; a tool that runs no engine
/// makes an <see cref="HttpSettings"/> of its own and passes it.
/// </summary>
public static class NetSettings
{
    public static readonly TimeSpan DefaultReadTimeout = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan DefaultSlowTransferWindow = TimeSpan.FromSeconds(60);

    /// <summary>The running engine's settings.</summary>
    public static HttpSettings Current => Engine.Current.Services.Get<HttpSettings>();

    /// <summary>
    /// A PEM or DER file of certificates trusted besides the system store (a content server with its
    /// own certificate, such as `corvelle serve`'s loopback one); null trusts the system store only.
    /// </summary>
    public static string? TrustedCertificateFile
    {
        get => Current.TrustedCertificateFile;
        set => Current.TrustedCertificateFile = value;
    }

    /// <summary>How long a transfer may wait for the server's headers or for the next bytes of a body before it fails.</summary>
    public static TimeSpan ReadTimeout
    {
        get => Current.ReadTimeout;
        set => Current.ReadTimeout = value;
    }

    /// <summary>A body that brings less than <see cref="SlowTransferMinimumBytes"/> in this time fails, so a trickling server cannot hold a download for ever.</summary>
    public static TimeSpan SlowTransferWindow
    {
        get => Current.SlowTransferWindow;
        set => Current.SlowTransferWindow = value;
    }

    public const int SlowTransferMinimumBytes = 1024;
}

/// <summary>One set of client settings and the HTTPS client that follows them (see <see cref="NetSettings"/>).</summary>
public sealed class HttpSettings : IDisposable
{
    private readonly Lazy<HttpClient> _client;

    public HttpSettings() => _client = new Lazy<HttpClient>(() => HttpTransport.Create(this));

    /// <inheritdoc cref="NetSettings.TrustedCertificateFile"/>
    public string? TrustedCertificateFile { get; set; }

    /// <inheritdoc cref="NetSettings.ReadTimeout"/>
    public TimeSpan ReadTimeout { get; set; } = NetSettings.DefaultReadTimeout;

    /// <inheritdoc cref="NetSettings.SlowTransferWindow"/>
    public TimeSpan SlowTransferWindow { get; set; } = NetSettings.DefaultSlowTransferWindow;

    /// <summary>The client, made on first use.</summary>
    public HttpClient Client => _client.Value;

    /// <summary>The trusted certificates last read, with the file and time they were read from.</summary>
    internal (string Path, DateTime Written, System.Security.Cryptography.X509Certificates.X509Certificate2Collection Certificates)? Trusted;

    public void Dispose()
    {
        if (_client.IsValueCreated) _client.Value.Dispose();
    }
}
