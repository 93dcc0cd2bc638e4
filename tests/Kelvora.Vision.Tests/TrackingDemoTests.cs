/*
 * Loads the TrackingDemo scene on a host with a virtual desk, places and hides printed pages
 * there, and steps frames until the scene reacts. Each test builds its own host, checks the state
 * before any page is shown, and ends by requiring an empty error log, which covers the whole run.
 * Objects are looked up by scene path, and a missing one throws at once.
 */
using Kelvora.Platform;

namespace Kelvora.Vision.Tests;

/// <summary>The tracking demo scene from the app's assets, with the OpenCV tracker on the virtual desk.</summary>
public class TrackingDemoTests
{
    private static GameObject Find(string path) => ScriptTargets.FindPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    /// <summary>
    /// The page name doubles as the name of a root object in the scene, so "sea_ship" polls the
    /// status of "/sea_ship". Returns false if the page isn't found within the limit of 10.
    /// </summary>
    private static bool StepUntilFound(KitOnDeskHost t, string page) =>
        t.Host.StepUntil(() => Find("/" + page).GetComponent<TrackableBehaviour>()!.CurrentStatus.IsFound(), 10);

    [Fact]
    public void The_ship_sits_on_its_page_stays_at_the_anchor_when_the_page_leaves_and_the_reset_control_sends_it_home()
    {
        using var t = new KitOnDeskHost();
        Assert.True(t.Host.LoadScene("TrackingDemo"), string.Join("\n", t.Log.Errors));
        t.Host.StepFrames(3);
        // Looked up while still under its page and kept: once the ship is moved to the anchor,
        // this path no longer leads to it.
        var ship = Find("/sea_ship/Ship");
        var anchor = Find("/PersistentCamera/Anchor");
        var reset = Find("/Canvas/Kept");
        var overlay = Find("/Scan/ScanOverlay").GetComponent<UIView>()!;
        Assert.False(ship.ActiveSelf);
        Assert.True(overlay.IsVisible);

        t.Desk.Place("sea_ship", new PagePlacement(0, 0, 0.5, 30, 0));
        Assert.True(StepUntilFound(t, "sea_ship"), "the ship page was not found");
        t.Host.StepFrames(3);
        Assert.True(ship.ActiveInHierarchy);
        Assert.False(overlay.IsVisible);
        // The AR camera sees what the kit's camera sees in this window.
        var camera = Find("/ARCamera").GetComponent<Camera>()!;
        // The expected angle is worked out from the desk camera's intrinsics fitted to a 540 by
        // 960 window, and must agree to three decimals. The on-screen bounds below use the same
        // window.
        Assert.Equal(CameraBackground.Fit(t.Desk.Intrinsics, 540, 960).VerticalFieldOfView, camera.fieldOfView, 3);
        var onScreen = camera.WorldToScreenPoint(ship.Transform.Position, out var inFront);
        Assert.True(inFront && onScreen.X is > 0 and < 540 && onScreen.Y is > 0 and < 960, $"the ship is drawn at {onScreen}");

        t.Desk.Hide();
        Assert.True(t.Host.StepUntil(() => ship.Transform.Parent == anchor.Transform, 10), "the ship did not move to the anchor");
        Assert.Equal(PersistentObjectManager.PersistentLayer, ship.Layer);
        Assert.True(ship.GetComponentsInChildren<MeshRenderer>().All(r => r.IsActiveAndEnabled));
        Assert.True(reset.ActiveInHierarchy);
        Assert.True(overlay.IsVisible);

        Find("/Canvas/Kept/PutBack").GetComponent<Button>()!.Press();
        t.Host.Step();
        // The page is still hidden, so the ship goes back under it and is inactive again, as at
        // the start.
        Assert.Same(Find("/sea_ship").Transform, ship.Transform.Parent);
        Assert.False(ship.ActiveSelf);
        Assert.False(reset.ActiveSelf);
        Assert.Empty(t.Log.Errors);
    }

    [Fact]
    public void The_market_page_shows_the_voice_panel_and_the_harbour_poster_its_menu()
    {
        using var t = new KitOnDeskHost();
        Assert.True(t.Host.LoadScene("TrackingDemo"), string.Join("\n", t.Log.Errors));
        t.Host.StepFrames(3);
        var voice = Find("/Canvas/VoicePanel").GetComponent<UIView>()!;
        var menu = Find("/Canvas/HarbourMenu").GetComponent<UIView>()!;
        Assert.False(voice.IsVisible || menu.IsVisible);

        t.Desk.Place("town_market", new PagePlacement(0, 0, 0.5, 20, 0));
        Assert.True(StepUntilFound(t, "town_market"));
        Assert.True(voice.IsVisible);
        t.Desk.Hide();
        t.Desk.Place("harbour_poster", new PagePlacement(0, 0, 0.6, 20, 0));
        Assert.True(StepUntilFound(t, "harbour_poster"));
        Assert.True(menu.IsVisible);
        // Polled, unlike the menu, because the voice panel may outlast the moment the poster is
        // found.
        Assert.True(t.Host.StepUntil(() => !voice.IsVisible, 10), "the voice panel stayed after its page left");
        Assert.Empty(t.Log.Errors);
    }
}
