/*
 * Drives AssetBundleManager from set-up to refusal, against a real bundle and index written below
 * the test's own StreamingAssets folder. ServeReef has to run before Initialized, because
 * Initialize reads the index from disk and Initialized asserts that it succeeds. The tests then
 * ask for bundles by name and check both the returned AssetBundle and the logged lines. The last
 * test writes its own index text, or none, and expects Initialize itself to fail.
 */
using Kelvora.Platform.Bundles;

namespace Kelvora.Platform.Tests.Bundles;

public class AssetBundleManagerTests
{
    /// <summary>Streaming assets with the platform folder holding the reef bundle and an index listing <paramref name="listedHash"/> for it.</summary>
    private static BundleContents ServeReef(TestHost t, Func<Hash128, Hash128>? listedHash = null)
    {
        var folder = Path.Combine(t.Assets, "StreamingAssets", AssetBundleManager.DefaultPlatform);
        var contents = BundleBuilder.Build(TestHost.Setup.Types, BundleFixtures.WriteSources(Path.Combine(t.Root, "src")), Path.Combine(folder, "reef"));
        // With no listedHash the null-conditional call skips ToString as well, so ?? keeps the
        // hash ManifestOf read. With a function such as _ => new Hash128(7, 7) the index lists
        // that value while the bundle file stays as built.
        var listed = BundleFile.ManifestOf(folder).Bundles
            .Select(b => b with { Hash = listedHash?.Invoke(Hash128.Parse(b.Hash)).ToString() ?? b.Hash }).ToList();
        // The index has the same name as its folder. It is written after ManifestOf has read the
        // folder, so the index is not there yet when the bundles are collected.
        File.WriteAllText(Path.Combine(folder, AssetBundleManager.DefaultPlatform), new BundleManifest(listed).ToJson());
        return contents;
    }

    private static AssetBundleManager Initialized(TestHost t)
    {
        // The second call replaces the first address, so bundles come from the local folder. The
        // platform folder is not part of the address; the manager adds it itself.
        var abm = new AssetBundleManager().SetBaseUri("https://cdn.example/Brimlet/Android").UseStreamingAssetsFolder();
        Assert.True(BundleFixtures.Await(t.Host, abm.Initialize()).Success);
        return abm;
    }

    [Fact]
    public void Bundles_listed_in_the_index_are_delivered_and_disposing_the_manager_frees_them()
    {
        using var t = new TestHost();
        var contents = ServeReef(t);
        var abm = Initialized(t);
        // Comparing the whole log also shows that a successful Initialize adds no line of its own.
        Assert.Equal(["AssetBundleManager: base address https://cdn.example/Brimlet/Android",
            $"AssetBundleManager: base address {Path.Combine(t.Assets, "StreamingAssets")}"], t.Log.Texts);

        var bundle = BundleFixtures.Await(t.Host, abm.GetBundle("reef")).AssetBundle!;
        Assert.Equal(contents.Hash, bundle.hash);
        abm.Dispose();
        Assert.False(bundle.IsLoaded);
        // A disposed manager still returns an operation that finishes, with a null bundle, so a
        // waiting caller does not hang.
        Assert.Null(BundleFixtures.Await(t.Host, abm.GetBundle("reef")).AssetBundle);
    }

    [Theory]
    [InlineData("coral", "bundle 'coral' is not available: the bundle manifest does not list it.")]
    [InlineData("../reef", "bundle '../reef' is not available: the name is not a plain file name.")]
    public void Names_the_index_does_not_list_give_no_bundle(string name, string expected)
    {
        using var t = new TestHost();
        ServeReef(t);
        var abm = Initialized(t);
        Assert.Null(BundleFixtures.Await(t.Host, abm.GetBundle(name)).AssetBundle);
        Assert.Equal("AssetBundleManager: " + expected, Assert.Single(t.Log.Errors));
    }

    [Fact]
    public void A_bundle_whose_version_differs_from_the_index_is_refused_and_freed()
    {
        using var t = new TestHost();
        var contents = ServeReef(t, _ => new Hash128(7, 7));
        var abm = Initialized(t);
        Assert.Null(BundleFixtures.Await(t.Host, abm.GetBundle("reef")).AssetBundle);
        // The message quotes the hash of the file as built, next to the one listed in the index.
        Assert.Equal($"AssetBundleManager: bundle 'reef' is version {contents.Hash}, but the manifest lists {new Hash128(7, 7)}.", Assert.Single(t.Log.Errors));
        // Its scenes were never left loadable.
        Assert.True(t.Engine.Scenes.LoadSceneAsync("Shore").Failed);
    }

    [Theory]
    [InlineData(null, "there is no such file")]
    [InlineData("{ \"bundles\": [] }", "the file is not a bundle manifest: not a corvelle-platform-manifest document")]
    [InlineData("not json", "the file is not a bundle manifest: not JSON")]
    public void Initialising_fails_without_a_readable_index(string? index, string expected)
    {
        using var t = new TestHost();
        var folder = Path.Combine(t.Assets, "StreamingAssets", "Android");
        Directory.CreateDirectory(folder);
        if (index is not null) File.WriteAllText(Path.Combine(folder, "Android"), index);
        // No platform is chosen here, so the literal "Android" folder works only while it equals
        // the manager's default platform.
        var abm = new AssetBundleManager().UseStreamingAssetsFolder();
        Assert.False(BundleFixtures.Await(t.Host, abm.Initialize()).Success);
        Assert.StartsWith($"The bundle manifest {Path.Combine(t.Assets, "StreamingAssets")}/Android/Android could not be read: {expected}", Assert.Single(t.Log.Errors));
    }

}
