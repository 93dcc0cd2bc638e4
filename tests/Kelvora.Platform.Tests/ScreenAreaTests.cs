using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Tests;

public class ScreenAreaTests
{
    [Theory]
    // The user's window shape is kept: only a scene that cannot take it gets a column (or band) inside it.
    [InlineData(ScreenOrientation.AutoRotation, true, true, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(ScreenOrientation.AutoRotation, true, false, 1280, 720, 437.5f, 0, 405, 720)]
    [InlineData(ScreenOrientation.AutoRotation, false, true, 540, 960, 0, 328.125f, 540, 303.75f)]
    [InlineData(ScreenOrientation.AutoRotation, true, false, 540, 960, 0, 0, 540, 960)]
    // A fixed orientation is the one the scene starts in: with nothing else allowed it holds alone.
    [InlineData(ScreenOrientation.Portrait, false, false, 1280, 720, 437.5f, 0, 405, 720)]
    [InlineData(ScreenOrientation.Portrait, true, true, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(ScreenOrientation.LandscapeLeft, false, false, 1280, 720, 0, 0, 1280, 720)]
    // A window barely wider than tall is still too wide for a portrait-only scene.
    [InlineData(ScreenOrientation.AutoRotation, true, false, 400, 399, 87.78125f, 0, 224.4375f, 399)]
    public void Ui_lays_out_in_the_part_of_the_window_the_scene_allows(ScreenOrientation orientation, bool portrait, bool landscape,
        int width, int height, float x, float y, float w, float h)
    {
        var screen = new ScreenState
        {
            Width = width, Height = height, Orientation = orientation,
            AutorotateToPortrait = portrait, AutorotateToPortraitUpsideDown = portrait,
            AutorotateToLandscapeLeft = landscape, AutorotateToLandscapeRight = landscape,
        };
        Assert.Equal(new ScreenRect(x, y, w, h), screen.UiArea);
    }
}

/// <summary>
/// A canvas that keeps to a portrait column lays its panels out at the window's right edge in a
/// wide window, at the size a phone-shaped window gives them, and a camera that draws into one of
/// its elements sees only its rectangle.
/// </summary>
public class PortraitColumnTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Eye", "components": [ { "type": "Camera", "fieldOfView": 60 } ] },
          { "name": "Kept Eye", "components": [ { "type": "Camera", "depth": 1, "clearFlags": "Depth", "fieldOfView": 50, "viewport": "/Panels/Card/View" } ] },
          { "name": "Target", "position": [0, 0, 2], "components": [ { "type": "BoxCollider" } ] },
          { "name": "Panels", "components": [ { "type": "Canvas", "referenceWidth": 540, "referenceHeight": 960, "scaleMode": "Shrink", "keepPortrait": true }, { "type": "RectTransform" } ],
            "children": [
              { "name": "Card", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [16, 100], "sizeDelta": [200, 200] }, { "type": "Image" } ],
                "children": [ { "name": "View", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [10, 10], "sizeDelta": [180, 120] } ] } ] } ] } ] }
        """;

    [Theory]
    [InlineData(540, 960, 16, 100, 200)]
    // 1280x720: a 405-wide column at the right edge, at three quarters of the reference size.
    [InlineData(1280, 720, 875 + 12, 75, 150)]
    public void Panels_keep_to_a_column_at_the_right_and_a_camera_in_a_card_sees_only_the_card(int width, int height, float x, float y, float size)
    {
        using var t = new TestHost();
        t.Engine.Screen.Width = width;
        t.Engine.Screen.Height = height;
        t.WriteScene("Column", Scene);
        Assert.True(t.Host.LoadScene("Column"), string.Join("\n", t.Log.Errors));
        var card = ScriptTargets.FindPath("/Panels/Card")!.GetComponent<RectTransform>()!;
        Assert.Equal(new ScreenRect(x, y, size, size), card.ScreenRect);

        var kept = GameObject.Find("Kept Eye")!.GetComponent<Camera>()!;
        var view = kept.ViewRect;
        Assert.Equal(1.5f, kept.Aspect, 3);
        // The point straight ahead is the middle of the card's view, not of the window.
        var ahead = kept.WorldToScreenPoint(new System.Numerics.Vector3(0, 0, 2), out var inFront);
        Assert.True(inFront);
        Assert.Equal(view.Center.X, ahead.X, 1);
        Assert.Equal(view.Center.Y, ahead.Y, 1);
        var ray = kept.ScreenPointToRay(view.Center);
        Assert.Equal(1, ray.Direction.Z, 3);

        // With its card hidden the camera is not on screen: it draws nothing, and no press reaches through it.
        Assert.Contains(kept, Camera.allCameras);
        card.GameObject.SetActive(false);
        Assert.DoesNotContain(kept, Camera.allCameras);
    }
}
