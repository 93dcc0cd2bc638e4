using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

/// <summary>
/// A product that brings the datasets of its own pages in its bundle, visited in the shipped AR
/// scene with the OpenCV tracker on the virtual desk: its pages are recognised although the program
/// ships nothing of them, and a product that brings none falls back to the shipped datasets.
/// </summary>
public sealed class ProductPagesTests : IDisposable
{
    private const string Title = "corvel ocean card";
    private const string Page = "ocean_card";
    private readonly KitOnDeskHost _t = new();
    private readonly string _source;

    public ProductPagesTests()
    {
        // A product as an author makes it: a page image of its own, trained into its dataset, and an object file.
        _source = Path.Combine(_t.Root, "source", Title);
        var image = Path.Combine(_t.Root, Page + ".png");
        File.Copy(Path.Combine(Repo.Pages, "sea_fish.png"), image);
        DataSetBuilder.Build("OceanCard", [image], 0.21, Path.Combine(_source, "datasets"));
        Directory.CreateDirectory(Path.Combine(_source, "objects"));
        File.WriteAllText(Path.Combine(_source, "objects", Title + ".json"), $$"""
            { "objects": [ { "name": "{{Title}}", "children": [
                { "name": "{{Page}}", "components": [ {"type": "TrackableBehaviour", "trackableName": "{{Page}}"} ],
                  "children": [ { "name": "Content" } ] } ] } ] }
            """);
    }

    public void Dispose() => _t.Dispose();

    private string PlatformFolder => Path.Combine(_t.Host.Folders.PersistentDataPath, "content", "Android");

    /// <summary>Enters the AR scene with the product's bundle on this machine and waits for its datasets' outcome.</summary>
    private ARSceneManager Visit()
    {
        BundleBuilder.Build(KelvoraSystem.Types, _source, Path.Combine(PlatformFolder, Title), Title);
        File.WriteAllBytes(Path.Combine(PlatformFolder, ARSceneManager.VideoName), new byte[4096]);
        Prefs.SetString("ProductTitle", Title);
        Assert.True(_t.Host.LoadScene("ARScene"));
        var manager = ARSceneManager.instance!;
        Assert.True(_t.Host.StepUntilBackground(() => manager.datasetLoaded != LoadedState.LOADING && manager.assetLoaded != LoadedState.LOADING, TimeSpan.FromSeconds(60)), string.Join("\n", _t.Log.Texts));
        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        return manager;
    }

    private static IEnumerable<string> ActiveDataSets() => TrackingKit.Instance.ImageTracker.ActiveDataSets.Select(d => d.Description!.XmlPath);

    [Fact]
    public void A_product_s_own_page_is_laid_on_the_desk_and_found_although_the_program_ships_nothing_of_it()
    {
        Assert.DoesNotContain(Page, _t.Desk.PageNames);
        var manager = Visit();

        Assert.Equal(LoadedState.SUCCEEDED, manager.datasetLoaded);
        // Only the product's dataset is active, read out of its bundle in the bundle cache.
        var active = Assert.Single(ActiveDataSets());
        Assert.StartsWith(BundleCache.Root, active);
        Assert.EndsWith(Path.Combine("datasets", "OceanCard.xml"), active);
        // The desk makes the page's print look off the main thread; it is on the desk soon after.
        Assert.True(_t.Host.StepUntilBackground(() => _t.Desk.PageNames.Contains(Page), TimeSpan.FromSeconds(30)));

        _t.Desk.Place(Page, new PagePlacement(0, 0, 0.45, 20, 0));
        Assert.True(_t.Host.StepUntil(() => TrackingKit.Instance.StatusOf(Page).Status.IsFound(), 15), "the product's own page was not found");
        Assert.True(ScriptTargets.FindPath($"/{Title}/{Page}")!.GetComponent<TrackableBehaviour>()!.CurrentStatus.IsFound());
    }

    [Fact]
    public void A_product_that_brings_no_datasets_uses_the_scene_s_shipped_ones()
    {
        Directory.Delete(Path.Combine(_source, "datasets"), recursive: true);
        var manager = Visit();

        Assert.Equal(LoadedState.SUCCEEDED, manager.datasetLoaded);
        var shipped = Path.Combine(Repo.Root, "assets", "Datasets");
        Assert.Equal(["HarbourPoster", "SeaBook", "TownBook"], ActiveDataSets().Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal));
        Assert.All(ActiveDataSets(), path => Assert.StartsWith(shipped, path));
    }

    [Fact]
    public void A_page_dataset_that_fails_to_load_shows_the_error_view_and_try_again_loads_it_without_a_second_copy()
    {
        var good = File.ReadAllBytes(Path.Combine(_source, "datasets", "OceanCard.dat"));
        // A features file cut short: the bundle carries it as it is, and the tracker refuses it.
        File.WriteAllBytes(Path.Combine(_source, "datasets", "OceanCard.dat"), good[..(good.Length / 2)]);
        BundleBuilder.Build(KelvoraSystem.Types, _source, Path.Combine(PlatformFolder, Title), Title);
        Prefs.SetString("ProductTitle", Title);
        File.WriteAllBytes(Path.Combine(PlatformFolder, ARSceneManager.VideoName), new byte[4096]);
        Assert.True(_t.Host.LoadScene("ARScene"));
        var manager = ARSceneManager.instance!;
        var error = ScriptTargets.FindPath("/Canvas/ErrorView")!.GetComponent<UIView>()!;
        Assert.True(_t.Host.StepUntilBackground(() => error.IsVisible, TimeSpan.FromSeconds(60)));

        Assert.Equal(LoadedState.FAILED, manager.datasetLoaded);
        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        Assert.Contains("<color=yellow>Failed to load dataset: 'OceanCard'</color>", _t.Log.Errors);
        // The visit's own line, which names the bundle, is followed by one that says what failed.
        var errors = _t.Log.Errors.ToList();
        var visitLine = errors.IndexOf("Failed loading asset bundle");
        Assert.True(visitLine >= 0 && errors[visitLine + 1] == $"The pages of '{Title}' cannot be recognised: the dataset 'OceanCard' did not load. Try again loads it again.",
            string.Join("\n", errors));

        // The file is whole again (a cache read that failed once): Try again loads the pages, and only the pages.
        var hash = BundleFile.ReadContents(Path.Combine(PlatformFolder, Title))!.Hash.ToString();
        File.WriteAllBytes(Path.Combine(BundleCache.Root, Title, hash, "datasets", "OceanCard.dat"), good);
        _t.Host.RunScript(InputScript.Parse("seconds 0.5\nclick /Canvas/ErrorView/Card/Retry\n", "retry"), 200);
        Assert.True(_t.Host.StepUntilBackground(() => manager.datasetLoaded != LoadedState.LOADING, TimeSpan.FromSeconds(60)));

        Assert.Equal(LoadedState.SUCCEEDED, manager.datasetLoaded);
        _t.Host.StepFrames(20);
        Assert.False(ScriptTargets.FindPath("/Canvas/ErrorView")!.GetComponent<UIView>()!.IsVisible);
        Assert.Single(_t.Host.Engine.ActiveScene.RootObjects, o => o.Name == Title);
        Assert.Single(ActiveDataSets());
    }
}
