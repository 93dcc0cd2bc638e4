using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

public class DeskControlsTests
{
    [Fact]
    public void Keys_put_a_page_in_view_move_it_swap_it_and_take_it_away_but_leave_script_moves_alone()
    {
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Repo.DataSets);
        var controls = new DeskControls(desk);
        var root = Directory.CreateTempSubdirectory("kelvora-desk-").FullName;
        using var host = new HeadlessHost(new HostOptions { AssetsPath = root, DataDir = root });
        void Frame(params Key[] held)
        {
            host.Input = default;
            foreach (var k in held) host.Input.SetKey(k, true);
            host.Step();
            controls.Update(host.Engine.Input, 0.1f);
        }

        Frame();
        var first = controls.CurrentPage!;
        var start = desk.PlacementOf(first)!.Value;
        Frame(Key.Right, Key.W);
        var moved = desk.PlacementOf(first)!.Value;
        Assert.Equal(start.X + 0.015, moved.X, 6);
        Assert.Equal(start.Tilt + 6, moved.Tilt, 6);

        desk.Place(first, moved with { Distance = 0.8 });
        Frame();
        Assert.Equal(0.8, desk.PlacementOf(first)!.Value.Distance);

        Frame(Key.Tab);
        Assert.NotEqual(first, controls.CurrentPage);
        Assert.Null(desk.PlacementOf(first));
        Frame();
        Frame(Key.H);
        Assert.Null(desk.PlacementOf(controls.CurrentPage!));
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void The_desk_moves_to_the_visited_product_s_first_page_when_it_arrives_and_Tab_goes_through_its_pages_first()
    {
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Repo.DataSets);
        var controls = new DeskControls(desk);
        var root = Directory.CreateTempSubdirectory("kelvora-desk-").FullName;
        using var host = new HeadlessHost(new HostOptions { AssetsPath = root, DataDir = root });
        void Frame(params Key[] held)
        {
            host.Input = default;
            foreach (var k in held) host.Input.SetKey(k, true);
            host.Step();
            controls.Update(host.Engine.Input, 0.1f);
        }

        // The product's content is still downloading: the desk shows a page of its own choice.
        Frame();
        Assert.Equal("harbour_poster", controls.CurrentPage);
        // The picture book arrives: its pages are followed, and the desk turns to the first of them.
        foreach (var page in new[] { "sea_ship", "sea_fish", "sea_lighthouse" })
            new GameObject(page).AddComponent<TrackableBehaviour>().trackableName = page;
        Frame();
        Assert.Equal("sea_fish", controls.CurrentPage);
        Assert.Null(desk.PlacementOf("harbour_poster"));

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            Frame(Key.Tab);
            Frame();
            seen.Add(controls.CurrentPage!);
        }
        Assert.Equal(["sea_lighthouse", "sea_ship", "harbour_poster"], seen);
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
