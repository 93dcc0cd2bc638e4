namespace Kelvora.Vision.Tests;

/// <summary>The camera picture of the menu's "Show a page" view on the tracker's frames.</summary>
public sealed class CameraPictureTests
{
    [Fact]
    public void Each_new_camera_image_is_handed_to_the_picture_s_texture_as_the_worker_made_it()
    {
        using var t = new KitOnDeskHost();
        new GameObject("Tracker").AddComponent<TrackerInitializer>();
        var picture = new GameObject("Picture");
        var image = picture.AddComponent<Image>();
        picture.AddComponent<CameraPicture>();
        t.Desk.Place("sea_ship", new PagePlacement(0, 0, 0.45, 20, 0));

        var versions = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            t.Host.Step();
            if (TrackingKit.Instance.CameraImage is not { } camera) continue;
            // No copy on the main thread: the texture holds the very array the tracker's worker filled.
            Assert.Same(camera.Rgba, image.sprite!.Texture.Pixels);
            versions.Add(image.sprite.Texture.Version);
        }
        Assert.True(versions.Count >= 2, "fewer than two camera images arrived");
        Assert.Equal(versions.Distinct(), versions);
    }
}
