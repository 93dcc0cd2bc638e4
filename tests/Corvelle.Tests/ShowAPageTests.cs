using System.Text.Json.Nodes;
using Corvelle.Content;
using Kelvora;
using Kelvora.Content;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Net;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Tests;

/// <summary>
/// "Show a page" end to end: the sample products published by `content build` on the real content
/// server on loopback, the shipped menu on the headless host, and the OpenCV tracker in lockstep on
/// the virtual desk, where a test lays prints as a reader holds them up.
/// </summary>
public sealed class ShowAPageTests : IDisposable
{
    private const string Dismiss = "seconds 0.4\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 0.4\n";
    private const string ShowPage = "click /Canvas/Menu/ShowPage\nseconds 0.4\nclick /Canvas/CameraPrompt/Card/Allow\n";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly LoopbackServer _server = LoopbackServer.Start();
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-show-a-page-").FullName;

    public ShowAPageTests() => ServerLayout.Build(Path.Combine(RepoRoot, "content"), _server.Root, TextWriter.Null, TextWriter.Null);

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot { get; } = FindRepoRoot();

    private static string FindRepoRoot()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Corvelle.slnx"))) repo = repo.Parent!;
        return repo.FullName;
    }

    private string Served(string name) => Path.Combine(_server.Root, "version1", "Android", name);

    /// <summary>The app on a data folder, the desk its camera, the menu open once the server has answered for its catalogue.</summary>
    private sealed class App : IDisposable
    {
        public App(ShowAPageTests test, string data)
        {
            Desk = new VirtualDesk(640, 480, DeskConditions.Webcam);
            Desk.AddPagesFrom(Path.Combine(RepoRoot, "assets", "Datasets"));
            Host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets"), DataDir = Path.Combine(test._work, data) });
            NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
            Tracker = new VisionTracker(Desk, lockstep: true);
            TrackingKit.UseBackend(() => Tracker);
            Defines.defaultURL = test._server.Url("");
            Defines.contentURL = PathJoin.Join(Defines.defaultURL, "version1");
            Assert.True(Host.LoadScene("MainMenu"));
            // The menu asks the server for the catalogue as it starts; this is that refresh.
            var refresh = VisitService.Current.Catalogue.Refresh();
            Assert.True(Host.StepUntilBackground(() => refresh.IsDone, Patience), "the catalogue did not come");
            Assert.True(refresh.Succeeded);
        }

        public VirtualDesk Desk { get; }

        public HeadlessHost Host { get; }

        public VisionTracker Tracker { get; }

        public PageSearch Search => ScriptTargets.FindPath("/MenuLogic")!.GetComponent<PageSearch>()!;

        public string Status => ScriptTargets.FindPath("/Canvas/PageView/Content/Status")!.GetComponent<Text>()!.text;

        public void Run(string script)
        {
            var parsed = InputScript.Parse(script, "test");
            Host.RunScript(parsed, 2_000);
            Assert.True(parsed.IsFinished, "the script did not finish");
        }

        /// <summary>Opens "Show a page", allows the camera, and waits until the view looks or says it cannot.</summary>
        public void ShowAPage()
        {
            Run(Dismiss + ShowPage);
            Assert.True(Host.StepUntilBackground(() => Status is PageSearch.LookingText or PageSearch.UnavailableText, Patience), $"the view says '{Status}'");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_poster_held_up_opens_it_through_the_download_and_its_scene_follows_it_at_once_while_an_unknown_page_says_nothing()
    {
        using var app = new App(this, "reader");
        app.ShowAPage();
        Assert.Equal(PageSearch.LookingText, app.Status);

        // A photograph no product holds: searched frame after frame, and nothing happens.
        using (var photo = Cv2.ImRead("/usr/share/doc/opencv-doc/examples/data/fruits.jpg")) app.Desk.AddPage("fruits", photo, 0.2);
        app.Desk.Place("fruits", new PagePlacement(0, 0, 0.4, 20, 5));
        var before = app.Search.Searches;
        Assert.True(app.Host.StepUntilBackground(() => app.Search.Searches >= before + 5, Patience));
        Assert.Equal("MainMenu", app.Host.Engine.ActiveScene.Name);
        Assert.Equal(PageSearch.LookingText, app.Status);
        Assert.Empty(app.Host.Captured.Errors);

        // The poster: chosen as its row would be, downloaded, and tracked from where the menu saw it.
        app.Desk.Hide();
        app.Desk.Place("harbour_poster", new PagePlacement(0.01, 0, 0.7, 20, 10));
        Assert.True(app.Host.StepUntilBackground(() => app.Host.Engine.ActiveScene.Name == "ARScene", Patience), "the poster's scene did not open");
        Assert.Equal("corvel poster", Prefs.GetString("ProductTitle"));
        Assert.True(app.Host.StepUntilBackground(() => TrackingKit.Instance.StatusOf("harbour_poster").Status.IsFound(), Patience), "the poster was not tracked");
        Assert.Equal(0, app.Tracker.Searches);
        var log = app.Host.Captured.Texts.ToList();
        Assert.Contains("Shown a page of 'corvel poster': 'harbour_poster'", log);
        Assert.Contains("Downloading for: corvel poster", log);
        Assert.Contains("The page 'harbour_poster' shown in the menu is followed from where it was seen.", log);
        Assert.Contains(_server.Requests, r => r.Contains("/library.index -> 200", StringComparison.Ordinal));
    }

    /// <summary>
    /// The index the server sends, or the catalogue's word for it, gone wrong: each is one line, and
    /// the view says pages cannot be recognised while the list works as before.
    /// </summary>
    [Theory]
    [InlineData("missing", "could not be fetched from", "HTTP 404")]
    [InlineData("cut short", "is not used:", "is cut short")]
    [InlineData("a byte changed", "is not used:", "is damaged: its content does not match its hash")]
    [InlineData("another index than the one listed", "is not used:", "the catalogue lists")]
    [InlineData("built for another catalogue", "is not used:", "was built for the products of catalogue")]
    [InlineData("larger than listed", "could not be fetched from", "more than the")]
    public void A_bad_or_missing_index_is_one_line_and_the_menu_works_without_it(string fault, string kind, string reason)
    {
        var index = Served(Catalogue.IndexFileName);
        var original = File.ReadAllBytes(index);
        switch (fault)
        {
            case "missing": File.Delete(index); break;
            case "cut short": File.WriteAllBytes(index, original[..(original.Length / 2)]); break;
            case "a byte changed":
                original[original.Length / 3] ^= 0x40;
                File.WriteAllBytes(index, original);
                break;
            case "another index than the one listed": PublishIndexOf(["corvel poster"], listIt: false); break;
            case "built for another catalogue": PublishIndexOf(["corvel poster"], listIt: true); break;
            case "larger than listed": EditListedIndex(i => i["size"] = original.Length - 100); break;
        }

        using var app = new App(this, "reader");
        app.ShowAPage();

        Assert.Equal(PageSearch.UnavailableText, app.Status);
        var line = Assert.Single(app.Host.Captured.Errors);
        Assert.StartsWith($"The library index {kind}", line);
        Assert.Contains(reason, line);
        // Nothing of it is kept for a later run to trust.
        Assert.False(File.Exists(LibraryIndexStore.KeptPath));
        app.Run("key Escape\nseconds 0.4\nclick /Canvas/Menu/Catalogue/Content/Product1\n");
        Assert.True(app.Host.StepUntilBackground(() => app.Host.Engine.ActiveScene.Name == "ARScene", Patience));
        Assert.Equal("corvel poster", Prefs.GetString("ProductTitle"));
    }

    [Fact]
    public void The_kept_index_serves_the_next_run_and_a_new_catalogue_s_index_replaces_it()
    {
        using (var first = new App(this, "reader"))
            first.ShowAPage();
        Assert.Single(_server.Requests, r => r.Contains("/library.index -> 200", StringComparison.Ordinal));

        using (var second = new App(this, "reader"))
        {
            second.ShowAPage();
            Assert.Equal(PageSearch.LookingText, second.Status);
        }
        Assert.Single(_server.Requests, r => r.Contains("/library.index", StringComparison.Ordinal));

        // The library publishes a new index: the kept one is not it, and the new one is fetched in its place.
        PublishIndexOf(["corvel picture book", "corvel poster", "corvel demo"], listIt: true, cover: false);
        using var third = new App(this, "reader");
        third.ShowAPage();
        Assert.Equal(PageSearch.LookingText, third.Status);
        Assert.Contains(third.Host.Captured.Texts, l => l.StartsWith("The kept library index is not the one listed", StringComparison.Ordinal));
        Assert.Equal(2, _server.Requests.Count(r => r.Contains("/library.index -> 200", StringComparison.Ordinal)));
        Assert.Equal(File.ReadAllBytes(Served(Catalogue.IndexFileName)), File.ReadAllBytes(LibraryIndexStore.KeptPath));
    }

    /// <summary>
    /// Replaces the served index with one of <paramref name="titles"/>' datasets (and covers), built
    /// for their own list of products; the catalogue lists it when <paramref name="listIt"/>.
    /// </summary>
    private void PublishIndexOf(string[] titles, bool listIt, bool cover = true)
    {
        var products = titles.Select(t => new LibraryProduct(t,
            Directory.GetFiles(Path.Combine(RepoRoot, "content", t, "datasets"), "*.xml").Select(x => DataSetDescription.Read(x, out _)!).ToList(),
            cover ? Path.Combine(RepoRoot, "content", t, "cover.jpg") : null)).ToList();
        var report = LibraryIndexBuilder.Build(products, Catalogue.ProductsVersionOf(titles), Served(Catalogue.IndexFileName));
        if (listIt) EditListedIndex(i => { i["size"] = report.FileBytes; i["hash"] = report.Hash.ToString(); });
    }

    private void EditListedIndex(Action<JsonObject> edit)
    {
        var doc = JsonNode.Parse(File.ReadAllText(Served(Catalogue.FileName)))!;
        edit(doc["index"]!.AsObject());
        File.WriteAllText(Served(Catalogue.FileName), doc.ToJsonString());
    }
}
