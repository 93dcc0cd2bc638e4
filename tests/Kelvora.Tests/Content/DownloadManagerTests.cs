/*
 * Runs DownloadManager through whole transfers against a loopback HTTPS server while TestHost
 * steps frames, then checks the log lines, the files on disk and the requests the server saw. The
 * constructor builds the panel and serves an empty manifest; NewManager then sets the base
 * address, adds the paths holder and the manager, and steps one frame. Tests start the manager's
 * routines on a separate component and wait with StepUntilLine, which reads the shared log. The
 * base address and the network settings are static, so they have to be set before the manager that
 * uses them starts.
 */
using Kelvora.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Net;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Tests.Content;

/// <summary>
/// xUnit builds a new instance for each test case, so the server, host, log and panel are not
/// shared between tests.
/// </summary>
public sealed class DownloadManagerTests : IDisposable
{
    // Transfers run on real sockets while frames run as fast as they can; this caps a hung test.
    private static readonly TimeSpan NetWait = TimeSpan.FromSeconds(60);
    /// <summary>
    /// The game clock moves 0.02 s per frame, so a limit of 0.1 s means five frames. Field
    /// initialisers run in order, so the engine exists before the constructor creates objects.
    /// </summary>
    private readonly TestHost _test = new(frameTime: 0.02f);
    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly RoutineOwner _caller;
    private readonly ProgressIndicator _bar;
    private readonly Text _percent;
    private readonly UIView _panel;

    public DownloadManagerTests()
    {
        // Must be set before the first request, or the loopback server's certificate would not be
        // accepted.
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        _server.WriteFile("version1/Android/Android", System.Text.Encoding.UTF8.GetBytes(new BundleManifest([]).ToJson()));
        var panel = new GameObject("DownloadPanel");
        _bar = panel.AddComponent<ProgressIndicator>();
        _bar.maxValue = 100;
        _percent = panel.AddComponent<Text>();
        _panel = panel.AddComponent<UIView>();
        // Hidden at the start, so a visible panel later proves that queueing a download showed it.
        _panel.Hide(instant: true);
        _caller = new GameObject("Caller").AddComponent<RoutineOwner>();
    }

    public void Dispose()
    {
        // A static setting outlives the test instance, so it is put back to its default here.
        NetSettings.ReadTimeout = NetSettings.DefaultReadTimeout;
        _server.Dispose();
        _test.Dispose();
    }

    private string PlatformFolder => Path.Combine(Application.persistentDataPath, "content", "Android");

    /// <summary>Creates the paths holder for a server and a manager wired to the panel, and runs its start.</summary>
    private DownloadManager NewManager(Uri server)
    {
        // Has to come before the Defines component is added, because that works the content URL
        // out from this base.
        Defines.defaultURL = server.ToString();
        // A later holder is a duplicate that still works the content URL out again from the new base.
        new GameObject("Defines").AddComponent<Defines>();
        var manager = new GameObject("DownloadManager").AddComponent<DownloadManager>();
        // The fields are wired after the component is added but before the step, so they are in
        // place when the manager's start runs.
        manager.downloadSlider = _bar;
        manager.contentLength = new GameObject("Length").AddComponent<Text>();
        manager.progressText = _percent;
        manager.downloadProgressPanel = _panel;
        _test.Host.Step();
        return manager;
    }

    /// <summary>
    /// Gives the first matching line, or -1 when there is none. An order check therefore means
    /// something only when the earlier line is known to be in the log.
    /// </summary>
    private int LineIndex(string text) => _test.Log.Texts.ToList().IndexOf(text);

    /// <summary>
    /// Matches a whole line, not a part of one. A line already in the log ends the wait at once, so
    /// a second run in the same test must clear the log first.
    /// </summary>
    private void StepUntilLine(string text) =>
        Assert.True(_test.Host.StepUntilBackground(() => _test.Log.Texts.Contains(text), NetWait), $"no line '{text}'");

    [Fact]
    public void A_bundle_and_the_video_queued_in_one_frame_arrive_in_order_and_the_flag_waits_for_both()
    {
        // The first file is much the larger, so transfers run side by side would tend to finish in
        // the wrong order and fail the order checks.
        var bundle = _server.WriteFile("version1/Android/Castle", LoopbackServer.RandomBytes(2_000_000));
        var video = _server.WriteFile("version1/Android/Corvel_Video.mp4", LoopbackServer.RandomBytes(300_000, seed: 2));
        var manager = NewManager(_server.Server.BaseAddress);

        _caller.StartRoutine(manager.DownloadAssetsForProduct("Castle"));
        _caller.StartRoutine(manager.DownloadVideoForProduct("Corvel_Video.mp4"));
        // No frame has been stepped since the routines started, so the panel is shown within the
        // StartRoutine calls themselves.
        Assert.True(_panel.IsVisible);

        // Sampled on every poll and kept with |=, so a flag that is true too early is caught even
        // if it turns false again.
        var flagBeforeBoth = false;
        Assert.True(_test.Host.StepUntilBackground(() =>
        {
            var both = _test.Log.Texts.Contains("Castle Completed") && _test.Log.Texts.Contains("Corvel_Video.mp4 Completed");
            flagBeforeBoth |= manager.CheckDownloadComplete() && !both;
            return manager.CheckDownloadComplete();
        }, NetWait));

        Assert.False(flagBeforeBoth);
        Assert.True(LineIndex("Castle Completed") < LineIndex("Corvel_Video.mp4 Completed"));
        Assert.True(LineIndex("Corvel_Video.mp4 Completed") < LineIndex("All downloaded!"));
        var castleUrl = _server.Url("version1/Android/Castle");
        Assert.Equal(2, _test.Log.Texts.Count(t => t == "Data in Q:" + castleUrl));
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(PlatformFolder, "Castle")));
        Assert.Equal(video, File.ReadAllBytes(Path.Combine(PlatformFolder, "Corvel_Video.mp4")));
        // Castle's queue line is logged twice, yet a single GET shows that the file was fetched
        // once.
        Assert.Single(_server.Requests, r => r.Contains("GET /version1/Android/Castle"));
        Assert.Equal("100%", _percent.text);
        Assert.Equal(-1, Screen.sleepTimeout);
    }

    [Fact]
    public void A_missing_file_gives_the_failed_line_the_error_and_all_downloaded_within_a_tenth_of_a_second()
    {
        var manager = NewManager(_server.Server.BaseAddress);
        _caller.StartRoutine(manager.DownloadAssetsForProduct("Missing"));
        _test.Host.Step();
        // One frame is enough to reset the text, before the server's answer is waited for.
        Assert.Equal("0%", _percent.text);

        var url = _server.Url("version1/Android/Missing");
        // The error text follows FAILED with no space between, and the wait needs the exact line.
        StepUntilLine(url + " FAILEDHTTP 404 Not Found");
        var failedAt = _test.Engine.GameTime;
        StepUntilLine("All downloaded!");

        // At 0.02 s per frame this allows five frames between the two lines; the 1e-6 absorbs
        // rounding in the summed clock.
        Assert.InRange(_test.Engine.GameTime - failedAt, 0, 0.1 + 1e-6);
        var failed = LineIndex(url + " FAILEDHTTP 404 Not Found");
        Assert.Equal("HTTP 404 Not Found", _test.Log.Texts.ElementAt(failed + 1));
        // Complete means that nothing is left to wait for, not that the file arrived: it is true
        // after a failure as well.
        Assert.True(manager.CheckDownloadComplete());
        Assert.Empty(manager.downloadQueue);
        Assert.False(File.Exists(Path.Combine(PlatformFolder, "Missing")));
    }

    [Fact]
    public void Cancel_during_a_transfer_deletes_the_partial_file_and_keeps_complete_ones()
    {
        var video = LoopbackServer.RandomBytes(4000, seed: 3);
        using var raw = new RawTlsServer(LoopbackServer.Certificate, async x =>
        {
            if (x.Target.EndsWith("/Corvel_Video.mp4"))
            {
                await x.WriteAsync($"HTTP/1.1 200 OK\r\nContent-Length: {video.Length}\r\n\r\n");
                await x.WriteAsync(video);
            }
            else if (x.Target.EndsWith("/Castle"))
            {
                // Announces 100000 bytes, sends 30000 and then stalls, which holds the transfer
                // open at a known point for the cancel.
                await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nETag: \"c1\"\r\n\r\n");
                await x.WriteAsync(new byte[30_000]);
                await x.StallAsync();
            }
            else await x.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
        });
        var manager = NewManager(raw.BaseAddress);
        // The video is queued first, so it is already complete when Castle hangs, and can show
        // that a cancel spares finished files.
        _caller.StartRoutine(manager.DownloadVideoForProduct("Corvel_Video.mp4"));
        _caller.StartRoutine(manager.DownloadAssetsForProduct("Castle"));
        // SavePath may still be null before the first progress event, hence the null-safe test.
        // Waiting for exactly 30000 bytes means that all the server sent has been counted.
        Assert.True(_test.Host.StepUntilBackground(() => manager.evt.SavePath?.EndsWith("Castle") == true && manager.evt.SavePath.EndsWith("Castle") && manager.evt.DownloadedBytes == 30_000, NetWait));
        // Checked before the cancel, so that its absence afterwards is the cancel's doing.
        Assert.True(File.Exists(Path.Combine(PlatformFolder, "Castle.part")));

        manager.CancelDownload();
        StepUntilLine("Castle CANCELLED");

        Assert.False(File.Exists(Path.Combine(PlatformFolder, "Castle.part")));
        Assert.False(File.Exists(Path.Combine(PlatformFolder, "Castle")));
        Assert.Equal(video, File.ReadAllBytes(Path.Combine(PlatformFolder, "Corvel_Video.mp4")));
        Assert.Empty(manager.downloadQueue);
        // Nothing is pending: a caller waiting for the queue goes on (and finds the bundle missing).
        Assert.True(manager.CheckDownloadComplete());
        Assert.Contains("the download was cancelled", _test.Log.Texts);
    }

    [Fact]
    public void A_transfer_cut_in_one_run_is_resumed_in_the_next()
    {
        var body = _server.WriteFile("version1/Android/Castle", LoopbackServer.RandomBytes(500_000));
        // Asks the real server for the file's ETag, so the flaky server can name the same version.
        // A part saved under another tag would not be a sound start for the rest of this file.
        using var head = HttpTransport.Client.Send(new HttpRequestMessage(HttpMethod.Head, _server.Url("version1/Android/Castle")));
        var etag = head.Headers.ETag!.Tag;
        // The handler ignores the target, so whatever is requested here gets the same cut answer.
        using var flaky = new RawTlsServer(LoopbackServer.Certificate, async x =>
        {
            await x.WriteAsync($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nETag: {etag}\r\n\r\n");
            await x.WriteAsync(body[..200_000]);
            // The flush and the short delay let the 200000 bytes reach the client before the cut;
            // otherwise the count in the error line could differ.
            await x.Stream.FlushAsync();
            await Task.Delay(50);
            x.Cut();
        });

        var first = NewManager(flaky.BaseAddress);
        _caller.StartRoutine(first.DownloadAssetsForProduct("Castle"));
        StepUntilLine("All downloaded!");
        Assert.Contains(_test.Log.Texts, t => t.EndsWith(" FAILEDthe connection was cut after 200000 of 500000 bytes"));
        Assert.False(File.Exists(Path.Combine(PlatformFolder, "Castle")));
        // Unlike a cancel, a cut connection keeps the partial file, and its length is where the
        // next run continues.
        Assert.Equal(200_000, new FileInfo(Path.Combine(PlatformFolder, "Castle.part")).Length);

        // The next visit's scene brings a new manager; this one reaches the real server.
        first.GameObject.Destroy();
        // The destroyed manager gets a frame to go away before its successor is created.
        _test.Host.Step();
        // Without this, the wait for "All downloaded!" below would match the first run's line and
        // return at once.
        _test.Log.Clear();
        var second = NewManager(_server.Server.BaseAddress);
        _caller.StartRoutine(second.DownloadAssetsForProduct("Castle"));
        StepUntilLine("All downloaded!");

        Assert.Equal(["Castle Completed"], _test.Log.Texts.Where(t => t.EndsWith(" Completed")));
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(PlatformFolder, "Castle")));
        // The range starts at the saved length, and 500000 - 200000 leaves the 300000 bytes of the
        // 206 answer.
        Assert.Contains(_server.Requests, r => r.Contains("GET /version1/Android/Castle range bytes=200000-") && r.Contains("-> 206 300000 bytes"));
    }

    /// <summary>
    /// The cases cover climbing out directly, climbing out from inside a path, a percent-escaped
    /// name, a backslash and an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("a/../../b")]
    [InlineData("%2e%2e")]
    [InlineData("..\\outside")]
    [InlineData("/etc/passwd")]
    public void A_product_title_that_is_not_a_plain_name_is_refused(string title)
    {
        _test.Engine.Preferences.SetString("ProductTitle", title);
        var manager = NewManager(_server.Server.BaseAddress);
        _caller.StartRoutine(manager.DownloadAssetsForProduct(Prefs.GetString("ProductTitle")));
        // A refused title still ends with this line, so a caller that waits for the queue does not
        // hang.
        StepUntilLine("All downloaded!");

        Assert.Contains(_test.Log.Errors, e => e.StartsWith($"Refusing to queue '{PathJoin.Join("Android", title)}'"));
        Assert.Empty(manager.downloadQueue);
        // Passes only if every request made was for the manifest, so the refused title never
        // reached the server.
        Assert.DoesNotContain(_server.Requests, r => !r.Contains("/version1/Android/Android"));
        // Searches the whole test root, not just the content folder, so a file written beside that
        // folder would be found too.
        Assert.DoesNotContain(Directory.GetFiles(_test.Root, "*", SearchOption.AllDirectories), f => !f.EndsWith("preferences.json"));
    }

    [Fact]
    public void HasLocal_looks_for_the_last_name_anywhere_under_the_content_root_and_deletes_empty_matches()
    {
        var manager = NewManager(_server.Server.BaseAddress);
        // Names are appended directly below, so the root has to end with a separator.
        var root = Defines.localPath!;
        Assert.False(manager.HasLocalVideo("Corvel_Video.mp4"));
        Assert.Equal("Does Corvel_Video.mp4 exist: False", _test.Log.Texts.Last());

        Directory.CreateDirectory(root + "Android");
        File.WriteAllBytes(root + "Android/Castle", [1]);
        Assert.True(manager.HasLocal("Castle"));
        Assert.True(manager.HasLocal("/somewhere/else/Castle"));
        // The folder argument appears in the log line but does not narrow the search: the file
        // found lies under Android, not Books.
        Assert.True(manager.HasLocal("Books", "Castle"));
        Assert.Equal(["Does Castle exist: True", "Does /somewhere/else/Castle exist: True", "Does Books/Castle exist: True"], _test.Log.Texts.TakeLast(3));
        // A name is matched exactly, never as a pattern.
        Assert.False(manager.HasLocal("C*"));

        Directory.CreateDirectory(root + "old");
        File.WriteAllBytes(root + "old/Castle", []);
        // One empty match makes the answer false although a full copy exists elsewhere. Only the
        // empty file is deleted.
        Assert.False(manager.HasLocal("Castle"));
        Assert.False(File.Exists(root + "old/Castle"));
        Assert.True(File.Exists(root + "Android/Castle"));
        Assert.False(manager.DoesRequireUpdate("Castle"));
    }

    [Fact]
    public void A_destroyed_manager_hears_nothing_more_and_a_manifest_failure_is_reported()
    {
        _server.WriteFile("version1/Android/Castle", [1, 2, 3]);
        // Takes away the manifest the constructor wrote, so that loading it fails.
        File.Delete(Path.Combine(_server.Root, "version1/Android/Android"));
        var old = NewManager(_server.Server.BaseAddress);
        old.GameObject.Destroy();
        _test.Host.Step();

        var manager = NewManager(_server.Server.BaseAddress);
        _caller.StartRoutine(manager.DownloadAssetsForProduct("Castle"));
        StepUntilLine("All downloaded!");
        // The manifest is loaded apart from the queue, so its error may come after the downloads
        // end and needs its own wait.
        Assert.True(_test.Host.StepUntilBackground(() => _test.Log.Errors.Contains("Error initializing ABM."), NetWait));

        // Two managers were started, so a destroyed one that still listened would log these lines
        // a second time.
        Assert.Single(_test.Log.Texts, t => t == "Castle Completed");
        Assert.Single(_test.Log.Errors, e => e == "Error initializing ABM.");
        Assert.Same(manager, DownloadManager.instance);
    }
}
