/*
 * Takes built bundles through their life: building, opening, placing objects, loading scenes,
 * unloading and clearing the cache. BundleFixtures steps host frames until background work is
 * done, and BundleProbe.Trace shows which lifecycle calls ran, so tests clear it just before the
 * part they check. Several checks come after Unload on purpose, because placed copies and a held
 * scene load must outlive the bundle while new requests to it must fail. A final test covers a
 * problem that appears only when an object is built.
 */
using System.Numerics;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;

namespace Kelvora.Platform.Tests.Bundles;

public class BundleLoadTests
{
    /// <summary>
    /// Builds to a folder apart from the sources and hands back the contents too, whose Hash the
    /// tests compare with the opened bundle and with the names of cache folders.
    /// </summary>
    private static string BuildReef(TestHost t, out BundleContents contents)
    {
        var file = Path.Combine(t.Root, "out", "reef");
        contents = BundleBuilder.Build(TestHost.Setup.Types, BundleFixtures.WriteSources(Path.Combine(t.Root, "src")), file);
        return file;
    }

    [Fact]
    public void Same_sources_give_the_same_bytes_and_hash_and_any_change_gives_another()
    {
        using var t = new TestHost();
        // The name is left out here and given as "reef" below, while the output files are a.bundle
        // and b.bundle. As the bytes must match, neither output file name may find its way into
        // the bundle.
        var first = BundleBuilder.Build(TestHost.Setup.Types, BundleFixtures.WriteSources(Path.Combine(t.Root, "a")), Path.Combine(t.Root, "a.bundle"));
        // A second copy written later has other file times; the bundle must not notice.
        var secondSources = BundleFixtures.WriteSources(Path.Combine(t.Root, "b"));
        File.SetLastWriteTimeUtc(Path.Combine(secondSources, "objects", "Reef.json"), new DateTime(2030, 5, 5));
        var second = BundleBuilder.Build(TestHost.Setup.Types, secondSources, Path.Combine(t.Root, "b.bundle"), name: "reef");
        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal(File.ReadAllBytes(Path.Combine(t.Root, "a.bundle")), File.ReadAllBytes(Path.Combine(t.Root, "b.bundle")));

        // One sample more than the default 800 adds two bytes to the sound, and that alone must
        // change the hash.
        BundleFixtures.Write(secondSources, "assets/sounds/surf.wav", BundleFixtures.Wav(801));
        var changed = BundleBuilder.Build(TestHost.Setup.Types, secondSources, Path.Combine(t.Root, "c.bundle"), name: "reef");
        Assert.NotEqual(first.Hash, changed.Hash);
        // Entries are expected in path order, which keeps the bytes independent of the order in
        // which a file system lists the folder.
        Assert.Equal(["assets/sounds/surf.wav", "assets/textures/wave.png", "objects/Reef.json", "scenes/Lagoon.json", "scenes/Shore.json"],
            first.Entries.Select(e => e.Path));
    }

    [Fact]
    public void An_opened_bundle_places_copies_that_run_and_outlive_the_bundle()
    {
        using var t = new TestHost(frameTime: 0.02f);
        var file = BuildReef(t, out var contents);
        BundleProbe.Trace.Clear();

        var (bundle, progress) = BundleFixtures.Open(t.Host, file);
        Assert.NotNull(bundle);
        Assert.Equal("reef", bundle.name);
        Assert.Equal(contents.Hash, bundle.hash);
        Assert.Equal(["Reef"], bundle.GetAllAssetNames());
        // Order() sorts ascending, so equality means that progress never fell from one frame to
        // the next.
        Assert.Equal(progress.Order(), progress);
        // Open samples Progress just before it checks IsDone, so the last sample belongs to the
        // frame in which the open was seen to finish.
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Checking the documents builds them, but nothing of a bundle runs before it is placed.
        Assert.Empty(BundleProbe.Trace);

        var load = BundleFixtures.Await(t.Host, bundle.LoadAssetAsync("Reef"));
        var template = load.asset!;
        Assert.Equal("Reef", template.name);
        var copy = template.Instantiate()!;
        // A parent is woken and enabled before its child. Start is absent because it waits for the
        // next frame, which the following Step supplies.
        Assert.Equal(["reef awake", "reef enable", "fish awake", "fish enable"], BundleProbe.Trace);
        t.Host.Step();
        // Skip(4) passes over the awake and enable lines already checked.
        Assert.Equal(["reef start", "fish start"], BundleProbe.Trace.Skip(4));

        Assert.Same(t.Engine.ActiveScene, copy.Scene);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var probe = copy.GetComponent<BundleProbe>()!;
        // The document says "/Reef/Fish"; in the copy this must be the copy's own child.
        Assert.Same(copy.Transform.Find("Fish")!.GameObject, probe.partner);
        // The asset name resolved to the bundle's own texture, extracted into the bundle cache.
        Assert.StartsWith(Path.Combine(t.Host.Folders.TemporaryCachePath, "Bundles", "reef", contents.Hash.ToString()) + "/", probe.asset!.FilePath);
        Assert.Equal(BundleFixtures.Png, File.ReadAllBytes(probe.asset.FilePath!));

        bundle.Unload();
        Assert.False(bundle.IsLoaded);
        Assert.False(copy.IsDestroyed);
        // The template keeps its document, so it still places copies; the freed bundle gives no more.
        template.SetActive(false);
        // The inactive state set on the template carries over to copies made afterwards; the first
        // copy is not involved.
        var second = template.Instantiate()!;
        Assert.False(second.ActiveSelf);
        var late = BundleFixtures.Await(t.Host, bundle.LoadAssetAsync("Reef"));
        Assert.Null(late.asset);
        Assert.Contains("AssetBundle 'reef': 'Reef' cannot be loaded, the bundle has been unloaded.", t.Log.Errors);
        // The two are the running copy and the inactive one. The template itself must not count as
        // an object of the scene.
        Assert.Equal(2, t.Engine.ActiveScene.RootObjects.Count(o => o.Name == "Reef"));
    }

    [Fact]
    public void A_bundle_scene_loads_in_the_background_held_at_90_percent_and_activates_after_the_bundle_is_freed()
    {
        using var t = new TestHost();
        var (bundle, _) = BundleFixtures.Open(t.Host, BuildReef(t, out _));
        Assert.Equal(["scenes/Lagoon.json", "scenes/Shore.json"], bundle!.GetAllScenePaths());

        // Takes the last path, Shore, and loads it by its full path inside the bundle.
        var load = t.Engine.Scenes.LoadSceneAsync(bundle.GetAllScenePaths()[^1]);
        load.allowSceneActivation = false;
        // 0.9 is as far as progress gets while activation is held back, so waiting for IsDone here
        // would never end. The five extra frames show that it stays there.
        Assert.True(t.Host.StepUntilBackground(() => load.Progress >= 0.9f, BundleFixtures.Background));
        t.Host.StepFrames(5);
        Assert.False(load.IsDone);
        Assert.Equal(0.9f, load.Progress);

        // The bundle is freed while the load is still held, so the load must already own all it
        // needs to activate.
        bundle.Unload();
        BundleProbe.Trace.Clear();
        load.allowSceneActivation = true;
        t.Host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Shore", t.Engine.ActiveScene.Name);
        var probe = t.Engine.ActiveScene.FindPath("/shoreRoot")!.GetComponent<BundleProbe>()!;
        // The extracted sound can still be read after Unload: freeing a bundle does not delete its
        // cached files.
        Assert.Equal(BundleFixtures.Wav(), File.ReadAllBytes(probe.asset!.FilePath));
        // One Step activates the scene, and no "shore start" has been recorded by the end of it.
        Assert.Equal(["shore awake", "shore enable"], BundleProbe.Trace);

        // Once freed, the bundle's scenes are no longer known to the scene manager.
        Assert.True(t.Engine.Scenes.LoadSceneAsync("Lagoon").Failed);
    }

    [Fact]
    public void Opened_versions_are_cached_by_name_and_hash_until_the_cache_is_cleared()
    {
        using var t = new TestHost();
        var file = BuildReef(t, out var contents);
        Assert.False(BundleCache.IsVersionCached("reef", contents.Hash));
        var (bundle, _) = BundleFixtures.Open(t.Host, file);
        bundle!.Unload();
        // Unload frees the bundle but leaves its extracted version in the cache.
        Assert.True(BundleCache.IsVersionCached("reef", contents.Hash));
        Assert.False(BundleCache.IsVersionCached("reef", new Hash128(1, 2)));
        // A name that climbs out of the cache folder counts as not cached, even with a hash that
        // is cached, and does not throw.
        Assert.False(BundleCache.IsVersionCached("../reef", contents.Hash));

        // A cached version opens again from its extracted assets.
        var (again, _) = BundleFixtures.Open(t.Host, file);
        Assert.NotNull(again);
        again.Unload();

        // Straight after use, ClearCache(1) must report false, while ClearCache(0) reports true
        // and removes the whole Bundles folder, not just the version in it.
        Assert.False(BundleCache.ClearCache(1));
        Assert.True(BundleCache.ClearCache(0));
        Assert.False(BundleCache.IsVersionCached("reef", contents.Hash));
        Assert.False(Directory.Exists(Path.Combine(t.Host.Folders.TemporaryCachePath, "Bundles")));
    }

    [Fact]
    public void Partial_extractions_that_no_running_load_holds_are_swept_after_a_load_and_at_start_up()
    {
        using var t = new TestHost();
        var file = BuildReef(t, out var contents);
        var reef = Path.Combine(BundleCache.Root, "reef");
        // A load killed mid-extraction leaves its folder and lock file; one killed before its lock, only the folder.
        var killed = BundleCache.CreatePartial(reef, contents.Hash, out var killedHold);
        File.WriteAllBytes(Path.Combine(killed, "model.glb"), new byte[4096]);
        // Letting go of the hold and then writing the lock file by hand gives the state a dead
        // process leaves: a lock file that nobody holds.
        killedHold.Dispose();
        File.WriteAllText(killed + ".lock", "");
        Directory.CreateDirectory(Path.Combine(reef, $"{contents.Hash}.partial-0123"));
        // This hold stays open during the load below, so its folder stands for an extraction still
        // under way.
        var running = BundleCache.CreatePartial(reef, contents.Hash, out var runningHold);
        using (runningHold)
        {
            var (bundle, _) = BundleFixtures.Open(t.Host, file);
            bundle!.Unload();
            // The load sweeps both abandoned folders, with and without a lock file, and spares the
            // one that is held.
            Assert.Equal([running], Directory.GetDirectories(reef, "*.partial-*"));
        }

        // The hold ended with the using block, so the last partial folder has no owner now.
        // Constructing an Engine must be enough to sweep it; the instance itself is not needed.
        _ = new Engine(t.Host.Folders, EngineSetup.Platform);

        Assert.Equal([Path.Combine(reef, contents.Hash.ToString())], Directory.GetDirectories(reef));
        // Lock files lie beside the version folders, so this shows that they are swept too.
        Assert.Empty(Directory.GetFiles(reef));
    }

    [Fact]
    public void Hash_text_round_trips_as_32_lower_case_hex_digits()
    {
        // Upper-case input is accepted, but the text form is lower case, so cache folder names do
        // not depend on how a hash was typed.
        var hash = Hash128.Parse("AB97D303EEE527F37ABF85CBDF127820");
        Assert.Equal("ab97d303eee527f37abf85cbdf127820", hash.ToString());
        // This text has 31 digits, one too few; the next has 32 characters but starts with z,
        // which is not a hex digit.
        Assert.False(Hash128.TryParse("ab97d303eee527f37abf85cbdf12782", out _));
        Assert.False(Hash128.TryParse("zb97d303eee527f37abf85cbdf127820", out _));
    }
}

public class BundleCheckTests
{
    [Fact]
    public void Opening_a_bundle_builds_nothing_and_a_problem_found_when_placing_is_logged_once()
    {
        using var t = new TestHost();
        var sources = BundleFixtures.WriteSources(Path.Combine(t.Root, "src"));
        // A binding to an operation the probe lacks does not stop the object; building it says so.
        BundleFixtures.Write(sources, "objects/Buoy.json", """
            { "objects": [ { "name": "Buoy", "components": [ { "type": "BundleProbe", "label": "buoy" },
              { "type": "Button", "onClick": [ { "target": "/Buoy", "component": "BundleProbe", "operation": "Ring" } ] } ] } ] }
            """);
        var file = Path.Combine(t.Root, "reef");
        BundleBuilder.Build(TestHost.Setup.Types, sources, file, name: "reef");

        var (bundle, _) = BundleFixtures.Open(t.Host, file);
        var template = BundleFixtures.Await(t.Host, bundle!.LoadAssetAsync("Buoy")).asset!;
        t.Host.Step();
        // Counts constructor calls, which is stricter than an empty Trace: a probe that was built
        // but never woken would show up here.
        Assert.Equal(0, BundleProbe.Constructed);
        Assert.Empty(t.Engine.ActiveScene.RootObjects);
        // The missing operation is not reported on opening or loading, only when the object is
        // built.
        Assert.Empty(t.Log.Errors);

        // The faulty onClick binding costs only itself; the object is still placed.
        Assert.NotNull(template.Instantiate());
        Assert.Equal(1, BundleProbe.Constructed);
        // Comparing the whole list proves that the problem is logged once. The line leads from
        // bundle and document to object, component and field.
        Assert.Equal(["reef:objects/Buoy.json: /Buoy.Button.onClick: '/Buoy' has no operation 'Ring' taking 0 argument(s)."], t.Log.Errors);
    }
}
