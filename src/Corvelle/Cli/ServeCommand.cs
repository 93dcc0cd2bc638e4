/*
 * Checks the command line, starts the content server and then blocks until a signal arrives.
 * Options and the certificate are settled before the server starts, so a bad one ends the command
 * with nothing listening. Mistakes in the options leave as UsageException and an unreadable
 * certificate as CommandFailedException, while a failed start returns through Failed. After the
 * signal the server is disposed and the exit code is 0.
 */
using Corvelle.ContentServer;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Storage;

namespace Corvelle.Cli;

/// <summary>`corvelle serve`: the static HTTPS content store, until Ctrl+C.</summary>
internal sealed class ServeCommand : SubCommand
{
    public override string Name => "serve";

    protected override IReadOnlyList<string> Forms => ["corvelle serve --root DIR [--urls https://127.0.0.1:8443] [--cert FILE --key FILE]"];

    public override int Run(string[] args)
    {
        var options = Options.Parse(args, [], ["--root", "--urls", "--cert", "--key"]).WithoutArguments();
        var root = options.Get("--root") ?? throw new UsageException("serve needs --root DIR");
        var urls = (options.Get("--urls") ?? "https://127.0.0.1:8443").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The scheme test is needed beside the parse: "localhost:8443" parses as an absolute
        // address whose scheme is "localhost", and is refused here.
        foreach (var url in urls)
            if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("https" or "http"))
                throw new UsageException($"--urls needs addresses such as https://127.0.0.1:8443 (a port from 0 to 65535), not '{UntrustedText.Quote(url)}'");
        var certFile = options.Get("--cert");
        var keyFile = options.Get("--key");
        if ((certFile is null) != (keyFile is null)) throw new UsageException("--cert and --key go together");
        // Null when neither option is given; the server then reports the path of the certificate
        // it wrote, which is printed below for clients.
        var certificate = certFile is null ? null : LoadCertificate(certFile, keyFile!);

        var serverOptions = new ContentServerOptions
        {
            Root = root,
            Urls = urls,
            Certificate = certificate,
            CertificatePath = certFile is null ? null : Path.GetFullPath(certFile),
            CertificateFolder = Path.Combine(AppFolders.ForDesktop(AppCommand.AppName, AppCommand.AssetsPath).PersistentDataPath, "serve"),
            Log = line => Console.WriteLine(line),
        };

        ContentServer.ContentServer server;
        try
        {
            server = ContentServer.ContentServer.StartAsync(serverOptions).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            return Failed(e.Message);
        }

        Console.WriteLine($"Serving {Path.GetFullPath(root)} at {server.BaseAddress}");
        if (certFile is null)
            Console.WriteLine($"Certificate written to {server.CertificatePath} (clients trust it with --trust-cert {server.CertificatePath})");
        foreach (var url in urls.Where(u => u.StartsWith("http://", StringComparison.OrdinalIgnoreCase)))
            Console.WriteLine($"Warning: {url} is plain HTTP: nothing sent from it is encrypted, and the app fetches only https addresses.");
        Console.WriteLine("Press Ctrl+C to stop.");

        // Serving until stopped is the command's work, so a signal is its normal end.
        using var signals = new QuitSignals();
        // Blocks this thread until the first SIGINT or SIGTERM cancels the token.
        signals.Token.WaitHandle.WaitOne();
        // The signal's deadline is already running: if disposal outlasts QuitSignals.Grace, the
        // process ends with 130 or 143 instead of 0.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Turns the expected read and parse failures into one CommandFailedException naming both
    /// files; other exceptions pass through unchanged.
    /// </summary>
    private static System.Security.Cryptography.X509Certificates.X509Certificate2 LoadCertificate(string certFile, string keyFile)
    {
        try
        {
            return LoopbackCertificate.LoadPem(certFile, keyFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            throw new CommandFailedException($"--cert {certFile} --key {keyFile} is not a PEM certificate with its key: {e.Message}");
        }
    }
}
