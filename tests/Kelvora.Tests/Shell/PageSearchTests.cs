using System.Text.Json.Nodes;
using Kelvora.Content;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;

namespace Kelvora.Tests.Shell;

/// <summary>
/// "Show a page" in the shipped menu on the headless host, with a scripted camera and a scripted page
/// library that sees what each test says: a page found opens its product through the row's flow, an
/// unknown page says nothing, a product the catalogue no longer lists is not opened, and without a
/// camera or a library index the view says so and the list works as before.
/// </summary>
public class PageSearchTests
{
    private static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(60);
    private const string Dismiss = "seconds 0.4\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 0.4\n";
    private const string ShowPage = "click /Canvas/Menu/ShowPage\nseconds 0.4\n";

    /// <summary>What the scripted library sees in every camera image, and how many it was shown.</summary>
    private sealed class ScriptedLibrary : IPageLibrary
    {
        private int _searched;

        public volatile PageSighting? Sees;

        public int Searched => Volatile.Read(ref _searched);

        public int PageCount => 9;

        public PageSighting? Find(CameraImage image)
        {
            Interlocked.Increment(ref _searched);
            return Sees;
        }

        public void Dispose() { }
    }

    /// <summary>The shipped catalogue listing a library index beside it.</summary>
    private static void WithIndex(string folder)
    {
        var bytes = new byte[4096];
        File.WriteAllBytes(Path.Combine(folder, Catalogue.IndexFileName), bytes);
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Catalogue.FileName)))!;
        doc["index"] = new JsonObject { ["size"] = bytes.Length, ["hash"] = new string('5', 32) };
        File.WriteAllText(Path.Combine(folder, Catalogue.FileName), doc.ToJsonString());
    }

    /// <summary>The menu with a scripted camera that shows a plain picture and a library that sees <paramref name="library"/>'s sightings.</summary>
    private static (MenuHost Menu, ScriptedTracker Camera) Menu(ScriptedLibrary? library, Action<string>? catalogue = null)
    {
        var menu = new MenuHost(catalogue ?? WithIndex);
        var camera = (ScriptedTracker)TrackingKit.Instance.Backend;
        camera.Image = new CameraImage(64, 48, new byte[64 * 48 * 4], 0);
        camera.Library = library;
        return (menu, camera);
    }

    private static PageSearch Search => ScriptTargets.FindPath("/MenuLogic")!.GetComponent<PageSearch>()!;

    [Fact]
    public void A_page_found_opens_its_product_as_its_row_does_and_its_scene_follows_the_page_from_there()
    {
        var library = new ScriptedLibrary();
        var (m, camera) = Menu(library);
        using (m)
        {
            m.Run(Dismiss + ShowPage + "click /Canvas/CameraPrompt/Card/Allow\n");
            var status = m.Find<Text>("/Canvas/PageView/Content/Status");
            Assert.True(m.View("PageView").IsVisible);
            Assert.True(camera.IsCameraEnabled);
            // A page the library does not hold: the view goes on looking and says nothing more.
            Assert.True(m.Host.StepUntilBackground(() => library.Searched >= 5, TimeSpan.FromSeconds(30)));
            Assert.Equal(PageSearch.LookingText, status.text);
            Assert.Equal("MainMenu", m.Host.Engine.ActiveScene.Name);

            var homography = new double[,] { { 0.5, 0, 100 }, { 0, 0.5, 80 }, { 0, 0, 1 } };
            library.Sees = new PageSighting("corvel poster", "harbour_poster", homography);
            Assert.True(m.Host.StepUntilBackground(() => m.Host.Engine.ActiveScene.Name == "ARScene", TimeSpan.FromSeconds(60)));

            // The row's flow: the title, the button, the camera gate (granted already), the loading view.
            Assert.Equal("corvel poster", Prefs.GetString("ProductTitle"));
            Assert.Equal("Product1", Prefs.GetString("buttonName"));
            string[] flow = ["Show a page", "Shown a page of 'corvel poster': 'harbour_poster'", "Button pressed: Product1", "VerifyPermission()", "Callback.permissionWasGranted = true", "Loading scene"];
            Assert.Equal(flow, m.Lines.Where(flow.Contains).Distinct());
            Assert.Equal(new FoundPage("corvel poster", "harbour_poster", homography), VisitService.Current.FoundPage);
        }
    }

    [Fact]
    public void A_page_of_a_product_the_catalogue_no_longer_lists_is_not_opened()
    {
        var library = new ScriptedLibrary { Sees = new PageSighting("corvel atlas", "atlas_map", null) };
        var (m, _) = Menu(library);
        using (m)
        {
            m.Run(Dismiss + ShowPage + "click /Canvas/CameraPrompt/Card/Allow\n");
            Assert.True(m.Host.StepUntilBackground(() => library.Searched >= 5, TimeSpan.FromSeconds(30)));
            m.Host.StepFrames(5);

            Assert.Equal("MainMenu", m.Host.Engine.ActiveScene.Name);
            Assert.True(m.View("PageView").IsVisible);
            Assert.Equal("", Prefs.GetString("ProductTitle"));
            // Said once, however many frames show it.
            Assert.Single(m.Lines, l => l == "A page of 'corvel atlas' is in view, but the catalogue no longer lists it: it is not opened.");
        }
    }

    [Fact]
    public void Refusing_the_camera_says_so_in_the_view_and_asking_again_looks()
    {
        var (m, camera) = Menu(new ScriptedLibrary());
        using (m)
        {
            m.Run(Dismiss + ShowPage + "click /Canvas/CameraPrompt/Card/Refuse\n");
            Assert.Equal(PageSearch.RefusedText, m.Find<Text>("/Canvas/PageView/Content/Status").text);
            Assert.True(ScriptTargets.FindPath("/Canvas/PageView/Content/AskAgain")!.ActiveSelf);
            Assert.False(camera.IsCameraEnabled);
            // The refusal is the view's own: the product gate's permission view stays away.
            Assert.False(m.View("PermissionView").IsVisible);

            m.Run("click /Canvas/PageView/Content/AskAgain\nseconds 0.4\nclick /Canvas/CameraPrompt/Card/Allow\n");
            Assert.True(Search.IsLooking);
            Assert.False(ScriptTargets.FindPath("/Canvas/PageView/Content/AskAgain")!.ActiveSelf);

            // Back to the list: the camera stops.
            m.Run("click /Canvas/PageView/Content/Back\n");
            Assert.False(m.View("PageView").IsVisible);
            Assert.False(Search.IsLooking);
            m.Host.StepFrames(2);
            Assert.False(camera.IsCameraEnabled);
        }
    }

    [Fact]
    public void With_no_library_index_listed_the_view_says_so_in_one_line_and_the_list_works()
    {
        var (m, _) = Menu(new ScriptedLibrary(), catalogue: _ => { });
        using (m)
        {
            m.Run(Dismiss + ShowPage + "click /Canvas/CameraPrompt/Card/Allow\n");
            Assert.Equal(PageSearch.UnavailableText, m.Find<Text>("/Canvas/PageView/Content/Status").text);
            var line = Assert.Single(m.Test.Log.Errors);
            Assert.StartsWith("The catalogue lists no library index", line);

            // Escape closes the view; the list opens a product as before.
            m.Run("key Escape\nseconds 0.4\nclick /Canvas/Menu/Catalogue/Content/Product1\n");
            Assert.False(m.View("PageView").IsVisible);
            Assert.True(m.Host.StepUntilBackground(() => m.Host.Engine.ActiveScene.Name == "ARScene", LoadTime));
            Assert.Equal("corvel poster", Prefs.GetString("ProductTitle"));
            Assert.Null(VisitService.Current.FoundPage);
        }
    }
}
