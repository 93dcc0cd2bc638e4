using Corvelle.Desktop;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Rendering;
using Kelvora.Testing;

namespace Corvelle.Tests;

/// <summary>
/// Which lights light what: every page of a product carries its own key light, and a page out of
/// view keeps its light on while its content is hidden.
/// </summary>
public class SceneLightsTests
{
    [Fact]
    public void A_page_s_light_lights_its_own_page_and_a_scene_light_lights_everything()
    {
        using var t = new TestHost();
        var sun = new GameObject("Sun").AddComponent<Light>();
        var (ship, shipLight) = Page("sea_ship");
        var (fish, fishLight) = Page("sea_fish");
        // The ship kept on screen hangs from the kept-content camera, with its light.
        var anchor = new GameObject("PersistentCamera");
        var kept = new GameObject("Kept").AddComponent<Light>();
        kept.Transform.SetParent(anchor.Transform);
        var table = new GameObject("Table");
        t.Host.Step();

        var lights = new SceneLights();
        lights.Gather(Light.allLights);
        Assert.True(lights.For(ship.Transform).ToHashSet().SetEquals([shipLight, sun]));
        Assert.True(lights.For(fish.Transform).ToHashSet().SetEquals([fishLight, sun]));
        Assert.True(lights.For(anchor.Transform).ToHashSet().SetEquals([kept, sun]));
        Assert.Equal([sun], lights.For(table.Transform));
        // What stands on a page is lit as the page is.
        var house = new GameObject("House");
        house.Transform.SetParent(fish.Transform.Find("Content"));
        Assert.Same(fish.Transform, SceneLights.GroundOf(house.Transform).Ground);
        Assert.True(SceneLights.GroundOf(house.Transform).OnPage);
        Assert.False(SceneLights.GroundOf(kept.Transform).OnPage);
    }

    /// <summary>A tracked page with its content and, in it, the page's key light.</summary>
    private static (GameObject Page, Light Light) Page(string name)
    {
        var page = new GameObject(name);
        page.AddComponent<TrackableBehaviour>().trackableName = name;
        var content = new GameObject("Content");
        content.Transform.SetParent(page.Transform);
        var light = new GameObject(name + " Key Light").AddComponent<Light>();
        light.Transform.SetParent(content.Transform);
        return (page, light);
    }
}
