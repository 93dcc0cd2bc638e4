/*
 * Runs the real demo and AR scenes from the repository's assets in a headless host, with a
 * temporary data folder for each test. Content is put in place first, then the scene is loaded,
 * input scripts press its controls, and the host steps until the log or the player shows the
 * result. The photo is then read back from the Pictures folder, to show that overlays are missing
 * from it. Log errors are filtered, as the content pipeline has no server to reach.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Media;
using Kelvora.Platform.UI;
using Kelvora.Platform.Video;
using Kelvora.Testing;

namespace Kelvora.Media.Tests;

/// <summary>
/// Both tests copy the fixture's short video into their own data folder, so the shared files stay
/// unchanged.
/// </summary>
public class SceneTests(TestVideos videos) : IClassFixture<TestVideos>
{
    [Fact]
    public void Demo_scene_plays_the_downloaded_video_and_takes_a_photo_without_its_overlay()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Corvelle.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var root = Directory.CreateTempSubdirectory("kelvora-demo-").FullName;
        using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = Path.Combine(repo, "assets"), DataDir = root, FrameTime = 0.05f });
        var shares = new List<ShareRequest>();
        // Replaces the share sheet with one that only notes requests, so the test can count them
        // and read their files and title.
        host.Engine.Media.ShareSheet = new Recording(shares);
        host.Engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        // The video must be in the download folder before the scene loads, since nothing is
        // fetched during the test.
        var downloaded = Path.Combine(host.Folders.PersistentDataPath, "content", "Android", "Corvel_Video.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        File.Copy(videos.Short, downloaded);
        Assert.True(host.LoadScene("MediaDemo"), string.Join("\n", host.Captured.Errors));

        host.RunScript(InputScript.Parse("frames 1\nclick /Content/Page/Toggle\n", "test"), 10);
        var player = GameObject.Find("VideoScreen")!.GetComponent<VideoPlayer>()!;
        Assert.True(host.StepUntilLanded(() => player.framesShown >= 3));
        Assert.False(GameObject.Find("VideoScreen")!.Transform.Find("Intro")!.GameObject.ActiveSelf);
        Assert.Equal("stop", GameObject.Find("Icon")!.GetComponent<Image>()!.sprite!.Texture.Name);
        // The same object, not an equal picture: the screen's image draws from the texture that
        // the player fills.
        Assert.Same(player.texture, GameObject.Find("VideoScreen")!.GetComponent<Image>()!.sprite!.Texture);

        host.RunScript(InputScript.Parse("frames 1\nclicktext Take photo\n", "test"), 10);
        // Saving spans several frames, so the test waits for the log line that reports the
        // finished file before looking in the folder.
        Assert.True(host.StepUntilLanded(() => host.Captured.Texts.Any(t => t.StartsWith("\nScreenshot finished saving to"))));
        // Escape closes the photo panel, as Done does.
        host.RunScript(InputScript.Parse("seconds 3.5\nclicktext Share\nkey Escape\nseconds 1\n", "test"), 200);

        // Single also proves that one press made one photo.
        var photo = Assert.Single(Directory.GetFiles(Path.Combine(host.Folders.PicturesPath, "Corvelle")));
        // The overlay's top bar is not in the photo: the camera background is.
        Assert.Equal(new OpenCvSharp.Vec3b(0x21, 0x24, 0x1B), ScreenshotScene.PixelAt(photo, 0.5, 0.02));
        var share = Assert.Single(shares);
        // What is shared is the copy in the temporary cache, while the title is the name of the
        // photo in the album.
        Assert.Equal([Path.Combine(host.Folders.TemporaryCachePath, "shared img.png")], share.Files);
        Assert.Equal(Path.GetFileName(photo), share.Title);
        Assert.False(GameObject.Find("ScreenshotView")!.GetComponent<UIView>()!.IsVisible);
        // No content server runs here: only the bundle manager's start-up may complain.
        Assert.DoesNotContain(host.Captured.Errors, e => !e.StartsWith("The bundle manifest") && e != "Error initializing ABM.");
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void AR_scene_photo_leaves_out_its_overlay_canvas()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Corvelle.slnx"))) repo = Path.GetDirectoryName(repo)!;
        var root = Directory.CreateTempSubdirectory("kelvora-ar-").FullName;
        using var host = new HeadlessHost(new HostOptions { Setup = KelvoraSystem.Setup, AssetsPath = Path.Combine(repo, "assets"), DataDir = root, FrameTime = 0.05f });
        host.Engine.Media.VideoDecoders = new OpenCvVideoDecoders();
        // A photo is offered once a product's content is in place.
        LocalProduct.Place(host, "corvel picture book");
        // Overwriting lets the copy succeed even where placing the product has already put a video
        // of that name.
        File.Copy(videos.Short, Path.Combine(host.Folders.PersistentDataPath, "content", "Android", "Corvel_Video.mp4"), overwrite: true);
        Assert.True(host.LoadScene("ARScene"), string.Join("\n", host.Captured.Errors));
        // The photo control is pressed only after the product is placed; on a timeout the captured
        // log becomes the failure message.
        Assert.True(LocalProduct.StepUntilPlaced(host, "corvel picture book"), string.Join("\n", host.Captured.Texts));

        host.RunScript(InputScript.Parse("frames 1\nclicktext Take photo\n", "test"), 10);
        Assert.True(host.StepUntilLanded(() => host.Captured.Texts.Any(t => t.StartsWith("\nScreenshot finished saving to"))));

        var photo = Assert.Single(Directory.GetFiles(Path.Combine(host.Folders.PicturesPath, "Corvelle")));
        // The vector is blue first, so it stands for the colour #1B2421, read at half the width
        // and 3% down from the top.
        Assert.Equal(new OpenCvSharp.Vec3b(0x21, 0x24, 0x1B), ScreenshotScene.PixelAt(photo, 0.5, 0.03)); // no top bar
        // The canvas left out of the photo must be visible again afterwards.
        Assert.Equal(1, GameObject.Find("Canvas")!.GetComponent<CanvasGroup>()!.alpha);
        // No content server is configured here, so only the content pipeline reports errors.
        string[] contentErrors = ["The reachability monitor has no valid address", "The bundle manifest ", "Error initializing ABM."];
        // Matching is by prefix, so an error that starts in another way fails the test.
        Assert.DoesNotContain(host.Captured.Errors, e => !contentErrors.Any(e.StartsWith));
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Adds to the list its creator passes in, which lets the test read the requests without
    /// keeping the sheet.
    /// </summary>
    private sealed class Recording(List<ShareRequest> shares) : IShareSheet
    {
        public void Show(ShareRequest request) => shares.Add(request);
    }
}
