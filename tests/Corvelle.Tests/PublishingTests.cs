/*
 * Checks that the server block printed in the publishing guide works, by running it in a real
 * nginx against freshly built content. The constructor builds the site, makes a certificate,
 * rewrites the block for a loopback port and returns once nginx accepts connections; Dispose stops
 * it and removes the folder. The tests then fetch through the app's own networking and read
 * nginx's access log to learn which status codes were really sent. Site, keys, logs and reader
 * data share one temporary folder, while nginx's root is just the site folder inside it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Corvelle.Content;
using Corvelle.ContentServer;
using Kelvora;
using Kelvora.Content;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Net;
using Kelvora.Shell;

namespace Corvelle.Tests;

/// <summary>
/// The nginx configuration of docs/publishing.md, run under Debian's nginx as this test's own
/// process on a loopback port, serving a folder built by `content build`; the app's own client
/// fetches from it as a reader's Corvelle does.
/// </summary>
public sealed partial class PublishingTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-nginx-").FullName;
    private readonly Process _nginx;
    private readonly string _accessLog;
    private readonly string _certificate;
    private readonly int _port;

    public PublishingTests()
    {
        var site = Path.Combine(_work, "site");
        ServerLayout.Build(Path.Combine(RepoRoot, "content"), site, TextWriter.Null, TextWriter.Null);
        // The certificate path is kept because it is used twice: nginx presents the certificate,
        // and the tests name the same file as trusted.
        LoopbackCertificate.LoadOrCreate(Path.Combine(_work, "tls"), out _certificate);
        var key = Path.Combine(_work, "tls", LoopbackCertificate.KeyFileName);
        _port = FreePort();
        _accessLog = Path.Combine(_work, "access.log");

        // The documented server block, with this machine's port, certificate and folder in place of the example's.
        var block = DocumentedBlock()
            .Replace("listen 443 ssl;", $"listen 127.0.0.1:{_port} ssl;")
            .Replace("listen [::]:443 ssl;", "")
            .Replace("/etc/letsencrypt/live/content.example.org/fullchain.pem", _certificate)
            .Replace("/etc/letsencrypt/live/content.example.org/privkey.pem", key)
            .Replace("root /srv/corvelle;", $"root {site};");
        // nginx's scratch folders are moved in here, so the run does not depend on the system's
        // own nginx directories.
        var temp = Path.Combine(_work, "temp");
        Directory.CreateDirectory(temp);
        // With two dollar signs, single braces stay literal for nginx and double braces insert
        // values. The temporary folder is open to its owner alone, so workers that dropped to
        // another account could not read the site; hence "user root".
        File.WriteAllText(Path.Combine(_work, "nginx.conf"), $$"""
            user root;
            worker_processes 1;
            pid {{_work}}/nginx.pid;
            error_log {{_work}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{_accessLog}};
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                {{block}}
            }
            """);
        // "daemon off;" keeps nginx in the foreground, so this Process is the nginx master itself
        // and HasExited and Kill act on the server.
        _nginx = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-p", _work, "-c", Path.Combine(_work, "nginx.conf"), "-g", "daemon off;"])
        {
            RedirectStandardError = true,
        })!;
        WaitForPort();
    }

    public void Dispose()
    {
        if (!_nginx.HasExited)
        {
            // The master has a worker process, so the whole tree is killed, and waited for, before
            // the folder it writes to is deleted.
            _nginx.Kill(entireProcessTree: true);
            _nginx.WaitForExit();
        }
        // A folder that cannot be removed is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot
    {
        get
        {
            // Climbs from the test's output folder to the one holding the solution file, since
            // content and docs are read from the repository.
            var repo = new DirectoryInfo(AppContext.BaseDirectory);
            while (!File.Exists(Path.Combine(repo.FullName, "Corvelle.slnx"))) repo = repo.Parent!;
            return repo.FullName;
        }
    }

    /// <summary>
    /// Blocks until the answer's there. Call it after TrustedCertificateFile is set, because the
    /// server's certificate was made by this test.
    /// </summary>
    private static HttpResponseMessage Send(HttpMethod method, string url) =>
        HttpTransport.Client.SendAsync(new HttpRequestMessage(method, url)).GetAwaiter().GetResult();

    /// <summary>The nginx block of the publishing guide, exactly as a library copies it.</summary>
    private static string DocumentedBlock()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot, "docs", "publishing.md"));
        // A guide without the block stops the test here with a clear message, instead of starting
        // nginx on a configuration with no server.
        return NginxBlock().Match(doc) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException("docs/publishing.md has no nginx block");
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the first closing
    /// fence.
    /// </summary>
    [GeneratedRegex("```nginx\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex NginxBlock();

    /// <summary>
    /// Port 0 makes the system pick a free port; the probe is closed on return so that nginx can
    /// bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private void WaitForPort()
    {
        // nginx says nothing when it listens: the first connection it takes is the sign.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // A rejected configuration makes nginx exit at once, so its own error text is reported
            // instead of waiting out the 20 seconds.
            if (_nginx.HasExited) throw new InvalidOperationException("nginx stopped: " + _nginx.StandardError.ReadToEnd());
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, _port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("nginx did not listen on port " + _port);
    }

    /// <summary>
    /// Names are escaped as they travel, "corvel poster" becoming "corvel%20poster"; Requests
    /// escapes them the same way to find them in the log.
    /// </summary>
    private string Url(string file) => $"https://127.0.0.1:{_port}/version1/Android/{Uri.EscapeDataString(file)}";

    /// <summary>The GET requests nginx logged for a file.</summary>
    private string[] Requests(string file) =>
        File.ReadAllLines(_accessLog).Where(l => l.Contains($"\"GET /version1/Android/{Uri.EscapeDataString(file)} ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// In a log line such as "GET /x HTTP/1.1" 304 0, the pattern takes the three digits after the
    /// request's closing quote.
    /// </summary>
    private static int Status(string line) => int.Parse(StatusCode().Match(line).Groups[1].Value);

    [GeneratedRegex("\" (\\d{3}) ")]
    private static partial Regex StatusCode();

    [Fact]
    public void The_documented_nginx_serves_the_catalogue_with_a_304_on_refresh_and_a_bundle_and_resumes_a_cut_download()
    {
        var root = Path.Combine(_work, "reader");
        using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = Path.Combine(_work, "assets"), DataDir = root });
        // Set after the host is created, because the client settings belong to the running engine.
        NetSettings.TrustedCertificateFile = _certificate;
        Defines.defaultURL = $"https://127.0.0.1:{_port}/";
        Defines.contentURL = PathJoin.Join(Defines.defaultURL, "version1");

        // The catalogue with its covers, then again: the second time it costs a 304.
        var store = VisitService.Current.Catalogue;
        var first = store.Refresh();
        Assert.True(host.StepUntilBackground(() => first.IsDone, TimeSpan.FromSeconds(30)));
        // The data folder is new, so the first refresh must report a change; captured errors
        // explain it if it does not.
        Assert.True(first.Changed, string.Join("\n", host.Captured.Errors));
        Assert.Equal(["corvel picture book", "corvel poster", "corvel demo"], store.Current!.Products.Select(p => p.Title));
        var second = store.Refresh();
        Assert.True(host.StepUntilBackground(() => second.IsDone, TimeSpan.FromSeconds(30)));
        Assert.True(second.Succeeded);
        Assert.False(second.Changed);
        // Exactly two GETs, in order. Covers are logged under their own names and so do not count
        // here.
        Assert.Equal([200, 304], Requests("catalogue.json").Select(Status));

        // What the cache sees: a strong ETag, and no-cache, so it keeps the file but asks again.
        using (var head = Send(HttpMethod.Head, Url("catalogue.json")))
        {
            Assert.False(head.Headers.ETag!.IsWeak);
            Assert.True(head.Headers.CacheControl!.NoCache && head.Headers.CacheControl.Public);
            Assert.Equal("application/json", head.Content.Headers.ContentType!.MediaType);
        }

        // A bundle, by the app's queued downloader, byte for byte.
        var platform = Path.Combine(_work, "site", "version1", "Android");
        var saved = Path.Combine(root, "book");
        var downloader = new FileDownloader();
        var done = new List<DownloadEvent>();
        // The event is static and the list is never cleared, so the bundle's completion makes the
        // count 1 and the video's makes it 2.
        FileDownloader.DownloadCompleted += done.Add;
        downloader.DownloadInQueue(Url("corvel picture book"), saved);
        Assert.True(host.StepUntilBackground(() => done.Count == 1, TimeSpan.FromSeconds(30)));
        Assert.Equal(DownloadStatus.Completed, done[0].Status);
        Assert.Equal(File.ReadAllBytes(Path.Combine(platform, "corvel picture book")), File.ReadAllBytes(saved));

        // A download cut in the middle resumes from where it stopped: a 206 for the rest, checked by its ETag.
        var video = File.ReadAllBytes(Path.Combine(platform, "Corvel_Video.mp4"));
        string etag;
        using (var head = Send(HttpMethod.Head, Url("Corvel_Video.mp4")))
            etag = head.Headers.ETag!.ToString();
        var cut = Path.Combine(root, "Corvel_Video.mp4");
        // Stages an interrupted download: the first third of the bytes in ".part" and the server's
        // current ETag beside it. For a 300-byte file, 100 bytes would be present and 200 still to
        // fetch.
        File.WriteAllBytes(cut + ".part", video[..(video.Length / 3)]);
        File.WriteAllText(cut + ".part.etag", etag);
        downloader.DownloadInQueue(Url("Corvel_Video.mp4"), cut);
        Assert.True(host.StepUntilBackground(() => done.Count == 2, TimeSpan.FromSeconds(30)));
        Assert.Equal(DownloadStatus.Completed, done[1].Status);
        Assert.Equal(video, File.ReadAllBytes(cut));
        // A single 206 proves the resume; a restart from zero would have logged a 200. The earlier
        // HEAD request is not counted, as Requests matches GET lines.
        Assert.Equal([206], Requests("Corvel_Video.mp4").Select(Status));
        downloader.Dispose();
    }

    [Fact]
    public void The_documented_nginx_serves_only_the_published_layout()
    {
        // The client settings of an engine of its own, so the trusted certificate is this test's alone.
        using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = Path.Combine(_work, "assets"), DataDir = Path.Combine(_work, "reader") });
        NetSettings.TrustedCertificateFile = _certificate;
        // Folder addresses must not produce a listing, and nginx.conf lies one level above the
        // served root, so it must not be reachable.
        foreach (var path in new[] { "/", "/version1/", "/version1/Android/", "/nginx.conf", "/version1/Android/../../nginx.conf" })
        {
            using var answer = Send(HttpMethod.Get, $"https://127.0.0.1:{_port}{path}");
            // Which refusal nginx picks depends on the path, so 404, 403 and 400 all pass; a 200
            // fails and names the path.
            Assert.True(answer.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Forbidden or HttpStatusCode.BadRequest, $"{path}: {answer.StatusCode}");
        }
    }
}
