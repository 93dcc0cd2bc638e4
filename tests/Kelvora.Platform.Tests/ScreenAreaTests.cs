using Kelvora.Platform;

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
