using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

/// <summary>
/// A visit of the AR scene with a sample product's bundle already on this machine, the OpenCV
/// tracker on the virtual desk: the product's pages show their content only while they are in view.
/// </summary>
public class ProductVisitTests
{
    private const string Book = "corvel picture book";

    private static GameObject Find(string path) => ScriptTargets.FindPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    private static UIView View(string name) => Find("/Canvas/" + name).GetComponent<UIView>()!;

    private static bool Shown(GameObject content) =>
        content.ActiveInHierarchy && content.GetComponentsInChildren<MeshRenderer>().All(r => r.Enabled);

    private static bool Hidden(GameObject content) =>
        !content.ActiveInHierarchy || content.GetComponentsInChildren<MeshRenderer>(includeInactive: true).All(r => !r.Enabled);

    /// <summary>Enters the AR scene for a product whose bundle is in the platform folder, and waits until it is placed.</summary>
    private static void Visit(KitOnDeskHost t, string title)
    {
        var platformFolder = Path.Combine(t.Host.Folders.PersistentDataPath, "content", "Android");
        BundleBuilder.Build(KelvoraSystem.Types, Path.Combine(Repo.Root, "content", title), Path.Combine(platformFolder, title), title);
        // With the video on the machine too, nothing is downloaded and the scene is not reloaded.
        File.WriteAllBytes(Path.Combine(platformFolder, ARSceneManager.VideoName), new byte[4096]);
        Prefs.SetString("ProductTitle", title);
        Assert.True(t.Host.LoadScene("ARScene"), string.Join("\n", t.Log.Errors));
        Assert.True(t.Host.StepUntilBackground(() => ScriptTargets.FindPath("/" + title) is not null, TimeSpan.FromSeconds(60)), string.Join("\n", t.Log.Texts));
        // The copy is drawn in the frame it is placed, before its pages register: nothing of it shows at the world origin.
        Assert.True(Hidden(ScriptTargets.FindPath("/" + title)!), "the placed content was drawn before its pages reported");
        Assert.True(t.Host.StepUntil(() => ARSceneManager.instance!.assetLoaded != LoadedState.LOADING, 10));
        Assert.Equal(LoadedState.SUCCEEDED, ARSceneManager.instance!.assetLoaded);
        t.Host.StepFrames(3);
    }

    /// <summary>
    /// Error lines other than the content pipeline's, which has no server configured here, and the
    /// video panel's, whose video is a stand-in file with no decoder to open it.
    /// </summary>
    private static IEnumerable<string> PageErrors(KitOnDeskHost t)
    {
        string[] contentErrors = ["The reachability monitor has no valid address", "The bundle manifest ", "Error initializing ABM.", "Cannot play the video ", "The shipped catalogue "];
        return t.Log.Errors.Where(e => !contentErrors.Any(e.StartsWith));
    }

    private static bool StepUntilFound(KitOnDeskHost t, string pagePath, bool found = true) =>
        t.Host.StepUntil(() => Find(pagePath).GetComponent<TrackableBehaviour>()!.CurrentStatus.IsFound() == found, 10);

    [Fact]
    public void The_book_s_pages_show_their_content_only_in_view_and_the_ship_stays_at_the_anchor()
    {
        using var t = new KitOnDeskHost();
        Visit(t, Book);
        var ship = Find($"/{Book}/sea_ship/Content");
        var lighthouse = Find($"/{Book}/sea_lighthouse/Content");
        var fish = Find($"/{Book}/sea_fish/Content");
        var overlay = Find("/Scan/ScanOverlay").GetComponent<UIView>()!;
        var voice = View("VoicePanel");
        // No page in view: nothing of the product is drawn at the world origin, and the overlay asks for a page.
        Assert.True(Hidden(ship) && Hidden(lighthouse) && Hidden(fish));
        Assert.True(overlay.IsVisible);

        t.Desk.Place("sea_ship", new PagePlacement(0, 0, 0.5, 30, 0));
        Assert.True(StepUntilFound(t, $"/{Book}/sea_ship"), "the ship page was not found");
        t.Host.StepFrames(3);
        Assert.True(Shown(ship));
        Assert.False(overlay.IsVisible);
        var camera = Find("/ARCamera").GetComponent<Camera>()!;
        var onScreen = camera.WorldToScreenPoint(ship.Transform.Position, out var inFront);
        Assert.True(inFront && onScreen.X is > 0 and < 540 && onScreen.Y is > 0 and < 960, $"the ship is drawn at {onScreen}");

        // Taken out of view, the ship moves to the anchor of the persistent camera; the reset control sends it home.
        t.Desk.Hide();
        Assert.True(t.Host.StepUntil(() => ship.Transform.Parent == Find("/PersistentCamera/Anchor").Transform, 10), "the ship did not move to the anchor");
        Assert.Equal(PersistentObjectManager.PersistentLayer, ship.Layer);
        Assert.True(Shown(ship));
        Find("/Canvas/Kept/PutBack").GetComponent<Button>()!.Press();
        t.Host.Step();
        Assert.Same(Find($"/{Book}/sea_ship").Transform, ship.Transform.Parent);
        Assert.True(Hidden(ship));

        // The lighthouse rings while its page is in view, and goes when the page does.
        var bell = Find($"/{Book}/sea_lighthouse").GetComponent<AudioSource>()!;
        t.Desk.Place("sea_lighthouse", new PagePlacement(0, 0, 0.5, 30, 0));
        Assert.True(StepUntilFound(t, $"/{Book}/sea_lighthouse"), "the lighthouse page was not found");
        Assert.True(Shown(lighthouse) && bell.isPlaying);
        t.Desk.Hide();
        Assert.True(StepUntilFound(t, $"/{Book}/sea_lighthouse", found: false));
        Assert.True(Hidden(lighthouse));
        Assert.False(bell.isPlaying);
        Assert.Same(Find($"/{Book}/sea_lighthouse").Transform, lighthouse.Transform.Parent);

        // The fish page opens the scene's voice-message panel, and closes it when it leaves.
        t.Desk.Place("sea_fish", new PagePlacement(0, 0, 0.5, 30, 0));
        Assert.True(StepUntilFound(t, $"/{Book}/sea_fish"), "the fish page was not found");
        Assert.True(Shown(fish) && voice.IsVisible);
        t.Desk.Hide();
        Assert.True(t.Host.StepUntil(() => !voice.IsVisible, 30), "the voice panel stayed after its page left");
        Assert.True(Hidden(fish));
        Assert.Empty(PageErrors(t));
    }

    [Fact]
    public void Turning_from_one_page_to_the_next_never_shows_the_prompt_over_the_page_in_view()
    {
        using var t = new KitOnDeskHost();
        Visit(t, Book);
        var prompt = Find("/Scan/ScanOverlay").GetComponent<UIView>()!;
        t.Desk.Place("sea_ship", new PagePlacement(0, 0, 0.5, 30, 0));
        Assert.True(StepUntilFound(t, $"/{Book}/sea_ship"), "the ship page was not found");
        t.Host.StepFrames(3);
        Assert.False(prompt.IsVisible);

        // The next page takes the place of the first, as a turned page does.
        t.Desk.Hide();
        t.Desk.Place("sea_fish", new PagePlacement(0, 0, 0.5, 30, 0));
        var fish = Find($"/{Book}/sea_fish").GetComponent<TrackableBehaviour>()!;
        Assert.True(t.Host.StepUntil(() =>
        {
            Assert.False(prompt.IsVisible && fish.CurrentStatus.IsFound(), "the prompt showed over the fish page");
            return fish.CurrentStatus.IsFound();
        }, 10), "the fish page was not found");
        t.Host.StepFrames(10);
        Assert.False(prompt.IsVisible);
    }

    [Fact]
    public void The_poster_shows_its_own_menu_while_in_view()
    {
        using var t = new KitOnDeskHost();
        Visit(t, "corvel poster");
        var menu = Find("/corvel poster/Menu/HarbourMenu").GetComponent<UIView>()!;
        var harbour = Find("/corvel poster/harbour_poster/Content");
        Assert.True(Hidden(harbour));
        Assert.False(menu.IsVisible);

        t.Desk.Place("harbour_poster", new PagePlacement(0, 0, 0.6, 20, 0));
        Assert.True(StepUntilFound(t, "/corvel poster/harbour_poster"), "the poster was not found");
        Assert.True(Shown(harbour) && menu.IsVisible);
        t.Desk.Hide();
        Assert.True(t.Host.StepUntil(() => !menu.IsVisible, 30), "the menu stayed after the poster left");
        Assert.True(Hidden(harbour));
        Assert.Empty(PageErrors(t));
    }

    [Fact]
    public void Pages_are_still_recognised_after_the_scene_reloads_itself()
    {
        // A first visit reloads the AR scene once its download is in; the kit and its tracker live on.
        using var t = new KitOnDeskHost();
        Visit(t, Book);
        Visit(t, Book);
        // The book's own dataset, out of its bundle, once: the first scene's copy was let go.
        Assert.Equal(["SeaBook"], TrackingKit.Instance.ImageTracker.ActiveDataSets.Select(d => d.Description!.Name));
        t.Desk.Place("sea_ship", new PagePlacement(0, 0, 0.5, 30, 0));
        Assert.True(StepUntilFound(t, $"/{Book}/sea_ship"), "the ship page was not found after the reload");
        Assert.True(Shown(Find($"/{Book}/sea_ship/Content")));
    }

    [Fact]
    public void Back_to_the_menu_and_into_another_product_swaps_the_tracker_s_pages_and_lets_the_old_ones_go()
    {
        using var t = new KitOnDeskHost();
        Visit(t, Book);
        Assert.Equal(3, t.Tracker.HeldModels);
        t.Desk.Place("sea_ship", new PagePlacement(0, 0, 0.5, 30, 0));
        Assert.True(StepUntilFound(t, $"/{Book}/sea_ship"), "the ship page was not found");

        // The page stays on the desk while the reader goes back and chooses the poster.
        Assert.True(t.Host.LoadScene("MainMenu"));
        t.Host.StepFrames(5);
        Visit(t, "corvel poster");
        t.Host.StepFrames(3);
        // The book's three pages were let go; the poster's one is held.
        Assert.Equal(1, t.Tracker.HeldModels);
        t.Desk.Hide();
        t.Desk.Place("harbour_poster", new PagePlacement(0, 0, 0.6, 20, 0));
        Assert.True(StepUntilFound(t, "/corvel poster/harbour_poster"), "the poster was not found");
        t.Host.StepFrames(5);
        Assert.Empty(PageErrors(t));
    }

    [Fact]
    public void A_page_in_view_while_the_scene_reloads_is_not_reported_lost()
    {
        using var t = new KitOnDeskHost();
        Visit(t, Book);
        t.Desk.Place("sea_ship", new PagePlacement(0, 0, 0.5, 30, 0));
        Assert.True(StepUntilFound(t, $"/{Book}/sea_ship"), "the ship page was not found");
        var statuses = new List<TrackableStatus>();
        TrackingKit.Instance.RegisterStatusListener((name, status) => { if (name == "sea_ship") statuses.Add(status); });
        Visit(t, Book);
        t.Host.StepFrames(5);
        Assert.True(Find($"/{Book}/sea_ship").GetComponent<TrackableBehaviour>()!.CurrentStatus.IsFound());
        Assert.DoesNotContain(TrackableStatus.NO_POSE, statuses);
    }
}
