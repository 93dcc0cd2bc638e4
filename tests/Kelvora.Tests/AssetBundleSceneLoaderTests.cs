/*
 * Drives the bundle loader of the Brimlet scene from a click to the opened scene, and through runs
 * that must stop at an error panel. Results are read from the captured log, the active scene,
 * panel states and files in the persistent data folder. Tests that need altered streaming assets
 * build them under a scratch host's root with Assets, close that host and start a second one on
 * the result. The last test guards the shipped bundle itself by rebuilding it from its sources.
 */
using Kelvora.Content;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Hosting;

namespace Kelvora.Tests;

public class AssetBundleSceneLoaderTests
{
    /// <summary>
    /// The loader is reached through a static field, so it is read after the scene load that fills
    /// it. The host must already exist.
    /// </summary>
    private static AssetBundleSceneLoader LoadBrimlet(RepoHost t)
    {
        Assert.True(t.Host.LoadScene("Brimlet"));
        return AssetBundleSceneLoader.instance!;
    }

    /// <summary>
    /// A path that is not found counts as inactive. The test looks at the object's own flag, so a
    /// child can be active here while its parent is switched off.
    /// </summary>
    private static bool Active(string path) => ScriptTargets.FindPath(path) is { ActiveSelf: true };

    [Fact]
    public void The_sample_bundle_opens_its_scene_from_the_streaming_assets_and_writes_the_marker_files()
    {
        using var t = new RepoHost();
        var loader = LoadBrimlet(t);
        // Three buttons mean three marker files, numbered 0 to 2.
        Assert.Equal(3, loader.BrimletButtons.Count);
        // A marker left by an earlier run is never overwritten.
        File.WriteAllText(Path.Combine(t.PersistentData, "downloadchecker1.json"), "true");

        t.Host.RunScript(InputScript.Parse("frames 1\nclicktext Open the ocean\n", "test"), 10);
        t.StepUntil(() => t.Host.Engine.ActiveScene.Name == "Ocean");

        // Joined with plain slashes, because the same strings must match the paths in the log
        // lines at the end.
        var markers = Enumerable.Range(0, 3).Select(i => t.PersistentData + "/downloadchecker" + i + ".json").ToArray();
        // Markers 0 and 2 are newly written as "false"; marker 1 keeps the "true" put there above.
        Assert.Equal(["false", "true", "false"], markers.Select(File.ReadAllText));
        Assert.NotNull(t.Host.Engine.ActiveScene.FindPath("/OceanCanvas/Picture/GoldenFish"));

        var lines = t.Log.Lines.Select(l => l.ToString()).ToList();
        var streaming = Path.Combine(RepoHost.RepoAssets, "StreamingAssets");
        var expectedStart = new[]
        {
            "ERROR " + AssetBundleSceneLoader.SampleBaseUri("/Brimlet/Android"), "ERROR brl_ocean", "DownloadMOdel",
            "AssetBundleManager: base address " + AssetBundleSceneLoader.SampleBaseUri("/Brimlet/Android"),
            "AssetBundleManager: base address " + streaming,
        };
        Assert.Equal(expectedStart, lines.Take(5));
        // The number of progress lines depends on how many frames the load takes, so the run is
        // cut out by its prefix. Only its shape is fixed: zeros, then 90% last.
        var progress = lines.Skip(5).TakeWhile(l => l.StartsWith("Loading progress: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        Assert.Equal("Loading progress: 90%", progress[^1]);
        Assert.All(progress[..^1], l => Assert.Equal("Loading progress: 0%", l));
        // The rest starts after the five opening lines and the progress run: with four progress
        // lines, at index 9. The kept marker is logged along with the two new ones.
        Assert.Equal(new[] { "Trying to unload", "Unloaded" }.Concat(markers.Select(m => "ERROR " + m)), lines.Skip(5 + progress.Count));
    }

    [Fact]
    public void Starting_from_the_manifest_copies_it_and_logs_the_cache_check_which_is_false_after_a_clean()
    {
        using var t = new RepoHost();
        var loader = LoadBrimlet(t);
        loader.OnClickStartAssetBundle();
        // The manifest is saved under the name "Android", byte for byte. No frame is stepped, so
        // the copy must be finished when the click handler returns.
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepoHost.RepoAssets, "StreamingAssets", "brl_ocean.manifest")),
            File.ReadAllBytes(t.PersistentData + "/Android"));
        Assert.Equal("Check if cached: brl_ocean 1cb7bf616bb5ccea0795938978afe4ba False", t.Log.Texts.Last());

        t.Log.Clear();
        loader.CleanCache();
        loader.TestFunction();
        // The log was cleared before CleanCache, so this exact list also shows that cleaning logs
        // nothing. The lines are there before any frame is stepped.
        Assert.Equal(["DownloadMOdel", "AssetBundleManager: base address " + AssetBundleSceneLoader.SampleBaseUri("/Brimlet/"),
            "AssetBundleManager: base address " + Path.Combine(RepoHost.RepoAssets, "StreamingAssets"),
            "Check if cached: brl_ocean 1cb7bf616bb5ccea0795938978afe4ba False"], t.Log.Texts);
        // The false cache check does not end the run: it still goes on to open the scene.
        t.StepUntil(() => t.Host.Engine.ActiveScene.Name == "Ocean");
    }

    /// <summary>An assets folder with the repository's scenes and streaming assets shaped by the test.</summary>
    private static string Assets(RepoHost t, Action<string> shapeStreamingAndroid)
    {
        // The folder lies under the given host's root, so that host object has to stay in scope as
        // long as the assets are in use.
        var assets = Path.Combine(t.Root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
        File.Copy(Path.Combine(RepoHost.RepoAssets, "Scenes", "Brimlet.json"), Path.Combine(assets, "Scenes", "Brimlet.json"));
        var android = Path.Combine(assets, "StreamingAssets", "Android");
        Directory.CreateDirectory(android);
        // Called with an existing, empty folder. Whatever the callback leaves there is the whole
        // of the index and bundles that the loader can find.
        shapeStreamingAndroid(android);
        return assets;
    }

    [Theory]
    [InlineData("no index", "/BrimletCanvas/ErrorABM")]
    [InlineData("truncated bundle", "/BrimletCanvas/NoInternet")]
    [InlineData("bundle missing", "/BrimletCanvas/NoInternet")]
    public void A_run_that_cannot_open_the_bundle_shows_its_panel_and_ends(string shape, string shown)
    {
        using var scratch = new RepoHost();
        var assets = Assets(scratch, android =>
        {
            // "no index" leaves the folder empty, "bundle missing" gets the index alone, and
            // "truncated bundle" gets the index and a bundle 100 bytes short.
            if (shape == "no index") return;
            var shipped = Path.Combine(RepoHost.RepoAssets, "StreamingAssets", "Android");
            File.Copy(Path.Combine(shipped, "Android"), Path.Combine(android, "Android"));
            var bundle = File.ReadAllBytes(Path.Combine(shipped, "brl_ocean"));
            if (shape == "truncated bundle") File.WriteAllBytes(Path.Combine(android, "brl_ocean"), bundle[..(bundle.Length - 100)]);
        });
        // Only the host is closed here, before the second one starts; its folder is still needed
        // as the assets of t.
        scratch.Host.Dispose();
        using var t = new RepoHost(assets);
        var loader = LoadBrimlet(t);
        loader.OnClickYes();
        t.StepUntil(() => Active(shown));
        // Three more frames give a late scene change or progress line the chance to show up before
        // the checks.
        t.Host.StepFrames(3);

        Assert.Equal("Brimlet", t.Host.Engine.ActiveScene.Name);
        Assert.False(Active("/BrimletCanvas/DownloadingPanel"));
        Assert.False(Active("/BrimletCanvas/ProgressBar"));
        Assert.Equal(shape == "no index", t.Log.Errors.Contains("Error initializing ABM."));
        // DownloadingPanel is off in every case, yet its child's own flag tells the cases apart:
        // still on without an index, off when the bundle itself fails.
        Assert.Equal(shape != "no index", !Active("/BrimletCanvas/DownloadingPanel/InternetDownloader"));
        Assert.DoesNotContain(t.Log.Texts, l => l.StartsWith("Loading progress", StringComparison.Ordinal));
        Assert.False(File.Exists(t.PersistentData + "/downloadchecker0.json"));
    }

    [Fact]
    public void A_bundle_with_several_scenes_opens_the_last_and_two_runs_each_use_their_own_manager()
    {
        using var scratch = new RepoHost();
        var assets = Assets(scratch, android =>
        {
            // The sample's sources with a scene before and a scene after its own, in path order.
            var sources = Path.Combine(scratch.Root, "brl_ocean");
            var shipped = Path.Combine(RepoHost.RepoRoot, "content", "brl_ocean");
            // The source tree is copied with its relative paths, so scenes can be added without
            // touching the repository's content folder.
            foreach (var f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(sources, Path.GetRelativePath(shipped, f));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(f, copy);
            }
            File.WriteAllText(Path.Combine(sources, "scenes", "Atoll.json"), """{ "objects": [ { "name": "Atoll" } ] }""");
            File.WriteAllText(Path.Combine(sources, "scenes", "Reef.json"), """{ "objects": [ { "name": "Reef" } ] }""");
            BundleBuilder.Build(KelvoraSystem.Types, sources, Path.Combine(android, "brl_ocean"));
            // The index is made after the build so that it describes this bundle and not the
            // shipped one. Its text is computed before the file is created, so the index file is
            // not in the folder being listed.
            File.WriteAllText(Path.Combine(android, "Android"), BundleFile.ManifestOf(android).ToJson());
        });
        scratch.Host.Dispose();
        using var t = new RepoHost(assets);
        var loader = LoadBrimlet(t);
        loader.OnClickYes();
        // The second click comes with no frame in between, so both runs are under way together.
        // Each must log its own download and base address lines, hence the counts of 2.
        loader.OnClickYes();
        t.StepUntil(() => t.Host.Engine.ActiveScene.Name == "Reef");
        Assert.Equal(2, t.Log.Texts.Count(l => l == "DownloadMOdel"));
        Assert.Equal(2, t.Log.Texts.Count(l => l == "AssetBundleManager: base address " + Path.Combine(assets, "StreamingAssets")));
    }

    [Fact]
    public void The_shipped_sample_bundle_is_the_build_of_its_sources_and_the_index_lists_its_version()
    {
        var root = Directory.CreateTempSubdirectory("kelvora-brl-").FullName;
        try
        {
            var built = BundleBuilder.Build(KelvoraSystem.Types, Path.Combine(RepoHost.RepoRoot, "content", "brl_ocean"), Path.Combine(root, "brl_ocean"));
            var shipped = Path.Combine(RepoHost.RepoAssets, "StreamingAssets");
            // The comparison is byte for byte, so a change to the sources under content/brl_ocean
            // needs the shipped bundle rebuilt, and both index files below brought up to its new
            // hash.
            Assert.Equal(File.ReadAllBytes(Path.Combine(root, "brl_ocean")), File.ReadAllBytes(Path.Combine(shipped, "Android", "brl_ocean")));
            foreach (var index in new[] { Path.Combine(shipped, "Android", "Android"), Path.Combine(shipped, "brl_ocean.manifest") })
                Assert.Equal(built.Hash.ToString(), BundleManifest.Parse(File.ReadAllBytes(index)).HashOf("brl_ocean"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
