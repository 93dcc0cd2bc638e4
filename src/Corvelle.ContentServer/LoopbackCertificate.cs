using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kelvora.Files;

namespace Corvelle.ContentServer;

/// <summary>
/// A self-signed certificate for the loopback names (localhost, 127.0.0.1, ::1). It is kept in a
/// folder and reused while valid, so a client that trusts the certificate file once keeps working
/// across server restarts.
/// </summary>
public static class LoopbackCertificate
{
    public const string CertificateFileName = "loopback-cert.pem";
    public const string KeyFileName = "loopback-key.pem";

    /// <summary>Largest certificate or key file read: far beyond any real chain.</summary>
    private const long MaxPemBytes = 1 << 20;

    // Servers started side by side in one process share a folder; one of them writes the pair.
    private static readonly object Gate = new();

    /// <summary>The certificate in <paramref name="folder"/> if it is still valid for a day, else a new one written there.</summary>
    public static X509Certificate2 LoadOrCreate(string folder, out string certificatePath)
    {
        lock (Gate) return LoadOrCreateLocked(folder, out certificatePath);
    }

    private static X509Certificate2 LoadOrCreateLocked(string folder, out string certificatePath)
    {
        Directory.CreateDirectory(folder);
        certificatePath = Path.Combine(folder, CertificateFileName);
        var keyPath = Path.Combine(folder, KeyFileName);
        if (File.Exists(certificatePath) && File.Exists(keyPath))
        {
            try
            {
                var existing = LoadPem(certificatePath, keyPath);
                if (existing.NotAfter > DateTime.Now.AddDays(1)) return existing;
            }
            catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
            {
                // An unreadable pair (or something other than two files) is replaced below.
            }
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Corvelle loopback content server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var created = request.CreateSelfSigned(DateTimeOffset.Now.AddMinutes(-5), DateTimeOffset.Now.AddYears(1));

        // The key is written first and readable by the owner only; the certificate is public.
        // Temporary names of this writer alone, so another process writing the pair cannot take them.
        var tempSuffix = "." + Guid.NewGuid().ToString("N") + ".tmp";
        var keyTemp = keyPath + tempSuffix;
        File.WriteAllText(keyTemp, "");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyTemp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(keyTemp, key.ExportPkcs8PrivateKeyPem());
        File.Move(keyTemp, keyPath, overwrite: true);
        File.WriteAllText(certificatePath + tempSuffix, created.ExportCertificatePem());
        File.Move(certificatePath + tempSuffix, certificatePath, overwrite: true);
        return LoadPem(certificatePath, keyPath);
    }

    /// <summary>A certificate and its private key from PEM files, usable by the server.</summary>
    public static X509Certificate2 LoadPem(string certificateFile, string keyFile)
    {
        using var pem = X509Certificate2.CreateFromPem(
            RegularFile.ReadAllText(certificateFile, MaxPemBytes), RegularFile.ReadAllText(keyFile, MaxPemBytes));
        // Re-import so the key is usable for TLS on every platform (ephemeral PEM keys are not everywhere).
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }
}
