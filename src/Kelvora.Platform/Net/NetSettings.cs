namespace Kelvora.Platform;

/// <summary>Deployment settings of the app's HTTPS client.</summary>
public static class NetSettings
{
    public static readonly TimeSpan DefaultReadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A PEM or DER file of certificates trusted besides the system store (a content server with its
    /// own certificate, such as `corvelle serve`'s loopback one); null trusts the system store only.
    /// </summary>
    public static string? TrustedCertificateFile { get; set; }

    /// <summary>How long a transfer may wait for the server's headers or for the next bytes of a body before it fails.</summary>
    public static TimeSpan ReadTimeout { get; set; } = DefaultReadTimeout;

    public static readonly TimeSpan DefaultSlowTransferWindow = TimeSpan.FromSeconds(60);

    /// <summary>A body that brings less than <see cref="SlowTransferMinimumBytes"/> in this time fails, so a trickling server cannot hold a download for ever.</summary>
    public static TimeSpan SlowTransferWindow { get; set; } = DefaultSlowTransferWindow;

    public const int SlowTransferMinimumBytes = 1024;
}
