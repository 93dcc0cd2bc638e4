using System.Collections.Concurrent;
using Kelvora.Platform.Net;

namespace Corvelle.Cli;

/// <summary>
/// `corvelle fetch`: the app's queued file downloader from the command line, one file after the
/// other into a folder, with a progress bar; the exit code is 1 when any file failed.
/// </summary>
internal sealed class FetchCommand : SubCommand
{
    public override string Name => "fetch";

    protected override IReadOnlyList<string> Forms => ["corvelle fetch URL... --to DIR [--trust-cert FILE]"];

    public override int Run(string[] args)
    {
        var options = Options.Parse(args, [], ["--to", "--trust-cert"]);
        if (options.Positional.Count == 0) throw new UsageException("fetch needs at least one URL");
        var folder = Outputs.Folder(options.Get("--to") ?? throw new UsageException("fetch needs --to DIR"));
        using var settings = new HttpSettings { TrustedCertificateFile = options.Get("--trust-cert") is { } trust ? CheckedTrustFile(trust) : null };

        // Ctrl+C or SIGTERM stops the transfer in flight; its partial file stays, so fetching it again resumes it.
        using var signals = new QuitSignals();
        // No engine runs: the downloader's events are this command's, handled on its own thread.
        using var queue = new BlockingCollection<Action>();
        var events = new DownloadEvents();
        using var downloader = new FileDownloader(settings, events, queue.Add);
        var bar = new ProgressBar(Console.Out, interactive: !Console.IsOutputRedirected);
        var failed = 0;
        var outstanding = 0;
        events.ProgressChanged += bar.Show;
        events.DownloadCompleted += e =>
        {
            outstanding--;
            bar.Finish(e);
            if (e.Status != DownloadStatus.Completed) failed++;
        };

        // The downloader fetches a file once however often it is asked, and reports it once.
        foreach (var url in options.Positional.Distinct(StringComparer.Ordinal))
        {
            if (SaveName(url) is not { } name)
            {
                Console.Error.WriteLine($"{url}: refused: the address does not end in a plain file name");
                failed++;
                continue;
            }
            outstanding++;
            downloader.DownloadInQueue(url, Path.Combine(Path.GetFullPath(folder), name));
        }
        try
        {
            while (outstanding > 0) queue.Take(signals.Token)();
        }
        catch (OperationCanceledException)
        {
            bar.Clear();
            Console.Error.WriteLine("corvelle: stopped; fetching the same files again resumes them");
            return signals.ExitCode;
        }
        return failed == 0 ? 0 : CommandLine.Failed;
    }

    private static string CheckedTrustFile(string file)
    {
        try
        {
            HttpTransport.LoadTrustFile(file);
            return Path.GetFullPath(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new CommandFailedException($"--trust-cert {file} is not a readable PEM or DER certificate: {e.Message}");
        }
    }

    /// <summary>The file name an address is saved under: its last path segment, decoded, if that is a plain name.</summary>
    internal static string? SaveName(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address)) return null;
        var raw = address.AbsolutePath.Split('/')[^1];
        // An encoded "%2e%2e" or "%2f" decodes to something that is not a plain name and is refused here.
        var name = Uri.UnescapeDataString(raw);
        return FileNames.IsPlainName(name) ? name : null;
    }
}
