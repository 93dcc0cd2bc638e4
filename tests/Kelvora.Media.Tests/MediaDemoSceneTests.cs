/*
 * Runs the MediaDemo scene from the repository's assets in a headless host and follows one photo
 * from the button press to the share sheet. Scripted clicks drive the interface, the log tells
 * when the file is saved, and a recording share sheet takes the place of the system's.
 */
using Kelvora.Platform;

namespace Kelvora.Media.Tests;

public class MediaDemoSceneTests
{
    [Fact]
    public void Demo_scene_takes_a_photo_without_its_overlay_previews_it_and_shares_it()
    {
        // Climbs from the test binaries to the folder that holds the solution file, because the
        // assets are read from the source tree.
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Corvelle.slnx"))) repo = Path.GetDirectoryName(repo)!;
        KelvoraSystem.Register();
        var root = Directory.CreateTempSubdirectory("kelvora-demo-").FullName;
        using var host = new HeadlessHost(new HostOptions { AssetsPath = Path.Combine(repo, "assets"), DataDir = root, FrameTime = 0.05f });
        var shares = new List<ShareRequest>();
        host.Engine.Media.ShareSheet = new Recording(shares);
        Assert.True(host.LoadScene("MediaDemo"), string.Join("\n", host.Captured.Errors));

        host.RunScript(InputScript.Parse("frames 1\nclicktext Take photo\n", "test"), 10);
        Assert.True(host.StepUntilLanded(() => host.Captured.Texts.Any(t => t.StartsWith("\nScreenshot finished saving to"))));
        // The Share button belongs to a view that opens three seconds after the preview, so the
        // script waits 3.5 seconds before clicking.
        host.RunScript(InputScript.Parse("seconds 3.5\nclicktext Share\nclicktext Done\nseconds 1\n", "test"), 200);

        var photo = Assert.Single(Directory.GetFiles(Path.Combine(host.Folders.PicturesPath, "Corvelle")));
        // The overlay's top bar is not in the photo: the camera background is.
        Assert.Equal(new OpenCvSharp.Vec3b(0x21, 0x24, 0x1B), ScreenshotScene.PixelAt(photo, 0.5, 0.02));
        // What is shared is the copy in the cache folder, not the gallery file.
        Assert.Equal([Path.Combine(host.Folders.TemporaryCachePath, "shared img.png")], Assert.Single(shares).Files);
        Assert.False(GameObject.Find("ScreenshotView")!.GetComponent<UIView>()!.IsVisible);
        Assert.Empty(host.Captured.Errors);
        Directory.Delete(root, recursive: true);
    }

    private sealed class Recording(List<ShareRequest> shares) : IShareSheet
    {
        public void Show(ShareRequest request) => shares.Add(request);
    }
}
