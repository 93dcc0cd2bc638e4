namespace Kelvora.Platform.Tests.Bundles;

public class AssetBundleManagerTests
{
    /// <summary>Streaming assets with the platform folder holding the reef bundle and an index listing <paramref name="listedHash"/> for it.</summary>
    private static BundleContents ServeReef(TestHost t, Func<Hash128, Hash128>? listedHash = null)
    {
        var folder = Path.Combine(t.Assets, "StreamingAssets", AssetBundleManager.PlatformName);
        var contents = BundleBuilder.Build(BundleFixtures.WriteSources(Path.Combine(t.Root, "src")), Path.Combine(folder, "reef"));
        var listed = BundleIndex.Scan(folder).Select(b => b with { Hash = listedHash?.Invoke(b.Hash) ?? b.Hash });
        File.WriteAllBytes(Path.Combine(folder, AssetBundleManager.PlatformName), BundleIndex.Write(listed));
        return contents;
    }

    private static AssetBundleManager Initialized(TestHost t)
    {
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
        Assert.Equal(["AssetBundleManager: base address https://cdn.example/Brimlet/Android",
            $"AssetBundleManager: base address {Path.Combine(t.Assets, "StreamingAssets", "Android")}"], t.Log.Texts);

        var bundle = BundleFixtures.Await(t.Host, abm.GetBundle("reef")).AssetBundle!;
        Assert.Equal(contents.Hash, bundle.hash);
        abm.Dispose();
        Assert.False(bundle.IsLoaded);
        Assert.Null(BundleFixtures.Await(t.Host, abm.GetBundle("reef")).AssetBundle);
    }

    [Theory]
    [InlineData("coral", "bundle 'coral' is not available: the bundle index does not list it.")]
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
        Assert.Equal($"AssetBundleManager: bundle 'reef' is version {contents.Hash}, but the index lists {new Hash128(7, 7)}.", Assert.Single(t.Log.Errors));
        // Its scenes were never left loadable.
        Assert.True(t.Engine.Scenes.LoadSceneAsync("Shore").Failed);
    }

    [Theory]
    [InlineData(null, "the bundle index '{0}' could not be read: there is no such file.")]
    [InlineData("{ \"bundles\": [] }", "the bundle index '{0}' could not be read: the file is not a bundle index.")]
    [InlineData("not json", "the bundle index '{0}' could not be read: the bundle index is not valid JSON")]
    public void Initialising_fails_without_a_readable_index(string? index, string expected)
    {
        using var t = new TestHost();
        var folder = Path.Combine(t.Assets, "StreamingAssets", "Android");
        Directory.CreateDirectory(folder);
        if (index is not null) File.WriteAllText(Path.Combine(folder, "Android"), index);
        var abm = new AssetBundleManager().UseStreamingAssetsFolder();
        Assert.False(BundleFixtures.Await(t.Host, abm.Initialize()).Success);
        Assert.StartsWith("AssetBundleManager: " + string.Format(expected, Path.Combine(folder, "Android")), Assert.Single(t.Log.Errors));
    }

    [Fact]
    public void A_remote_base_address_is_not_fetched()
    {
        using var t = new TestHost();
        var abm = new AssetBundleManager().SetBaseUri("https://cdn.example/Brimlet/Android");
        Assert.False(BundleFixtures.Await(t.Host, abm.Initialize()).Success);
        Assert.Contains("is not a local folder", Assert.Single(t.Log.Errors));
    }
}
