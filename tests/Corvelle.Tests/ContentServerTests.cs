/*
 * Exercises the content server over real HTTPS on the loopback address: validators and ranges,
 * waiting for content, refusal of paths outside the root, certificate reuse and links. xUnit
 * builds a new instance of the class for each test case, so the server field and its request log
 * start afresh and exact request counts can be asserted. Most tests go through an HttpClient that
 * trusts the test certificate. Those that need a request line or header sent exactly as written
 * use RawRequest, which speaks HTTP over its own TLS connection. Tests that need other options
 * start a second server themselves.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Corvelle.ContentServer;

namespace Corvelle.Tests;

public sealed class ContentServerTests : IDisposable
{
    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly Kelvora.Platform.Net.HttpSettings _settings = new() { TrustedCertificateFile = LoopbackServer.CertificatePath };

    private HttpClient Client => _settings.Client;

    public void Dispose()
    {
        _settings.Dispose();
        _server.Dispose();
    }

    [Fact]
    public async Task Files_come_with_length_validators_and_byte_ranges()
    {
        // Random bytes make a slice taken from the wrong offset differ from the expected one.
        var body = _server.WriteFile("version1/Android/Castle", LoopbackServer.RandomBytes(10_000));

        using var head = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, _server.Url("version1/Android/Castle")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(10_000, head.Content.Headers.ContentLength);
        Assert.NotNull(head.Content.Headers.LastModified);
        var etag = head.Headers.ETag!;
        // If-Range needs a strong tag: under HTTP's rules a weak one never matches there, and a
        // resumed download would start over.
        Assert.False(etag.IsWeak);

        var ranged = new HttpRequestMessage(HttpMethod.Get, _server.Url("version1/Android/Castle"));
        // An open-ended range: from byte 4000 to the last, 9999, which is 6,000 of the 10,000
        // bytes.
        ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(4000, null);
        ranged.Headers.TryAddWithoutValidation("If-Range", etag.Tag);
        using var partial = await Client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal("bytes 4000-9999/10000", partial.Content.Headers.ContentRange!.ToString());
        Assert.Equal(body[4000..], await partial.Content.ReadAsByteArrayAsync());

        // A range guarded by another version's tag gets the whole current file.
        var stale = new HttpRequestMessage(HttpMethod.Get, _server.Url("version1/Android/Castle"));
        stale.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(4000, null);
        stale.Headers.TryAddWithoutValidation("If-Range", "\"old\"");
        using var whole = await Client.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(body, await whole.Content.ReadAsByteArrayAsync());

        // The server writes its line once the response is done, which the client may see first.
        Assert.True(SpinWait.SpinUntil(() => _server.Requests.Count == 3, TimeSpan.FromSeconds(10)));
        // A HEAD answer carries no body, so the 10000 logged here is the length of the file it
        // describes.
        Assert.Contains("HEAD /version1/Android/Castle -> 200 10000 bytes", _server.Requests[0]);
    }

    /// <summary>The app's own server listens before its files are built: a request that comes first waits for them, and is refused if they never come.</summary>
    [Theory]
    [InlineData(true, HttpStatusCode.OK)]
    [InlineData(false, HttpStatusCode.ServiceUnavailable)]
    public async Task Requests_wait_for_the_content_to_be_in_place(bool built, HttpStatusCode status)
    {
        var root = Directory.CreateTempSubdirectory("corvelle-ready-").FullName;
        // Lets the test decide when the content counts as ready, and whether it came (true) or
        // never will (false).
        var ready = new TaskCompletionSource<bool>();
        // Port 0 has the system pick a free port, so the real address is read from BaseAddress.
        // Using the shared test certificate lets the same Client trust this second server.
        await using var server = await ContentServer.ContentServer.StartAsync(new ContentServerOptions
        {
            Root = root, Urls = ["https://127.0.0.1:0"], Certificate = LoopbackServer.Certificate, ContentReady = ready.Task,
        });
        var request = Client.GetAsync(new Uri(server.BaseAddress, "version1/Android/Castle"));
        // Wait returns false when the time runs out, which is the wanted result: the request is
        // still pending after 300 ms.
        Assert.False(request.Wait(TimeSpan.FromMilliseconds(300)), "the request was answered before the content was in place");

        Directory.CreateDirectory(Path.Combine(root, "version1", "Android"));
        // The file is written in both cases, before the signal, so the 503 can only come from the
        // false result and not from a missing file.
        File.WriteAllText(Path.Combine(root, "version1", "Android", "Castle"), "castle");
        ready.SetResult(built);

        using var response = await request;
        Assert.Equal(status, response.StatusCode);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Paths that try to climb out get 400, whether the dots and slashes are plain,
    /// percent-encoded, written with a backslash (%5c) or encoded twice (%252e decodes to %2e).
    /// Folders and dot files get 404, and POST gets 405.
    /// </summary>
    [Theory]
    [InlineData("GET /version1/ HTTP/1.1", 404)]
    [InlineData("GET /version1 HTTP/1.1", 404)]
    [InlineData("GET /../secret.txt HTTP/1.1", 400)]
    [InlineData("GET /version1/../../secret.txt HTTP/1.1", 400)]
    [InlineData("GET /%2e%2e/secret.txt HTTP/1.1", 400)]
    [InlineData("GET /%2E%2E%2Fsecret.txt HTTP/1.1", 400)]
    [InlineData("GET /..%2fsecret.txt HTTP/1.1", 400)]
    [InlineData("GET /..%5csecret.txt HTTP/1.1", 400)]
    [InlineData("GET /..\\secret.txt HTTP/1.1", 400)]
    [InlineData("GET /%252e%252e/secret.txt HTTP/1.1", 400)]
    [InlineData("GET /version1/.hidden HTTP/1.1", 404)]
    [InlineData("POST /version1/Android/Castle HTTP/1.1", 405)]
    public async Task Nothing_outside_the_root_and_no_listing_is_served(string requestLine, int status)
    {
        // The secret lies beside the root, where a path that climbs out would land.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_server.Root)!, "secret.txt"), "secret");
        _server.WriteFile("version1/Android/Castle", [1]);
        _server.WriteFile("version1/.hidden", [1]);

        var (code, response) = await RawRequest(requestLine);

        Assert.Equal(status, code);
        // "secret" is both the name and the content of the file beside the root; "Castle" would
        // show up in a folder listing.
        Assert.DoesNotContain("secret", response);
        Assert.DoesNotContain("Castle", response);
        // Refused requests are logged as well, one entry for each.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public async Task A_generated_certificate_is_written_for_clients_and_reused_by_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("corvelle-cert-").FullName;
        // No certificate is given, only a folder, so the server has to make its own and keep it
        // there.
        var options = new ContentServerOptions { Root = _server.Root, Urls = ["https://127.0.0.1:0"], CertificateFolder = folder };
        string firstPem;
        // The inner block disposes the first server before the second starts, so the second can
        // only get the certificate from the folder.
        await using (var first = await ContentServer.ContentServer.StartAsync(options))
        {
            Assert.Equal(Path.Combine(folder, "loopback-cert.pem"), first.CertificatePath);
            firstPem = File.ReadAllText(first.CertificatePath!);
            Assert.StartsWith("-----BEGIN CERTIFICATE-----", firstPem);
            // The private key must be readable and writable by its owner alone. Unix file modes
            // cannot be read on Windows, hence the condition.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "loopback-key.pem")));
        }
        await using var second = await ContentServer.ContentServer.StartAsync(options);
        // An identical PEM means the certificate was reused, so clients that already trust the
        // file keep working after a restart.
        Assert.Equal(firstPem, File.ReadAllText(second.CertificatePath!));
    }

    [Theory]
    [InlineData("passwd", null)]            // a link to a file outside the root
    [InlineData("etc-copy/passwd", null)]   // a linked folder outside the root
    [InlineData("fifo", null)]              // a FIFO would hold the request open for ever
    [InlineData("inside-link", "inside")]   // a link to a file inside the root is that file, at its own length
    public async Task Only_regular_files_that_resolve_inside_the_root_are_served(string requested, string? expected)
    {
        var outside = Directory.CreateTempSubdirectory("corvelle-outside-").FullName;
        File.WriteAllText(Path.Combine(outside, "passwd"), "root:x:0:0:secret");
        File.CreateSymbolicLink(Path.Combine(_server.Root, "passwd"), Path.Combine(outside, "passwd"));
        Directory.CreateSymbolicLink(Path.Combine(_server.Root, "etc-copy"), outside);
        // The link's target path has 19 characters and this text has 37, so a server that took the
        // length from the link itself would cut the body short.
        _server.WriteFile("version1/inside.txt", Encoding.ASCII.GetBytes("inside the root, longer than the link"));
        // A relative target is resolved from the folder that holds the link, here the root.
        File.CreateSymbolicLink(Path.Combine(_server.Root, "inside-link"), "version1/inside.txt");
        Kelvora.Testing.SpecialFiles.Fifo(Path.Combine(_server.Root, "fifo"));

        // Opening a FIFO that has no writer blocks, so the time limit turns a hang into a failed
        // test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        using var response = await Client.GetAsync(_server.Url(requested), timeout.Token);
        var body = await response.Content.ReadAsStringAsync(timeout.Token);

        // The expected value serves only as a flag: null means 404, anything else means the full
        // text of inside.txt.
        if (expected is null)
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.DoesNotContain("secret", body);
        }
        else
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("inside the root, longer than the link", body);
        }
    }

    /// <summary>
    /// Both ends of a byte range count, so 0-5 is six bytes. An unknown unit, an If-Range that is
    /// neither tag nor date, or a date that is not the file's makes the server ignore the range and
    /// send all 100 bytes.
    /// </summary>
    [Theory]
    [InlineData("Range: bytes=0-5\r\n", 206, 6)]
    [InlineData("Range: items=0-5\r\n", 200, 100)]
    [InlineData("Range: bytes=0-5\r\nIf-Range: garbage\r\n", 200, 100)]
    [InlineData("Range: bytes=0-5\r\nIf-Range: Wed, 21 Oct 2015 07:28:00 GMT\r\n", 200, 100)]
    public async Task Only_byte_ranges_under_a_valid_condition_get_a_partial_answer(string headers, int status, int length)
    {
        _server.WriteFile("version1/Android/Castle", LoopbackServer.RandomBytes(100));

        var (code, answer) = await RawRequest("GET /version1/Android/Castle HTTP/1.1", headers);

        Assert.Equal(status, code);
        // Including the line end keeps a length of 6 from matching 60 or 600.
        Assert.Contains($"Content-Length: {length}\r\n", answer);
    }

    /// <summary>Sends a request line exactly as written (a client library would normalise the path) and returns the status and the whole answer.</summary>
    private async Task<(int, string)> RawRequest(string requestLine, string headers = "")
    {
        // Each extra header must bring its own line end, because the text is placed directly
        // before Host. "Connection: close" makes the server end the stream, without which
        // ReadToEndAsync would keep waiting.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Server.BaseAddress.Port);
        // Accepts only the test server's own certificate, compared by hash; a missing one gives
        // null and is refused.
        await using var tls = new SslStream(tcp.GetStream(), false, (_, presented, _, _) => presented?.GetCertHashString() == LoopbackServer.Certificate.GetCertHashString());
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        await tls.WriteAsync(Encoding.ASCII.GetBytes($"{requestLine}\r\n{headers}Host: 127.0.0.1\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        // Latin-1 maps each byte to one character, so a binary body cannot upset the decoding.
        var answer = await new StreamReader(tls, Encoding.Latin1).ReadToEndAsync();
        // "HTTP/1.1 404 Not Found" splits into three pieces, of which the second is the status.
        return (int.Parse(answer.Split(' ', 3)[1]), answer);
    }
}
