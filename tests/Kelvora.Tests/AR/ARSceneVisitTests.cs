/*
 * Runs whole visits against a local server and judges them by the manager's state, the views, the
 * files on disk and the log. The constructor fills the server's folder and points the static
 * settings at it. A test then alters served or local files, enters a scene through Enter or the
 * menu, and steps frames until assetLoaded leaves LOADING. Alterations meant for the first load
 * must come before entering, because loading starts with the scene. A visit that downloaded
 * successfully reloads its scene, so the static ARSceneManager.instance changes during some tests.
 */
using Kelvora.AR;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Connectivity;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Media;
using Kelvora.Platform.Net;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Tests.AR;

/// <summary>
/// Visits of the AR scene with the repository's scenes and sample products, served by the real
/// content server on loopback, under the manual clock.
/// </summary>
public sealed class ARSceneVisitTests : IDisposable
{
    // Transfers and bundle reads run on real threads while frames run as fast as they can; this only caps a hung test.
    private const int Frames = 20_000_000;
    /// <summary>
    /// A title serves as the preference value, the bundle's file name on both sides and the name of
    /// the placed root object, so the tests use one string for all of them.
    /// </summary>
    private const string Poster = "corvel poster";
    private const string DemoProduct = "corvel demo";
    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the server both exist
    /// when the settings below are made. At 0.02 seconds a frame, one second of stepping is 50
    /// frames.
    /// </summary>
    private readonly RepoHost _test = new(frameTime: 0.02f);
    private readonly LoopbackServer _server = LoopbackServer.Start();

    public ARSceneVisitTests()
    {
        // These settings are static and have to be in place before a test loads a scene, since the
        // scene's requests are built from them.
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        Defines.defaultURL = _server.Url("");
        Defines.contentURL = Defines.defaultURL;
        SampleContent.Publish(Path.GetDirectoryName(ServedFile("Android"))!);
        // The tests check only whether this file is fetched, so its content does not matter.
        File.WriteAllBytes(ServedFile(ARSceneManager.VideoName), new byte[4096]);
    }

    public void Dispose()
    {
        // The address is static and would otherwise go on naming this test's server after it has
        // stopped. One test disposes the server itself, so the call below has to stand being made
        // twice.
        Defines.defaultURL = "";
        _server.Dispose();
        _test.Dispose();
    }

    /// <summary>
    /// The platform folder and the manifest inside it share the name Android, so
    /// ServedFile("Android") is the manifest file and its directory is the folder that holds the
    /// bundles.
    /// </summary>
    private string ServedFile(string name) => Path.Combine(_server.Root, "version1", "Android", name);

    /// <summary>
    /// Has to be called after a served bundle is changed or added. The manifest carries each
    /// bundle's hash, and a product that is unlisted or has another hash is not placed.
    /// </summary>
    private void WriteServedManifest() =>
        File.WriteAllText(ServedFile("Android"), BundleFile.ManifestOf(Path.GetDirectoryName(ServedFile("Android"))!).ToJson());

    private string LocalFile(string name) => Path.Combine(_test.PersistentData, "content", "Android", name);

    private HeadlessHost Host => _test.Host;

    /// <summary>
    /// Fails the test if the condition does not come true within the frame cap. Some callers also
    /// record what they see inside the condition, which samples the state as the frames go by.
    /// </summary>
    private void StepUntil(Func<bool> condition) => Assert.True(Host.StepUntil(condition, Frames));

    private ARSceneManager Enter(string title)
    {
        // The scene learns its product from this preference, so it is written before the scene
        // loads. The same title also decides which scene is opened.
        Prefs.SetString("ProductTitle", title);
        Assert.True(Host.LoadScene(ProductScenes.SceneFor(title)));
        return ARSceneManager.instance!;
    }

    /// <summary>As a reader does: past the first-run card, the second product button, then camera access granted.</summary>
    private ARSceneManager EnterThroughMenu()
    {
        Assert.True(Host.LoadScene("MainMenu"));
        // The second product's button is not there at once, so the script waits until it exists
        // and is active before clicking.
        StepUntil(() => ScriptTargets.FindPath("/Canvas/Menu/Catalogue/Content/Product1") is { ActiveInHierarchy: true });
        Host.RunScript(InputScript.Parse("""
            seconds 0.5
            click /Canvas/FirstRunView/Content/Card/Start
            seconds 0.5
            click /Canvas/Menu/Catalogue/Content/Product1
            seconds 0.5
            click /Canvas/CameraPrompt/Card/Allow
            """, "menu"), 1000);
        // The last click starts a scene change that takes further frames. Until it is done,
        // instance may be null or belong to a scene that has gone.
        StepUntil(() => Component.IsLive(ARSceneManager.instance));
        return ARSceneManager.instance!;
    }

    private static UIView View(string name) => ScriptTargets.FindPath("/Canvas/" + name)!.GetComponent<UIView>()!;

    /// <summary>
    /// Counts root objects only, so a child that happens to carry the title is not taken for a
    /// placed product. One means placed once, zero not placed.
    /// </summary>
    private int Copies(string title) => Host.Engine.ActiveScene.AllObjects().Count(o => o.Name == title && o.Transform.Parent is null);

    /// <summary>
    /// Looks for the expected lines in order, with other lines allowed between them. Each search
    /// starts just after the previous match: A then B is found in A, X, B but not in B, A, and a
    /// line expected twice must have been logged twice.
    /// </summary>
    private static void InOrder(IEnumerable<string> log, params string[] expected)
    {
        var lines = log.ToList();
        var at = 0;
        foreach (var line in expected)
        {
            var found = lines.IndexOf(line, at);
            Assert.True(found >= 0, $"'{line}' missing after line {at} in:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }

    [Fact]
    public void A_first_visit_downloads_and_places_the_product_then_the_reloaded_scene_loads_it_locally()
    {
        var manager = EnterThroughMenu();
        Assert.Equal(Poster, Prefs.GetString("ProductTitle"));
        var downloadShown = false;
        StepUntil(() =>
        {
            // Sampled while stepping, because the view is hidden again by the time the load has
            // ended.
            downloadShown |= View("LoadingView").IsVisible;
            return manager.assetLoaded != LoadedState.LOADING;
        });
        Assert.True(downloadShown);

        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        Assert.Equal(1, Copies(Poster));
        Assert.True(Host.Engine.ActiveScene.FindPath("/" + Poster + "/harbour_poster")!.ActiveInHierarchy);
        Assert.True(TrackingCamera.Instance!.Enabled);
        // This bar counts to 100, unlike LoadingBar, which the last test sees filled at 1.
        Assert.Equal(100, ScriptTargets.FindPath("/Canvas/LoadingView/Card/DownloadPanel/DownloadBar")!.GetComponent<ProgressIndicator>()!.value);
        Assert.Equal(File.ReadAllBytes(ServedFile(Poster)), File.ReadAllBytes(LocalFile(Poster)));
        Assert.True(File.Exists(LocalFile(ARSceneManager.VideoName)));
        var bundlePath = Defines.localPath + "Android/" + Poster;
        InOrder(_test.Log.Texts, "Initializing: " + Poster, "Downloading for: Corvel_Video.mp4", "Downloading for: " + Poster,
            "All downloaded!", "Loading Assetbundle at: " + bundlePath, Poster, "assetLoaded " + Poster);
        Assert.False(View("LoadingView").IsVisible);
        Assert.False(View("LocalLoadView").IsVisible);
        Assert.False(View("ErrorView").IsVisible);
        Assert.False(View("NoConnectionView").IsVisible);

        // The dataset loader reports its outcome once the kit has started; a visit that downloaded then reloads the scene.
        _test.Log.Clear();
        StepUntil(() => ARSceneManager.instance != manager);
        // The first manager's scene has been replaced by now, but the object still holds the
        // outcome it recorded before the reload.
        Assert.Equal(LoadedState.SUCCEEDED, manager.datasetLoaded);
        var second = ARSceneManager.instance!;
        // The view is checked after one frame of the new scene and before the load is awaited,
        // since it shows only while the local load runs.
        Host.Step();
        Assert.True(View("LocalLoadView").IsVisible);
        StepUntil(() => second.assetLoaded != LoadedState.LOADING);
        Assert.Equal(LoadedState.SUCCEEDED, second.assetLoaded);
        Assert.Equal(1, Copies(Poster));
        InOrder(_test.Log.Texts, "datasetLoaded " + Poster, "Initializing: " + Poster, Poster + " has local", "Loading Assetbundle at: " + bundlePath, "assetLoaded " + Poster);
        // The log was cleared before the reload, so this covers the second visit alone: neither
        // the product nor the video is fetched again.
        Assert.DoesNotContain(_test.Log.Texts, l => l.StartsWith("Downloading for:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reports no network whatever the state of the machine running the test, which makes the
    /// second case repeatable.
    /// </summary>
    private sealed class NoNetwork : INetworkReachability
    {
        public NetworkReachability Current => NetworkReachability.None;
    }

    [Theory]
    // The server's port is closed on a working network: not a missing internet connection.
    [InlineData(true, "The library's server cannot be reached.")]
    [InlineData(false, "This computer is not connected to the internet.")]
    public void With_the_server_stopped_only_the_no_connection_view_shows_saying_why_and_nothing_is_requested(bool network, string words)
    {
        // The server is gone before the scene is entered in both cases; only the reported network
        // differs.
        _server.Dispose();
        if (!network) Reachability.Source = new NoNetwork();
        var manager = Enter(Poster);
        StepUntil(() => View("NoConnectionView").IsVisible);
        // Another 50 frames give a wrongly started load or a second view time to show up before
        // the checks.
        Host.StepSeconds(1);

        // LOADING is also the state before a load has begun, so the missing log lines below are
        // what prove that nothing was requested.
        Assert.Equal(LoadedState.LOADING, manager.assetLoaded);
        Assert.False(View("LoadingView").IsVisible);
        Assert.False(View("ErrorView").IsVisible);
        Assert.DoesNotContain(_test.Log.Texts, l => l.StartsWith("Initializing:", StringComparison.Ordinal) || l.StartsWith("Queueing", StringComparison.Ordinal));
        // The status is Offline in both cases, so only the view's message tells the two causes
        // apart.
        Assert.Contains("Returned internet status: Offline", _test.Log.Texts);
        var message = ScriptTargets.FindPath("/Canvas/NoConnectionView/Card/Message")!.GetComponent<Text>()!;
        Assert.StartsWith(words, RichText.Strip(message.text));
        Assert.DoesNotContain(network ? "not connected" : "cannot be reached", message.text);
    }

    [Theory]
    [InlineData("unlisted", "The bundle manifest does not list 'corvel poster', so it is not loaded.", false)]
    [InlineData("wrong hash", "'corvel poster' is version {served}, but the bundle manifest lists 00000000000000000000000000000001: it is not placed.", true)]
    [InlineData("old local copy", "The local copy of 'corvel poster' is not the version the bundle manifest lists ({served}): fetching it again.", true)]
    public void A_product_is_placed_only_as_the_version_the_platform_manifest_lists(string situation, string errorLine, bool downloads)
    {
        // The real hash is known only at run time, while attribute arguments must be constants.
        // The expected lines therefore carry {served}, which is replaced before the comparison.
        var served = BundleFile.ReadContents(ServedFile(Poster))!.Hash.ToString();
        var entries = BundleFile.ManifestOf(Path.GetDirectoryName(ServedFile("Android"))!).Bundles.ToList();
        if (situation == "unlisted") entries.RemoveAll(b => b.Name == Poster);
        if (situation == "wrong hash") entries = entries.Select(b => b.Name == Poster ? b with { Hash = "00000000000000000000000000000001" } : b).ToList();
        File.WriteAllText(ServedFile("Android"), new BundleManifest(entries).ToJson());
        if (situation == "old local copy")
        {
            // An earlier version of the product: another product's content under this title.
            Directory.CreateDirectory(Path.GetDirectoryName(LocalFile(Poster))!);
            // The demo's content is built under the poster's title, so the name matches and only
            // the hash gives the old copy away.
            BundleBuilder.Build(KelvoraSystem.Types, Path.Combine(RepoHost.RepoRoot, "content", DemoProduct), LocalFile(Poster), Poster);
        }

        var manager = Enter(Poster);
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING);

        Assert.Contains("ERROR " + errorLine.Replace("{served}", served), _test.Log.Lines.Select(l => l.ToString()));
        // An unlisted product is refused before its file is requested, while a wrong hash can be
        // noticed only once the file has arrived.
        Assert.Equal(downloads, _test.Log.Texts.Contains("Downloading for: " + Poster));
        // Only here do the served file and the manifest agree, so fetching again gives a version
        // that may be placed.
        var placed = situation == "old local copy";
        Assert.Equal(placed ? LoadedState.SUCCEEDED : LoadedState.FAILED, manager.assetLoaded);
        Assert.Equal(placed ? 1 : 0, Copies(Poster));
        if (placed) Assert.Equal(File.ReadAllBytes(ServedFile(Poster)), File.ReadAllBytes(LocalFile(Poster)));
    }

    [Fact]
    public void A_truncated_bundle_shows_the_error_view_and_a_retry_after_the_file_is_repaired_succeeds()
    {
        var good = File.ReadAllBytes(ServedFile(Poster));
        Directory.CreateDirectory(Path.GetDirectoryName(LocalFile(Poster))!);
        // A file under this name counts as a local copy, so the visit opens it instead of
        // downloading, and half a bundle fails to load.
        File.WriteAllBytes(LocalFile(Poster), good[..(good.Length / 2)]);
        var manager = Enter(Poster);
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING);

        Assert.Equal(LoadedState.FAILED, manager.assetLoaded);
        InOrder(_test.Log.Lines.Select(l => l.ToString()), Poster + " has local", "Failed to load AssetBundle!", "ERROR Failed loading asset bundle");
        Host.Step();
        Assert.True(View("ErrorView").IsVisible);
        Assert.Equal(0, Copies(Poster));
        // The screen is kept awake through the failure and goes back to the system setting only
        // once the product is placed.
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);

        File.WriteAllBytes(LocalFile(Poster), good);
        Host.RunScript(InputScript.Parse("seconds 0.5\nclick /Canvas/ErrorView/Card/Retry\nframes 2\n", "retry"), 200);
        // Waits for SUCCEEDED by name: the state was FAILED before the click, so waiting for
        // anything but LOADING could end on the old result.
        StepUntil(() => manager.assetLoaded == LoadedState.SUCCEEDED);
        Assert.Equal(1, Copies(Poster));
        Assert.False(View("ErrorView").IsVisible);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
    }

    [Fact]
    public void A_product_whose_model_is_a_chain_of_ten_thousand_nodes_ends_in_the_error_view_with_one_line()
    {
        // The served poster, written by some other tool, with its boat's hull at the top of a 9,997-node chain.
        var source = Path.Combine(RepoHost.RepoRoot, "content", Poster);
        // What a bundle carries of the product folder: its catalogue entry and cover are published beside it.
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories)
            .Select(f => (Path: Path.GetRelativePath(source, f).Replace('\\', '/'), Bytes: File.ReadAllBytes(f)))
            .Where(f => f.Path.Contains('/'))
            .OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
        var boat = files.FindIndex(f => f.Path == "assets/models/boat.gltf");
        var json = System.Text.Json.Nodes.JsonNode.Parse(files[boat].Bytes)!;
        var nodes = json["nodes"]!.AsArray();
        // Each pass appends one node and hangs it under the one before; the first new node hangs
        // under node 0. Starting from 3 nodes, 0 gets child 3, 3 gets 4, and so on until 9998 gets
        // 9999.
        for (var above = 0; nodes.Count < 10_000; above = nodes.Count - 1)
        {
            nodes.Add(new System.Text.Json.Nodes.JsonObject());
            (nodes[above]!["children"] ??= new System.Text.Json.Nodes.JsonArray()).AsArray().Add(nodes.Count - 1);
        }
        files[boat] = (files[boat].Path, System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()));
        RawBundle.Write(ServedFile(Poster), Poster, files.Select(f => RawBundle.Honest(f.Path, f.Bytes)), files);
        // Without a fresh manifest the rewritten bundle would be refused for its hash, and the
        // model would never be read.
        WriteServedManifest();

        var manager = Enter(Poster);
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING);
        Host.Step();

        Assert.Equal(LoadedState.FAILED, manager.assetLoaded);
        Assert.True(View("ErrorView").IsVisible);
        Assert.False(View("LoadingView").IsVisible);
        // Single matters: however deep the chain, the log names the model in one error line, not
        // one for each node.
        var line = Assert.Single(_test.Log.Errors, l => l.Contains("boat.gltf"));
        Assert.Contains("model 'models/boat.gltf': the model's node tree is more than 64 nodes deep", line);
        Assert.Equal(0, Copies(Poster));
    }

    [Fact]
    public void A_retry_after_a_failed_download_waits_for_the_new_transfer()
    {
        var bundle = File.ReadAllBytes(ServedFile(Poster));
        // The manifest still lists the product, so the visit gets as far as the download, which
        // then fails for want of the file.
        File.Delete(ServedFile(Poster));
        var manager = Enter(Poster);
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING);
        Assert.Equal(LoadedState.FAILED, manager.assetLoaded);
        Assert.Contains(_test.Log.Texts, l => l.Contains(" FAILED", StringComparison.Ordinal));
        // A visit whose download failed does not reload itself: its pages come with its content, so it waits for the retry.
        Host.StepSeconds(1);
        Assert.Equal(LoadedState.LOADING, manager.datasetLoaded);
        Assert.Same(manager, ARSceneManager.instance);
        Assert.True(View("ErrorView").IsVisible);
        Assert.False(View("LocalLoadView").IsVisible);

        File.WriteAllBytes(ServedFile(Poster), bundle);
        _test.Log.Clear();
        manager.RetryDownload();
        // The state has to be back at LOADING when RetryDownload returns. If it were still FAILED,
        // the wait below would end at once on the old result.
        Assert.Equal(LoadedState.LOADING, manager.assetLoaded);
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING);

        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        Assert.Equal(1, Copies(Poster));
        InOrder(_test.Log.Texts, "Adding: " + Defines.contentURL + "/Android/" + Poster + " to download queue", Poster + " Completed", "All downloaded!", "Loading Assetbundle at: " + Defines.localPath + "Android/" + Poster);
    }

    [Fact]
    public void After_an_offline_start_try_again_downloads_the_product_once_the_server_is_back()
    {
        // Stopped, not disposed, because it has to answer again later at the address the settings
        // already hold.
        _server.Stop();
        var manager = Enter(Poster);
        StepUntil(() => View("NoConnectionView").IsVisible);
        Host.StepSeconds(1);

        // The server answers again; the manifest that could not be read at the start is read for the retry.
        _server.Resume();
        Host.RunScript(InputScript.Parse("click /Canvas/NoConnectionView/Card/Retry\nframes 2\n", "retry"), 200);
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING);

        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        Assert.Equal(1, Copies(Poster));
        Assert.Equal(File.ReadAllBytes(ServedFile(Poster)), File.ReadAllBytes(LocalFile(Poster)));
        Assert.DoesNotContain(_test.Log.Texts, l => l.Contains("could not be read to vouch for it", StringComparison.Ordinal));
        // The visit then ends as a first visit does: the scene reloads and opens the product from this machine.
        StepUntil(() => ARSceneManager.instance != manager && Component.IsLive(ARSceneManager.instance));
        // A live new manager has only begun its visit, so its own load is awaited separately.
        StepUntil(() => ARSceneManager.instance!.assetLoaded == LoadedState.SUCCEEDED);
    }

    [Fact]
    public void The_demo_product_opens_the_demo_scene_without_the_video_and_its_reload_stays_there()
    {
        var manager = Enter(DemoProduct);
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING);
        Assert.Equal("Demo", Host.Engine.ActiveScene.Name);
        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        Assert.Equal(1, Copies(DemoProduct));
        Assert.DoesNotContain(_test.Log.Texts, l => l == "Downloading for: " + ARSceneManager.VideoName);
        // The visit that downloaded reloads its scene: the second visit is the same Demo, photo and voice controls included.
        StepUntil(() => ARSceneManager.instance != manager && Component.IsLive(ARSceneManager.instance));
        Assert.Equal("Demo", Host.Engine.ActiveScene.Name);
        Assert.NotNull(ScriptTargets.FindPath("/Canvas/Bar/TakePhoto"));
        Assert.NotNull(ScriptTargets.FindPath("/Canvas/VoicePanel"));
    }

    /// <summary>
    /// Both titles would climb out of the platform folder if joined to its path:
    /// content/Android/../../escape is a file beside content, and
    /// content/Android/corvel/../../poster is content/poster.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("corvel/../../poster")]
    public void A_title_that_is_not_a_plain_name_loads_nothing_and_writes_nothing_outside_the_platform_folder(string title)
    {
        var manager = Enter(title);
        StepUntil(() => manager.assetLoaded != LoadedState.LOADING);

        Assert.Equal(LoadedState.FAILED, manager.assetLoaded);
        Assert.Contains($"Refusing to load the bundle '{title}': a product title must be a plain file name.", _test.Log.Errors);
        var content = Path.Combine(_test.PersistentData, "content");
        // Searches everything under the test's root. The platform folder is left out, and so is
        // preferences.json, where Enter has stored the title.
        var written = Directory.GetFiles(_test.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Path.Combine(content, "Android") + "/", StringComparison.Ordinal) && !f.EndsWith("preferences.json", StringComparison.Ordinal));
        Assert.Empty(written);
    }

    [Fact]
    public void A_load_that_takes_several_frames_moves_the_loading_bar_with_each_logged_percentage_then_fills_it()
    {
        // A product whose bundle carries 64 MiB of textures, fetched first: reading it spans many frames.
        // (Read at once from this machine, it could be done before the scene's first frame, which
        // starts everything else too, has ended.)
        const string title = "corvel atlas";
        var sources = Path.Combine(_test.Root, "src", title);
        Directory.CreateDirectory(Path.Combine(sources, "objects"));
        // The smallest product that can be counted afterwards: one object named after the title.
        // The doubled braces are filled in, while the single ones stay as JSON.
        File.WriteAllText(Path.Combine(sources, "objects", title + ".json"), $$"""{ "objects": [ { "name": "{{title}}" } ] }""");
        // A fixed seed gives the same pictures on each run. One picture is 512 × 512 × 4 bytes,
        // exactly 1 MiB before encoding.
        var random = new Random(5);
        for (var i = 0; i < 64; i++)
        {
            // Noise, so each picture stays about 1 MiB as a PNG.
            var pixels = new byte[512 * 512 * 4];
            random.NextBytes(pixels);
            Directory.CreateDirectory(Path.Combine(sources, "assets"));
            File.WriteAllBytes(Path.Combine(sources, "assets", $"page{i}.png"), PngEncoder.Encode(512, 512, pixels, keepAlpha: true));
        }
        BundleBuilder.Build(KelvoraSystem.Types, sources, ServedFile(title), title);
        WriteServedManifest();

        var manager = Enter(title);
        var bar = ScriptTargets.FindPath("/Canvas/LoadingView/Card/LoadingBar")!.GetComponent<ProgressIndicator>()!;
        var shown = new List<(string Line, float Bar)>();
        StepUntil(() =>
        {
            // Pairs the newest percentage line with the bar's value at the same moment. Samples
            // taken before the first percentage is logged are skipped.
            var last = _test.Log.Texts.LastOrDefault(l => l.StartsWith("Loading... ", StringComparison.Ordinal));
            if (last is not null) shown.Add((last, bar.value));
            return manager.assetLoaded != LoadedState.LOADING;
        });

        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        var percents = _test.Log.Texts.Where(l => l.StartsWith("Loading... ", StringComparison.Ordinal)).Select(l => int.Parse(l["Loading... ".Length..])).ToList();
        Assert.True(percents.Count > 1, "the load took one frame");
        // Percentages may repeat but must not go back.
        Assert.Equal(percents.Order(), percents);
        // Between frames the bar holds the fraction of the last percentage logged, until the load ends and fills it.
        var whileLoading = shown.TakeWhile(s => s.Bar < 1).ToList();
        // TakeWhile cuts at the first full bar, because from then on the bar no longer has to
        // match the last logged line. An empty list would make the check below pass without
        // testing anything.
        Assert.NotEmpty(whileLoading);
        // For example, after "Loading... 45" the bar must stand at 0.45.
        Assert.All(whileLoading, s => Assert.Equal(int.Parse(s.Line["Loading... ".Length..]) / 100f, s.Bar));
        Assert.Equal(1f, bar.value);
    }
}
