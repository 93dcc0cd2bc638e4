using Corvelle.ContentServer;

namespace Kelvora.Testing;

/// <summary>
/// The real content server on a free loopback port over a temporary folder. Every server of the test
/// run has the certificate at <see cref="CertificatePath"/>, which a test's engine is told to trust.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    // One certificate for the whole test run: generating a key per test is slow and proves nothing more.
    private static readonly Lazy<string> CertificateFolder = new(() => Directory.CreateTempSubdirectory("corvelle-test-cert-").FullName);
    private readonly List<string> _requests = new();

    private LoopbackServer(string root)
    {
        Root = root;
        Server = Listen("https://127.0.0.1:0");
    }

    private ContentServer Listen(string url) => ContentServer.StartAsync(new ContentServerOptions
    {
        Root = Root,
        Urls = [url],
        CertificateFolder = CertificateFolder.Value,
        Log = line => { lock (_requests) _requests.Add(line); },
    }).GetAwaiter().GetResult();

    /// <summary>The server goes away: its port closes, its folder stays.</summary>
    public void Stop() => Server.StopAsync().GetAwaiter().GetResult();

    /// <summary>The server comes back on the same port and folder.</summary>
    public void Resume()
    {
        var address = Server.BaseAddress;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server = Listen($"https://127.0.0.1:{address.Port}");
    }

    public static string CertificatePath => Path.Combine(CertificateFolder.Value, LoopbackCertificate.CertificateFileName);

    public static System.Security.Cryptography.X509Certificates.X509Certificate2 Certificate =>
        LoopbackCertificate.LoadOrCreate(CertificateFolder.Value, out _);

    public static LoopbackServer Start() => new(Directory.CreateTempSubdirectory("corvelle-serve-").FullName);

    public string Root { get; }

    public ContentServer Server { get; private set; }

    public IReadOnlyList<string> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public string Url(string relative) => new Uri(Server.BaseAddress, relative).ToString();

    /// <summary>Writes a file under the root; returns its bytes.</summary>
    public byte[] WriteFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public static byte[] RandomBytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
