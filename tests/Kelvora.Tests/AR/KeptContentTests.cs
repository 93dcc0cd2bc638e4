using System.Numerics;
using Kelvora.AR;
using Kelvora.Interactive;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;
using Kelvora.TrackedPages;

namespace Kelvora.Tests.AR;

/// <summary>
/// What stays with a reader after a page leaves the camera, in the shipped products: the Demo's
/// market fountain in the kept card with the market's sound, the picture book's starfish under the
/// reader's finger, and the Demo's harbour at sunset, a scene of the streaming assets' bundle.
/// </summary>
public sealed class KeptContentTests
{
    private const string Book = "corvel picture book";
    private const string Demo = "corvel demo";

    [Fact]
    public void The_market_s_fountain_stays_in_the_kept_card_with_its_sound_until_it_is_put_back()
    {
        using var v = new MenuVisit();
        v.Visit(Demo);
        var fountain = v.Find($"/{Demo}/town_market/Fountain");
        var page = v.Find($"/{Demo}/town_market");
        var sound = page.GetComponent<AudioSource>()!;
        var kept = v.Find("/Canvas/Kept");
        Assert.False(kept.ActiveSelf);

        v.Show("town_market");
        v.StepUntil(() => v.IsFound("town_market"), "the market page was not found");
        v.Host.StepFrames(2);
        Assert.True(sound.isPlaying);
        v.Hide("town_market");
        v.StepUntil(() => fountain.Transform.Parent == v.Find("/PersistentCamera/Anchor").Transform, "the fountain did not stay");
        Assert.True(kept.ActiveInHierarchy);
        Assert.Equal(PersistentObjectManager.PersistentLayer, fountain.GetComponentInChildren<MeshRenderer>()!.GameObject.Layer);
        Assert.True(fountain.GetComponentInChildren<MeshRenderer>()!.IsActiveAndEnabled);
        // The rest of the page's content goes with its page; the market's sound goes on with the fountain.
        Assert.False(v.Find($"/{Demo}/town_market/Content/Stall0/Body").GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(sound.isPlaying);
        // Only the kept card's camera draws the fountain, into the card.
        var cameras = Camera.allCameras.Where(c => (c.cullingMask & (1 << PersistentObjectManager.PersistentLayer)) != 0).ToArray();
        Assert.Equal("PersistentCamera", Assert.Single(cameras).GameObject.Name);
        Assert.Equal(v.Find("/Canvas/Kept/View").GetComponent<RectTransform>()!.ScreenRect, cameras[0].ViewRect);

        // Its page seen again: the fountain stays in the card, the market's sound starts over.
        v.Show("town_market");
        v.StepUntil(() => v.IsFound("town_market"), "the market page was not found again");
        v.Host.StepFrames(2);
        Assert.Same(v.Find("/PersistentCamera/Anchor").Transform, fountain.Transform.Parent);
        Assert.True(sound.isPlaying);

        v.Run("click /Canvas/Kept/PutBack\nframes 2");
        Assert.Same(page.Transform, fountain.Transform.Parent);
        Assert.Equal(0, fountain.GetComponentInChildren<MeshRenderer>()!.GameObject.Layer);
        Assert.False(kept.ActiveSelf);
    }

    [Fact]
    public void The_starfish_stays_under_the_reader_s_finger_when_its_page_slips_out_of_view()
    {
        using var v = new MenuVisit();
        v.Visit(Book);
        var starfish = v.Find($"/{Book}/sea_fish/Starfish");
        var spin = starfish.GetComponent<SpinObject>()!;
        v.Show("sea_fish");
        v.StepUntil(() => v.IsFound("sea_fish"), "the fish page was not found");
        v.Host.StepFrames(2);
        var where = Camera.main!.WorldToScreenPoint(starfish.GetComponent<Collider>()!.WorldCenter, out _);

        v.Hide("sea_fish");
        v.StepUntil(() => !v.IsFound("sea_fish"), "the fish page was not lost");
        v.Host.StepFrames(2);
        // Out of view the starfish is not drawn, but a press where it was still holds it.
        Assert.False(starfish.GetComponentInChildren<MeshRenderer>()!.Enabled);
        Assert.True(starfish.GetComponent<Collider>()!.Enabled);
        Assert.True(spin.enableRotate);
        var hold = InputScript.Parse($"drag {where.X:F0} {where.Y:F0} {where.X:F0} {where.Y:F0} 30\n", "hold");
        v.Host.RunScript(hold, 10);
        Assert.False(spin.enableRotate, "a press where the starfish was did not reach it");
        v.Host.RunScript(hold, 100);
        Assert.True(hold.IsFinished);
        Assert.True(spin.enableRotate, "the hold did not end when the pointer let go");
    }

    [Fact]
    public void The_demo_opens_the_harbour_at_sunset_from_the_streaming_assets_and_comes_back()
    {
        using var v = new MenuVisit();
        v.Visit(Demo);
        // Offered with the turntable, while no page is in view.
        var sunset = v.Find("/Canvas/Sunset");
        Assert.True(sunset.ActiveInHierarchy);
        v.Show("town_houses");
        v.StepUntil(() => v.IsFound("town_houses"), "the town page was not found");
        v.Host.StepFrames(2);
        Assert.False(sunset.ActiveInHierarchy);
        v.Hide("town_houses");
        v.StepUntil(() => sunset.ActiveInHierarchy, "the turntable did not come back");

        var opening = v.Find("/Canvas/SunsetOpening");
        var seenOpening = false;
        v.Run("click /Canvas/Sunset");
        v.StepUntil(() =>
        {
            seenOpening |= !opening.IsDestroyed && opening.ActiveInHierarchy;
            return v.Host.Engine.ActiveScene.Name == "Ocean";
        }, "the harbour at sunset did not open");
        Assert.True(seenOpening, "the scene opened with no card saying so");
        Assert.Contains("DownloadMOdel", v.Log.Texts);

        v.Run("seconds 0.5\nclick /OceanCanvas/Back");
        v.StepUntil(() => v.Host.Engine.ActiveScene.Name == "Demo" && Component.IsLive(ARSceneManager.instance)
            && ARSceneManager.instance!.assetLoaded == LoadedState.SUCCEEDED, "the way back did not open the Demo again");
    }
}
