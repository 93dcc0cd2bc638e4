/*
 * Exercises the catalogue store through whole app runs against a loopback content server. The
 * constructor publishes sample content into the server's folder; tests change the served files
 * through Served, start the app with Run and ask for the catalogue with Refresh. What was kept is
 * read from the store and its saved folder, and what it cost from the server's request list. Runs
 * given the same data name share a data folder, which is how a later run finds what an earlier one
 * saved.
 */
using System.Text.Json.Nodes;
using Kelvora.Content;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Media;
using Kelvora.Platform.Net;
using Kelvora.Shell;

namespace Kelvora.Tests.Content;

/// <summary>
/// The catalogue as the menu knows it, fetched from the real content server on loopback: kept with
/// its covers for offline use, asked again with its tag so an unchanged one costs a 304, and never
/// replaced by a catalogue that does not check out.
/// </summary>
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// Files edited under this server's root are what the next refresh sees.
    /// </summary>
    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly string _root = Directory.CreateTempSubdirectory("corvelle-catalogue-").FullName;

    public CatalogueTests()
    {
        SampleContent.Publish(Served(""));
    }

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Maps a served name to its file on disk; an empty name gives the folder itself. The version1
    /// part must agree with the content URL set in Run.
    /// </summary>
    private string Served(string name) => Path.Combine(_server.Root, "version1", "Android", name);

    /// <summary>A run of the app on a data folder of its own; an assets folder with the shipped catalogue when asked.</summary>
    private HeadlessHost Run(string data, bool shipped = false)
    {
        // The assets folder is new for each run, so a shipped catalogue is there only when asked
        // for. The data folder goes by name instead and outlives the host.
        var assets = Path.Combine(_root, "assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(assets);
        if (shipped) SampleContent.ShipCatalogue(assets);
        var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = assets, DataDir = Path.Combine(_root, data) });
        // These settings are static, so every run sets them again; they must point at the loopback
        // server before the first refresh.
        NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
        Defines.defaultURL = _server.Url("");
        Defines.contentURL = PathJoin.Join(Defines.defaultURL, "version1");
        return host;
    }

    /// <summary>
    /// Steps the host until the refresh is done, and fails after 30 seconds. Done does not mean
    /// successful: callers look at Succeeded or Changed themselves.
    /// </summary>
    private static CatalogueRefresh Refresh(HeadlessHost host)
    {
        var refresh = VisitService.Current.Catalogue.Refresh();
        Assert.True(host.StepUntilBackground(() => refresh.IsDone, TimeSpan.FromSeconds(30)));
        return refresh;
    }

    private IEnumerable<string> CatalogueRequests => _server.Requests.Where(r => r.Contains("/catalogue.json", StringComparison.Ordinal));

    [Fact]
    public void A_refresh_keeps_the_catalogue_with_its_covers_and_an_unchanged_one_costs_a_304_and_no_cover()
    {
        using var host = Run("reader");
        var store = VisitService.Current.Catalogue;
        Assert.True(Refresh(host).Changed);

        Assert.Equal(CatalogueSource.Server, store.Source);
        Assert.Equal(SampleContent.Products, store.Current!.Products.Select(p => p.Title));
        // Covers are compared by bytes, so an error page or a cut-off download saved as a cover
        // would be noticed.
        foreach (var product in store.Current.Products)
            Assert.Equal(File.ReadAllBytes(Served(product.Cover)), File.ReadAllBytes(store.CoverPath(product)!));
        Assert.Equal(File.ReadAllBytes(Served(Catalogue.FileName)), File.ReadAllBytes(Path.Combine(CatalogueStore.SavedFolder, Catalogue.FileName)));

        // Taken before the second refresh, so that skipping this many requests leaves just the
        // ones it caused.
        var before = _server.Requests.Count;
        var again = Refresh(host);
        Assert.True(again.Succeeded);
        Assert.False(again.Changed);
        var asked = _server.Requests.Skip(before).ToList();
        // One request in total: an unchanged catalogue means the covers are not even asked about.
        Assert.Single(asked);
        Assert.Contains("/catalogue.json -> 304", asked[0]);
    }

    [Fact]
    public void A_changed_catalogue_fetches_only_the_covers_that_changed()
    {
        using var host = Run("reader");
        Refresh(host);
        // The library adds a product: one new cover, and the catalogue lists it.
        var doc = JsonNode.Parse(File.ReadAllText(Served(Catalogue.FileName)))!;
        // A JSON node can have only one parent, so the product is cloned before it is added to the
        // same array.
        var added = doc["products"]![0]!.DeepClone();
        added["title"] = "corvel sea atlas";
        added["cover"] = "corvel sea atlas.cover.jpg";
        doc["products"]!.AsArray().Add(added);
        File.WriteAllText(Served(Catalogue.FileName), doc.ToJsonString());
        // The bytes are those of the poster's cover, but the name is new, so it still has to be
        // fetched in full.
        File.Copy(Served("corvel poster.cover.jpg"), Served("corvel sea atlas.cover.jpg"));
        var before = _server.Requests.Count;

        Assert.True(Refresh(host).Changed);
        Assert.Equal(4, VisitService.Current.Catalogue.Current!.Products.Count);
        var asked = _server.Requests.Skip(before).ToList();
        Assert.Contains(asked, r => r.Contains("/catalogue.json -> 200", StringComparison.Ordinal));
        // The space in the file name is escaped in the request, hence the %20.
        Assert.Contains(asked, r => r.Contains("sea%20atlas.cover.jpg -> 200", StringComparison.Ordinal));
        // The three known covers are asked about again, but each is answered with 304 and no body.
        Assert.Equal(3, asked.Count(r => r.Contains(".cover.jpg -> 304", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second value is the part of the single error line that has to name the fault.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "it is not JSON")]
    [InlineData("pages as text", "product 'corvel poster' has \"3\" as its \"pages\"")]
    [InlineData("duplicate title", "the title 'corvel picture book' is listed twice")]
    [InlineData("cover not a picture", "the cover 'corvel demo.cover.jpg' of 'corvel demo': it is not a PNG or JPEG picture")]
    [InlineData("cover missing", "the cover 'corvel demo.cover.jpg' of 'corvel demo': HTTP 404")]
    [InlineData("index not an object", "its \"index\" is not an object")]
    [InlineData("index hash not hex", "its \"index\" has a hash that is not 32 hex digits")]
    [InlineData("index size below 0", "its \"index\" has -1 as its \"size\"")]
    public void A_bad_catalogue_is_one_line_and_the_last_good_one_stays(string fault, string reason)
    {
        using var host = Run("reader");
        Refresh(host);
        // The saved bytes from the good refresh, to compare with after the bad one.
        var kept = File.ReadAllBytes(Path.Combine(CatalogueStore.SavedFolder, Catalogue.FileName));
        var doc = JsonNode.Parse(File.ReadAllText(Served(Catalogue.FileName)))!;
        var products = doc["products"]!.AsArray();
        // Most cases edit the parsed document, which is written out below. The two cover cases
        // change only the picture file, and "not JSON" replaces the catalogue file at once.
        switch (fault)
        {
            case "not JSON": File.WriteAllText(Served(Catalogue.FileName), "<html>Maintenance</html>"); break;
            case "pages as text": products[1]!["pages"] = "3"; break;
            case "duplicate title": products[1]!["title"] = "corvel picture book"; break;
            case "cover not a picture": File.WriteAllText(Served("corvel demo.cover.jpg"), "<html>Not found</html>"); break;
            case "cover missing": File.Delete(Served("corvel demo.cover.jpg")); break;
            case "index not an object": doc["index"] = "library.index"; break;
            // The size is valid, so only the hash can be refused; the next case has a well-formed
            // hash and a wrong size.
            case "index hash not hex": doc["index"] = new JsonObject { ["size"] = 1000, ["hash"] = "library.index" }; break;
            case "index size below 0": doc["index"] = new JsonObject { ["size"] = -1, ["hash"] = new string('a', 32) }; break;
        }
        // A new version of the catalogue, so the server does not answer 304.
        products[0]!["description"] = "A new edition";
        // For "not JSON" the broken page is already in place, and writing the document would
        // replace it with a valid catalogue.
        if (fault != "not JSON") File.WriteAllText(Served(Catalogue.FileName), doc.ToJsonString());
        var log = host.Captured;
        // Cleared so that the single error line below can come only from the refresh with the
        // fault.
        log.Clear();

        var refresh = Refresh(host);
        Assert.False(refresh.Changed);
        var line = Assert.Single(log.Errors);
        Assert.StartsWith($"The catalogue from {CatalogueStore.Url} is not used: ", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("the menu keeps the last good one.", line);
        var store = VisitService.Current.Catalogue;
        Assert.Equal(SampleContent.Products, store.Current!.Products.Select(p => p.Title));
        Assert.Equal("Picture book · pages that move and speak", store.Current.Products[0].Description);
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(CatalogueStore.SavedFolder, Catalogue.FileName)));
        // The kept covers must still be pictures, so a bad cover must not have replaced the good
        // one on disk before the catalogue was refused.
        Assert.All(store.Current.Products, p => Assert.NotNull(PictureDecoder.TypeOfFile(store.CoverPath(p)!)));
    }

    [Fact]
    public void Offline_the_menu_shows_the_kept_catalogue_and_before_any_visit_the_shipped_one()
    {
        // The block closes the first host before the next run opens the same data folder.
        using (var first = Run("reader"))
            Refresh(first);
        _server.Stop();

        using (var offline = Run("reader"))
        {
            var store = VisitService.Current.Catalogue;
            // Loads what is on disk without asking the server, so the source is already Saved
            // before the failed refresh, and must still be Saved after it.
            store.LoadKnown();
            Assert.Equal(CatalogueSource.Saved, store.Source);
            var refresh = Refresh(offline);
            Assert.False(refresh.Succeeded);
            Assert.Equal(CatalogueSource.Saved, store.Source);
            Assert.Equal(3, store.Current!.Products.Count);
            Assert.StartsWith(CatalogueStore.SavedFolder, store.CoverPath(store.Current.Products[0]));
        }

        // This name gives an empty data folder, so nothing is saved there and the store falls back
        // to the shipped catalogue. The covers then come from the shipped folder too.
        using (var fresh = Run("new reader", shipped: true))
        {
            var store = VisitService.Current.Catalogue;
            store.LoadKnown();
            Assert.Equal(CatalogueSource.Shipped, store.Source);
            Assert.Equal(SampleContent.Products, store.Current!.Products.Select(p => p.Title));
            Assert.StartsWith(CatalogueStore.ShippedFolder, store.CoverPath(store.Current.Products[2]));
        }
    }
}
