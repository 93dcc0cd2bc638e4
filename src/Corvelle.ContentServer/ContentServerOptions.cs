using System.Security.Cryptography.X509Certificates;

namespace Corvelle.ContentServer;

public sealed record ContentServerOptions
{
    /// <summary>The folder served; nothing outside it is reachable.</summary>
    public required string Root { get; init; }

    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["https://127.0.0.1:8443"];

    /// <summary>The server's certificate with its key; null makes (or reuses) a loopback one in <see cref="CertificateFolder"/>.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>The public certificate file clients can trust, when <see cref="Certificate"/> was given.</summary>
    public string? CertificatePath { get; init; }

    /// <summary>Where a generated loopback certificate is kept.</summary>
    public string? CertificateFolder { get; init; }

    /// <summary>Receives one line per request.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Gives true once the root's files are in place and false when they could not be made; until
    /// then requests wait, and after a false they are refused with 503. Null: the root is ready.
    /// </summary>
    public Task<bool>? ContentReady { get; init; }
}
