/*
 * Loads the sample pages from the repository's content folder and plays them briefly, checking
 * that their main behaviour works and that nothing unexpected is logged. FindContent locates the
 * folder, and PageSource hands one JSON file to the engine as a content scene. Open and OpenFile
 * register that source, load the page, make sure there is a camera and step one frame. After that
 * a test can look up objects by name or type and act on them.
 */
using System.Numerics;
using Kelvora.Interactive;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Interaction;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;

namespace Kelvora.Tests.Interactive;

/// <summary>The sample pages' content, read as downloaded content is, and played for a while.</summary>
public class SamplePagesTests
{
    private static readonly string Content = FindContent();

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, and takes the
    /// content folder beside it. The tests therefore work from any build output below the
    /// repository, but not from a copy outside it.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvelle.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository above the test folder");
    }

    /// <summary>
    /// Serves one page file as a scene, as content: only content types, assets from its product's
    /// folder or, for what the app's own scenes carry (the Demo's turntable), from the app's assets.
    /// </summary>
    private sealed class PageSource(string product, string file) : ISceneSource
    {
        /// <summary>
        /// The requested name is ignored: whatever scene is asked for, this source answers with its
        /// one file. That is why the tests can load everything as "Page".
        /// </summary>
        public (string Json, SceneBuildContext Context)? Open(string sceneName)
        {
            // The order matters: an asset found in the product's folder wins over one of the same
            // name in the app's assets.
            string[] folders = [Path.Combine(Content, product, "assets"), Path.Combine(Path.GetDirectoryName(Content)!, "assets")];
            return (File.ReadAllText(file), new SceneBuildContext(file, KelvoraSystem.Types, isContent: true, strict: true, name => folders.Select(assets =>
            {
                // The full path resolves any ".." before the check, so a name like "../x.png" ends
                // up outside the folder and counts as not found. The separator added to the prefix
                // keeps a sibling such as "assets2" from matching "assets".
                var full = Path.GetFullPath(Path.Combine(assets, name));
                return full.StartsWith(assets + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
            }).FirstOrDefault(found => found is not null)));
        }
    }

    /// <summary>
    /// For pages kept under content/interactive; files elsewhere go through OpenFile with a full
    /// path.
    /// </summary>
    private static void Open(TestHost t, string product, string file) => OpenFile(t, product, Path.Combine(Content, "interactive", product, file));

    private static void OpenFile(TestHost t, string product, string path)
    {
        t.Engine.Scenes.AddSource(new PageSource(product, path));
        // The log is used as the failure message, so a page that is refused says why in the test
        // result.
        Assert.True(t.Host.LoadScene("Page"), string.Join("\n", t.Log.Errors));
        // Added only when the page brings no camera of its own.
        if (Camera.main is null) new GameObject("Main Camera").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0.3f, -0.3f);
        t.Host.Step();
    }

    [Fact]
    public void The_cannon_page_fires_and_resets()
    {
        using var t = new TestHost(frameTime: 1 / 30f);
        Open(t, "corvel picture book", "sea_ship.json");
        var cannon = t.Engine.FindFirst<Cannon_Firing>()!;
        cannon.OnPress();
        // 200 frames of 1/30 s are about 6.7 s, enough for the burn of about 3.9 s.
        Assert.True(t.Host.StepUntil(() => cannon.cannonfired == 1, 200));
        t.Host.StepSeconds(1);
        Assert.True(t.Engine.FindAll<ParticleSystem>().Sum(p => p.particleCount) > 20);
        cannon.OnPress();
        Assert.Equal(0, cannon.fuseLit);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void The_fish_page_shows_one_fish_at_a_time_and_the_starfish_spins()
    {
        using var t = new TestHost(frameTime: 0.1f);
        Open(t, "corvel picture book", "sea_fish.json");
        var shoal = GameObject.Find("Shoal")!;
        var star = GameObject.Find("Starfish")!.Transform;
        var turned = star.LocalRotation;
        // The count is taken after each second, so a change of fish that left two visible, or
        // none, would be noticed.
        for (var second = 0; second < 5; second++)
        {
            t.Host.StepSeconds(1);
            Assert.Equal(1, shoal.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        }
        Assert.NotEqual(turned, star.LocalRotation);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void The_town_page_selects_turns_and_lays_down_its_tower()
    {
        using var t = new TestHost(frameTime: 0.1f);
        Open(t, "corvel demo", "town_houses.json");
        // Buttons are found by their visible text, so changing a label on the page breaks this
        // script. The lay-down button is pressed twice in a row with no frames in between, and the
        // axis below is the one expected after both.
        t.Host.RunScript(InputScript.Parse("clicktext Look closer\nframes 2\nclicktext Lay down / up\nclicktext Lay down / up\nframes 2", "test"), 100);
        var root = GameObject.Find("TowerRoot")!;
        Assert.True(root.GetComponent<LerpBuilding>()!.isSelect);
        Assert.True(root.GetComponent<DragTurn>()!.Enabled);
        Assert.Equal(new Vector3(0, 0, -1), root.GetComponent<DragTurn>()!.horizontalAxis);
        Assert.Null(GameObject.Find("PinBakery"));
        t.Host.RunScript(InputScript.Parse("clicktext Done\nframes 2", "test"), 100);
        Assert.NotNull(GameObject.Find("PinBakery"));
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void The_picture_book_carries_the_cannon_the_fish_that_take_turns_and_the_turning_beam()
    {
        using var t = new TestHost(frameTime: 0.1f);
        OpenFile(t, "corvel picture book", Path.Combine(Content, "corvel picture book", "objects", "corvel picture book.json"));
        // The cannon is part of the ship page's persistent content, hidden until the page is found;
        // show that content as a found page would.
        var cannon = t.Engine.FindAll<Cannon_Firing>(includeInactive: true).Single();
        // The search above has to include inactive objects, because the parent is still hidden. It
        // must be shown before the press so that the cannon can run its burn.
        cannon.Transform.Parent!.GameObject.SetActive(true);
        t.Host.Step();
        cannon.OnPress();
        Assert.True(t.Host.StepUntil(() => cannon.cannonfired == 1, 60));

        // Goes through all objects of the scene, since two of the three fish are hidden at any
        // checked moment and still have to be counted.
        var fish = GameObject.Find("Content")!.Scene!.AllObjects().Where(o => o.Name.EndsWith(" Fish")).ToArray();
        Assert.Equal(3, fish.Length);
        Assert.Equal(1, fish.Count(f => f.ActiveSelf));
        var beam = GameObject.Find("Beam Pivot")!.Transform;
        var before = beam.LocalRotation;
        t.Host.StepSeconds(1);
        Assert.Equal(1, fish.Count(f => f.ActiveSelf));
        Assert.NotEqual(before, beam.LocalRotation);
        // Outside the AR scene only the page handlers complain, about the scene's parts they lack.
        Assert.All(t.Log.Errors, e => Assert.Matches("^(PersistentObjectTrackable|ScanOverlay|HidePanelOnTracked) on ", e));
    }

    /// <summary>
    /// These pages are only run for three seconds; a logged error is what fails them.
    /// </summary>
    [Theory]
    [InlineData("corvel picture book", "sea_lighthouse.json")]
    [InlineData("corvel demo", "OrbitView.json")]
    public void The_other_pages_run_without_complaint(string product, string file)
    {
        using var t = new TestHost(frameTime: 0.1f);
        Open(t, product, file);
        t.Host.StepSeconds(3);
        Assert.Empty(t.Log.Errors);
    }
}
