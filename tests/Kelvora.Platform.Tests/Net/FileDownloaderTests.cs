/*
 * Runs FileDownloader, and once FileFetch directly, against real TLS servers on the loopback
 * address and checks the files, events and requests that result. LoopbackServer serves ordinary
 * files and logs requests, while RawTlsServer lets a test write the exact bytes of a faulty or
 * unusual reply. A typical test prepares the server and perhaps a partial file, queues a download,
 * steps the host until the recorder holds enough completions, then inspects the disk. A partial
 * download lives beside its target as ".part", with the server's tag in ".part.etag". Network
 * settings are static, so Dispose puts them back after each test.
 */
using Kelvora.Platform.Net;

namespace Kelvora.Platform.Tests.Net;

public sealed class FileDownloaderTests : IDisposable
{
    // Transfers run on real sockets while frames run as fast as they can; this caps a hung test.
    private static readonly TimeSpan NetWait = TimeSpan.FromSeconds(60);
    private readonly TestHost _test = new(frameTime: 0.02f);
    private readonly LoopbackServer _server = LoopbackServer.Start();
    /// <summary>
    /// Built on the test's own thread, which is also the one that steps the host, so it is the
    /// thread events are expected on.
    /// </summary>
    private readonly DownloadRecorder _events = new();
    private readonly string _folder;

    public FileDownloaderTests()
    {
        // The loopback servers present their own certificate, so transfers fail until it is named
        // as trusted.
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        _folder = Path.Combine(_test.Root, "downloads");
    }

    public void Dispose()
    {
        // These settings are static and some tests shorten the timeouts or change the trust;
        // without the reset those values would carry over into the next test.
        NetSettings.ReadTimeout = NetSettings.DefaultReadTimeout;
        NetSettings.SlowTransferWindow = NetSettings.DefaultSlowTransferWindow;
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        _events.Dispose();
        _server.Dispose();
        _test.Dispose();
    }

    private string Save(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Steps frames while the transfers run in the background, because completions are delivered on
    /// the stepping thread; merely sleeping here would deliver none. The count covers failed and
    /// cancelled downloads too, so callers check the status themselves.
    /// </summary>
    private void StepUntilCompletions(int count) =>
        Assert.True(_test.Host.StepUntilBackground(() => _events.Completions.Count >= count, NetWait), $"only {_events.Completions.Count} of {count} downloads finished");

    [Fact]
    public void Files_arrive_in_queue_order_byte_identical_with_events_between_frames()
    {
        // The first file is 600 times the size of the second, so transfers run side by side would
        // probably finish in the other order and fail the order check.
        var big = _server.WriteFile("version1/Android/Castle", LoopbackServer.RandomBytes(3_000_000));
        var small = _server.WriteFile("version1/Android/Corvel_Video.mp4", LoopbackServer.RandomBytes(5000, seed: 2));
        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(_server.Url("version1/Android/Castle"), Save("Castle"));
        downloader.DownloadInQueue(_server.Url("version1/Android/Corvel_Video.mp4"), Save("Corvel_Video.mp4"));
        // Asking again for a file that is queued or in transfer does not fetch it twice.
        downloader.DownloadInQueue(_server.Url("version1/Android/Castle"), Save("Castle"));

        StepUntilCompletions(2);
        // A few more frames give a surplus completion, such as one for the repeated request, the
        // chance to arrive before the list is compared.
        _test.Host.StepFrames(3);

        Assert.Equal(["Castle", "Corvel_Video.mp4"], _events.Completions.Select(e => Path.GetFileName(e.SavePath)));
        Assert.All(_events.Completions, e => Assert.Equal(DownloadStatus.Completed, e.Status));
        Assert.Equal(big, File.ReadAllBytes(Save("Castle")));
        Assert.Equal(small, File.ReadAllBytes(Save("Corvel_Video.mp4")));
        Assert.True(_events.AllOnMainThread);
        var castle = _events.Progress.Where(e => e.SavePath == Save("Castle")).ToList();
        Assert.Equal(3_000_000, castle[^1].TotalBytes);
        // Comparing the percentages with their own sorted copy proves that progress never goes
        // back; equal neighbours are allowed.
        Assert.Equal(castle.Select(e => e.Percent).Order(), castle.Select(e => e.Percent));
        Assert.Equal(2, _server.Requests.Count);
        Assert.Empty(Directory.GetFiles(_folder, "*.part*"));
        // A finished transfer holds no save path any more.
        Assert.Equal(0, _test.Engine.Services.Get<SavePathLocks>().Count);
    }

    [Fact]
    public void A_partial_file_is_resumed_with_a_range_guarded_by_the_etag()
    {
        var body = _server.WriteFile("f/Castle", LoopbackServer.RandomBytes(400_000));
        // The tag must be the server's current one, or the partial file would count as belonging
        // to another version and be fetched afresh.
        var etag = HeadETag(_server.Url("f/Castle"));
        Directory.CreateDirectory(_folder);
        // The first 150,000 of 400,000 bytes are already on disk, so the request must start at
        // byte 150000 and the reply carry the other 250,000.
        File.WriteAllBytes(Save("Castle") + ".part", body[..150_000]);
        File.WriteAllText(Save("Castle") + ".part.etag", etag);

        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(_server.Url("f/Castle"), Save("Castle"));
        StepUntilCompletions(1);

        Assert.Equal(DownloadStatus.Completed, _events.Completions[0].Status);
        Assert.Equal(body, File.ReadAllBytes(Save("Castle")));
        // Reading the tag made a HEAD request on the same server, so only GET lines are counted.
        var request = Assert.Single(_server.Requests, r => r.Contains(" GET "));
        Assert.Contains("range bytes=150000-", request);
        Assert.Contains("-> 206 250000 bytes", request);
        // 150,000 of 400,000 is 37.5 percent, given as 37. The first event therefore counts the
        // bytes already on disk instead of starting from 0.
        Assert.Equal(37, _events.Progress[0].Percent);
    }

    /// <summary>
    /// With an outdated tag the first GET already brings the whole file. With the current tag but
    /// 250,000 bytes on disk against 200,000 on the server, the first GET asks for a range past the
    /// end, so a second GET is needed to fetch everything.
    /// </summary>
    [Theory]
    [InlineData("\"an-older-version\"", 90_000, 1)]
    [InlineData(null, 250_000, 2)]
    public void A_partial_file_that_cannot_be_continued_is_replaced_by_the_whole_file(string? etag, int partLength, int requests)
    {
        var body = _server.WriteFile("f/Castle", LoopbackServer.RandomBytes(200_000));
        // No tag given: the current one, on a partial file longer than the server's (the range cannot be met).
        etag ??= HeadETag(_server.Url("f/Castle"));
        Directory.CreateDirectory(_folder);
        // Another seed gives bytes unlike the real file's, so any part of the old content that
        // survived would show in the byte comparison.
        File.WriteAllBytes(Save("Castle") + ".part", LoopbackServer.RandomBytes(partLength, seed: 9));
        File.WriteAllText(Save("Castle") + ".part.etag", etag);

        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(_server.Url("f/Castle"), Save("Castle"));
        StepUntilCompletions(1);

        Assert.Equal(DownloadStatus.Completed, _events.Completions[0].Status);
        Assert.Equal(body, File.ReadAllBytes(Save("Castle")));
        var gets = _server.Requests.Where(r => r.Contains(" GET ")).ToList();
        Assert.Equal(requests, gets.Count);
        Assert.Contains("-> 200 200000 bytes", gets[^1]);
    }

    /// <summary>
    /// Opening a FIFO for reading blocks until something opens it for writing, and nothing here
    /// does. A downloader that opened either name without checking would hang until the wait runs
    /// out.
    /// </summary>
    [Theory]
    [InlineData(".part")]
    [InlineData(".part.etag")]
    public void A_fifo_left_under_a_partial_files_name_is_no_partial_download_and_does_not_block_it(string suffix)
    {
        var body = _server.WriteFile("f/Castle", LoopbackServer.RandomBytes(200_000));
        Directory.CreateDirectory(_folder);
        // For the tag case a genuine partial file lies beside the FIFO. Without a readable tag it
        // cannot be matched to the server's version, so the whole file is still expected.
        if (suffix == ".part.etag") File.WriteAllBytes(Save("Castle") + ".part", body[..50_000]);
        Kelvora.Testing.SpecialFiles.Fifo(Save("Castle") + suffix);

        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(_server.Url("f/Castle"), Save("Castle"));
        StepUntilCompletions(1);

        Assert.Equal(DownloadStatus.Completed, _events.Completions[0].Status);
        Assert.Equal(body, File.ReadAllBytes(Save("Castle")));
        Assert.Contains("-> 200 200000 bytes", Assert.Single(_server.Requests, r => r.Contains(" GET ")));
        Assert.Empty(Directory.GetFiles(_folder, "*.part*"));
    }

    /// <summary>
    /// Pairs each behaviour, a case in the switch of the test below, with the start of the error it
    /// must give; "missing" has no case of its own and takes the default. The "trickle" text stops
    /// at the bracket because the number of bytes that arrive depends on timing.
    /// </summary>
    public static TheoryData<string, string> BrokenServers => new()
    {
        { "short", "the connection was cut after 5000 of 10000 bytes" },
        { "cut", "the connection was cut after 5000 of 10000 bytes" },
        { "stall", "the server sent nothing for 0.3 s (5000 of 10000 bytes arrived)" },
        { "long-range", "the server sent more bytes than the 10000 it announced" },
        { "foreign-redirect", "refused a redirect from 127.0.0.1 to another host: https://elsewhere.example/Castle" },
        { "missing", "HTTP 404 Not Found" },
        { "unframed-cut", "the connection was cut after 5000 bytes of a body sent without a length" },
        { "unframed-closed", "the connection was cut after 5000 bytes of a body sent without a length" },
        { "trickle", "the server sent less than 1024 bytes in 0.5 s (" },
        { "mismatched-range", "the server answered with a range that does not continue the partial file (asked from byte 4000, got 'bytes 0-9999/10000')" },
    };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public void A_broken_transfer_fails_and_leaves_nothing_under_the_final_name(string behaviour, string error)
    {
        // Short limits keep the stalled cases quick. In "trickle" a byte comes about every 0.1 s,
        // within the 0.3 s read timeout, but only some five arrive in the 0.5 s window, far below
        // 1024, so the slow-transfer rule must catch it.
        NetSettings.ReadTimeout = TimeSpan.FromSeconds(0.3);
        NetSettings.SlowTransferWindow = TimeSpan.FromSeconds(0.5);
        var body = LoopbackServer.RandomBytes(10_000);
        using var raw = new RawTlsServer(LoopbackServer.Certificate, async x =>
        {
            switch (behaviour)
            {
                // The handler returns after half the announced body, so the connection ends in the
                // ordinary way but too early.
                case "short":
                    await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10000\r\nConnection: close\r\n\r\n");
                    await x.WriteAsync(body[..5000]);
                    break;
                case "cut":
                    await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10000\r\n\r\n");
                    await x.WriteAsync(body[..5000]);
                    // Flushing and waiting a moment lets the 5000 bytes reach the client before
                    // the connection drops, so the error can name that exact count.
                    await x.Stream.FlushAsync();
                    await Task.Delay(50);
                    x.Cut();
                    break;
                case "stall":
                    await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10000\r\n\r\n");
                    await x.WriteAsync(body[..5000]);
                    // The connection stays open and silent, so nothing but the read timeout can
                    // end this transfer.
                    await x.StallAsync();
                    break;
                case "long-range":
                    // Resuming: the range says the file ends at 10000 bytes, then the body runs past it.
                    await x.WriteAsync("HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 4000-9999/10000\r\nConnection: close\r\n\r\n");
                    // With the 4000 bytes on disk these 6000 complete the 10,000 the range names;
                    // the 3000 after them are the surplus. No Content-Length is sent, so the
                    // surplus is not cut off by the HTTP framing before the downloader sees it.
                    await x.WriteAsync(body[4000..]);
                    await x.WriteAsync(body[..3000]);
                    break;
                case "unframed-cut":
                    // No length, and the connection closes without TLS's close_notify: a cut, not an end.
                    await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                    await x.WriteAsync(body[..5000]);
                    await x.Stream.FlushAsync();
                    x.Cut();
                    break;
                case "trickle":
                    // One byte at a time, each well within the read timeout.
                    await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10000\r\n\r\n");
                    // The loop ends after 100 bytes, about ten seconds, or sooner when the server
                    // is stopped, so it does not hold up the test's end.
                    for (var i = 0; i < 100 && !x.Stopping.IsCancellationRequested; i++)
                    {
                        await x.WriteAsync(body[i..(i + 1)]);
                        await x.Stream.FlushAsync();
                        await Task.Delay(100, x.Stopping);
                    }
                    break;
                case "mismatched-range":
                    // The client asked to go on from byte 4000 but is sent a range from 0.
                    // Appending it would put the file's start in its middle.
                    await x.WriteAsync("HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-9999/10000\r\nContent-Length: 10000\r\n\r\n");
                    await x.WriteAsync(body);
                    break;
                case "unframed-closed":
                    await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
                    // The handler returns without shutting TLS down, so no close_notify marks the
                    // end and the 5000 bytes cannot be taken for a complete body.
                    await x.WriteAsync(body[..5000]);
                    break;
                case "foreign-redirect":
                    await x.WriteAsync("HTTP/1.1 302 Found\r\nLocation: https://elsewhere.example/Castle\r\nContent-Length: 0\r\n\r\n");
                    break;
                default:
                    await x.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
                    break;
            }
        });
        // The downloader asks for a range only when a partial file and its tag exist, so the two
        // cases that answer 206 need both on disk first.
        if (behaviour is "long-range" or "mismatched-range")
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(Save("Castle") + ".part", body[..4000]);
            File.WriteAllText(Save("Castle") + ".part.etag", "\"v1\"");
        }

        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(raw.Url("Castle"), Save("Castle"));
        StepUntilCompletions(1);

        var done = Assert.Single(_events.Completions);
        Assert.Equal(DownloadStatus.Failed, done.Status);
        Assert.StartsWith(error, done.Error);
        Assert.False(File.Exists(Save("Castle")));
        // A partial file the server will not continue would fail every retry the same way.
        if (behaviour == "mismatched-range") Assert.False(File.Exists(Save("Castle") + ".part"));
    }

    /// <summary>A file fetched with the size its list gives it: a server that announces or sends more is refused, and nothing of it kept.</summary>
    [Theory]
    [InlineData("announced", "the server announces 10000 bytes, more than the 6000 expected")]
    [InlineData("chunked", "the server sent more than the 6000 bytes expected")]
    public async Task A_file_past_its_listed_size_is_refused_and_nothing_of_it_is_kept(string framing, string error)
    {
        var body = LoopbackServer.RandomBytes(10_000);
        using var raw = new RawTlsServer(LoopbackServer.Certificate, async x =>
        {
            // A Content-Length of 10,000 can be refused from the headers alone. A chunked reply
            // gives no total, so the limit has to be noticed while the body arrives: 2500, 5000,
            // then 7500, which passes 6000 in the third chunk.
            if (framing == "announced")
            {
                await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10000\r\nETag: \"v1\"\r\n\r\n");
                await x.WriteAsync(body);
                return;
            }
            await x.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nETag: \"v1\"\r\n\r\n");
            for (var at = 0; at < body.Length; at += 2500)
            {
                // Chunk sizes are written in hexadecimal, so 2500 goes out as 9c4.
                await x.WriteAsync($"{2500:x}\r\n");
                await x.WriteAsync(body[at..(at + 2500)]);
                await x.WriteAsync("\r\n");
            }
            await x.WriteAsync("0\r\n\r\n");
        });

        // Calls the fetch itself without a downloader, so the outcome is the awaited result and no
        // frames are stepped; 6000 is the size limit and the progress callback is ignored.
        var done = await FileFetch.ToFileAsync(_test.Engine, raw.Url("library.index"), Save("library.index"), 6000, _ => { });

        Assert.Equal(DownloadStatus.Failed, done.Status);
        Assert.Equal(error, done.Error);
        Assert.False(File.Exists(Save("library.index")));
        // Both replies carry a tag, which could otherwise leave a partial file to resume. GetFiles
        // throws for a missing folder, so this also relies on the fetch having created it.
        Assert.Empty(Directory.GetFiles(_folder, "*.part*"));
    }

    [Fact]
    public void A_folder_under_the_final_name_is_named_as_the_cause()
    {
        _server.WriteFile("version1/Android/Castle", LoopbackServer.RandomBytes(1000));
        // The folder takes the very path the finished file should have, so the download cannot be
        // put in place.
        Directory.CreateDirectory(Save("Castle"));

        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(_server.Url("version1/Android/Castle"), Save("Castle"));
        StepUntilCompletions(1);

        Assert.Equal($"cannot save to {Save("Castle")}: a folder has that name", Assert.Single(_events.Completions).Error);
    }

    [Fact]
    public void A_body_without_a_length_counts_when_tls_closes_with_close_notify()
    {
        var body = LoopbackServer.RandomBytes(10_000);
        using var raw = new RawTlsServer(LoopbackServer.Certificate, async x =>
        {
            await x.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
            await x.WriteAsync(body);
            // Sends close_notify, the one difference from the "unframed-closed" case above:
            // without a length, this is what tells a finished body from a cut one.
            await x.Stream.ShutdownAsync();
        });

        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(raw.Url("Castle"), Save("Castle"));
        StepUntilCompletions(1);

        Assert.Equal(DownloadStatus.Completed, Assert.Single(_events.Completions).Status);
        Assert.Equal(body, File.ReadAllBytes(Save("Castle")));
    }

    [Fact]
    public void A_redirect_on_the_same_server_is_followed()
    {
        var body = LoopbackServer.RandomBytes(1000);
        using var raw = new RawTlsServer(LoopbackServer.Certificate, async x =>
        {
            // The Location is a path without a host, so it resolves to the same server, unlike the
            // refused "foreign-redirect". The count of two is the old address plus the new one.
            if (x.Target == "/old/Castle")
                await x.WriteAsync("HTTP/1.1 301 Moved\r\nLocation: /new/Castle\r\nContent-Length: 0\r\n\r\n");
            else
            {
                await x.WriteAsync($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n");
                await x.WriteAsync(body);
            }
        });
        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(raw.Url("old/Castle"), Save("Castle"));
        StepUntilCompletions(1);

        Assert.Equal(DownloadStatus.Completed, _events.Completions[0].Status);
        Assert.Equal(body, File.ReadAllBytes(Save("Castle")));
        Assert.Equal(2, raw.RequestCount);
    }

    /// <summary>
    /// These names step out of the folder directly, through a subfolder, with percent-encoded dots
    /// or with backslashes. For example, "sub/../../Castle" under downloads ends up beside
    /// downloads, not in it. The refusal must come before anything is sent, so the server's request
    /// list stays empty.
    /// </summary>
    [Theory]
    [InlineData("../Castle")]
    [InlineData("..")]
    [InlineData("%2e%2e")]
    [InlineData("a\\..\\b")]
    [InlineData("sub/../../Castle")]
    public void A_save_name_that_is_not_plain_is_refused_without_a_request(string name)
    {
        _server.WriteFile("Castle", [1, 2, 3]);
        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(_server.Url("Castle"), _folder + "/" + name);
        StepUntilCompletions(1);

        var done = Assert.Single(_events.Completions);
        Assert.Equal(DownloadStatus.Failed, done.Status);
        Assert.StartsWith("refused to save to", done.Error);
        Assert.Empty(_server.Requests);
        Assert.False(Directory.Exists(_folder) && Directory.EnumerateFileSystemEntries(_test.Root, "*", SearchOption.AllDirectories).Any(p => p.EndsWith("Castle")));
    }

    /// <summary>
    /// The server presents the same certificate in both cases; the trust setting either names no
    /// file or names a different, valid certificate. The second case shows that having some trusted
    /// file is not enough: it must be the matching one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_certificate_outside_the_trust_is_refused(bool trustAnotherCertificate)
    {
        _server.WriteFile("Castle", [1, 2, 3]);
        if (trustAnotherCertificate)
        {
            var other = Path.Combine(_test.Root, "other");
            // Creates a separate certificate in its own folder and hands back the path to trust.
            Corvelle.ContentServer.LoopbackCertificate.LoadOrCreate(other, out var otherPath);
            NetSettings.TrustedCertificateFile = otherPath;
        }
        else
        {
            NetSettings.TrustedCertificateFile = null;
        }

        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(_server.Url("Castle"), Save("Castle"));
        StepUntilCompletions(1);

        Assert.Equal("the server's certificate is not trusted (127.0.0.1)", _events.Completions[0].Error);
        Assert.False(File.Exists(Save("Castle")));
    }

    [Fact]
    public void Cancel_all_stops_the_transfer_drops_the_queue_and_deletes_the_partial_file()
    {
        var body = LoopbackServer.RandomBytes(10_000);
        // The server stalls at 5000 bytes, so the first transfer cannot finish before the cancel
        // and the second stays in the queue.
        using var raw = StallingHalfway(body);
        using var downloader = new FileDownloader();
        downloader.DownloadInQueue(raw.Url("Castle"), Save("Castle"));
        downloader.DownloadInQueue(raw.Url("Corvel_Video.mp4"), Save("Corvel_Video.mp4"));
        // Waiting for progress at exactly 5000 bytes ensures that the cancel meets a running
        // transfer with a partial file on disk.
        Assert.True(_test.Host.StepUntilBackground(() => _events.Progress.Any(e => e.DownloadedBytes == 5000), NetWait));
        Assert.True(File.Exists(Save("Castle") + ".part"));

        downloader.CancelAll();
        StepUntilCompletions(2);

        // The queued download is reported first although it was added last: it is simply dropped,
        // while the running transfer has to stop before it can report.
        Assert.Equal(["Corvel_Video.mp4", "Castle"], _events.Completions.Select(e => Path.GetFileName(e.SavePath)));
        Assert.All(_events.Completions, e => Assert.Equal(DownloadStatus.Cancelled, e.Status));
        // Covers the tag file as well as the partial file. Unlike the engine's end, tested below,
        // a cancel keeps nothing to resume.
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.Equal(1, raw.RequestCount);
    }

    [Fact]
    public void The_engines_end_stops_a_transfer_at_once_and_keeps_its_partial_file_to_resume()
    {
        var body = LoopbackServer.RandomBytes(10_000);
        using var raw = StallingHalfway(body);
        // A host of its own, because this test ends the engine midway and then examines the folder
        // it leaves behind.
        var test = new TestHost();
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        var folder = Path.Combine(test.Root, "downloads");
        var save = Path.Combine(folder, "Castle");
        var downloader = new FileDownloader();
        downloader.DownloadInQueue(raw.Url("Castle"), save);
        downloader.DownloadInQueue(raw.Url("Corvel_Video.mp4"), Path.Combine(folder, "Corvel_Video.mp4"));
        // Polls the file's length instead of the progress events, since what matters here is that
        // all 5000 bytes are on disk before the host ends.
        Assert.True(test.Host.StepUntilBackground(() => RegularFileLength(save + ".part") == 5000, NetWait));

        // The reader quits with the downloader still in its scene: nobody cancels it but the end.
        test.Host.Dispose();

        // Stopped by the end, not waited out: no line says work was left unfinished.
        Assert.Empty(test.Log.Errors);
        // Both files must remain: the partial bytes can be resumed only together with the tag that
        // ties them to the server's version.
        Assert.Equal(["Castle.part", "Castle.part.etag"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(body[..5000], File.ReadAllBytes(save + ".part"));
        Assert.Equal("\"v\"", File.ReadAllText(save + ".part.etag"));
        Assert.Equal(1, raw.RequestCount);
        // Only the inner host was disposed, so the test removes the folder itself.
        Directory.Delete(test.Root, recursive: true);
    }

    /// <summary>A server that sends the first half of <paramref name="body"/> (10 000 bytes, ETag "v") and then nothing.</summary>
    private static RawTlsServer StallingHalfway(byte[] body) => new(LoopbackServer.Certificate, async x =>
    {
        // The length promises 10,000 bytes, so after the first 5000 the client keeps waiting
        // instead of taking the body as finished.
        await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 10000\r\nETag: \"v\"\r\n\r\n");
        await x.WriteAsync(body[..5000]);
        await x.StallAsync();
    });

    /// <summary>
    /// Gives null while the file does not exist yet. Null never equals 5000, so the caller can poll
    /// from the start of the transfer.
    /// </summary>
    private static long? RegularFileLength(string path) => File.Exists(path) ? new FileInfo(path).Length : null;

    /// <summary>
    /// Asks for the headers only and returns the tag with its quotation marks, the form kept in
    /// ".part.etag". The server must trust-match and send an ETag, or this throws; the request also
    /// lands in the server's log as a HEAD.
    /// </summary>
    private static string HeadETag(string url)
    {
        using var response = HttpTransport.Client.Send(new HttpRequestMessage(HttpMethod.Head, url));
        return response.Headers.ETag!.Tag;
    }
}
