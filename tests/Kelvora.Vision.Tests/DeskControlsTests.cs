/*
 * Drives the desk's keyboard controls one frame at a time and checks which page lies on the
 * virtual desk and how it is placed. Each test builds its own rig, whose Frame method sets the
 * held keys, steps the headless host and then updates the controls from the engine's input. The
 * tests read the outcome back from the controls' current page and the desk's placements, where
 * null means the page is not on the desk.
 */
using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

public class DeskControlsTests
{
    /// <summary>The desk with the sample pages, its controls and a headless host whose input the frames set.</summary>
    private sealed class DeskRig : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("kelvora-desk-").FullName;
        private readonly HeadlessHost _host;

        public DeskRig()
        {
            Desk.AddPagesFrom(Repo.DataSets);
            Controls = new DeskControls(Desk);
            _host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = _root, DataDir = _root });
        }

        /// <summary>
        /// Initialised before the constructor body runs, so the pages can be added to it there.
        /// </summary>
        public VirtualDesk Desk { get; } = new();

        public DeskControls Controls { get; }

        /// <summary>One frame with these keys held, then the controls' update.</summary>
        public void Frame(params Key[] held)
        {
            // Input is cleared first, so a key counts as held only in a frame that names it; a
            // call without keys releases them all.
            _host.Input = default;
            foreach (var k in held) _host.Input.SetKey(k, true);
            _host.Step();
            // The fixed 0.1 s step sets the amounts the tests expect: one frame of Right and W
            // adds 0.015 to X and 6 to the tilt.
            Controls.Update(_host.Engine.Input, 0.1f);
        }

        public void Dispose()
        {
            // The host goes before the folder that serves as its assets and data directory.
            _host.Dispose();
            Desk.Dispose();
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void Keys_put_a_page_in_view_move_it_swap_it_and_take_it_away_but_leave_script_moves_alone()
    {
        using var rig = new DeskRig();
        var (desk, controls) = (rig.Desk, rig.Controls);

        rig.Frame();
        var first = controls.CurrentPage!;
        var start = desk.PlacementOf(first)!.Value;
        rig.Frame(Key.Right, Key.W);
        var moved = desk.PlacementOf(first)!.Value;
        Assert.Equal(start.X + 0.015, moved.X, 6);
        Assert.Equal(start.Tilt + 6, moved.Tilt, 6);

        // Stands in for a script's move: a frame without keys must leave the new distance as it
        // is.
        desk.Place(first, moved with { Distance = 0.8 });
        rig.Frame();
        Assert.Equal(0.8, desk.PlacementOf(first)!.Value.Distance);

        rig.Frame(Key.Tab);
        Assert.NotEqual(first, controls.CurrentPage);
        Assert.Null(desk.PlacementOf(first));
        rig.Frame();
        rig.Frame(Key.H);
        Assert.Null(desk.PlacementOf(controls.CurrentPage!));
    }

    [Fact]
    public void The_desk_moves_to_the_visited_product_s_first_page_when_it_arrives_and_Tab_goes_through_its_pages_first()
    {
        using var rig = new DeskRig();
        var (desk, controls) = (rig.Desk, rig.Controls);

        // The product's content is still downloading: the desk shows a page of its own choice.
        rig.Frame();
        Assert.Equal("harbour_poster", controls.CurrentPage);
        // The picture book arrives: its pages are followed, and the desk turns to the first of them.
        foreach (var page in new[] { "sea_ship", "sea_fish", "sea_lighthouse" })
            new GameObject(page).AddComponent<TrackableBehaviour>().trackableName = page;
        rig.Frame();
        Assert.Equal("sea_fish", controls.CurrentPage);
        Assert.Null(desk.PlacementOf("harbour_poster"));

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            rig.Frame(Key.Tab);
            rig.Frame();
            seen.Add(controls.CurrentPage!);
        }
        // From sea_fish, Tab steps through the other followed pages and only then reaches
        // harbour_poster, which has no trackable.
        Assert.Equal(["sea_lighthouse", "sea_ship", "harbour_poster"], seen);
    }
}
