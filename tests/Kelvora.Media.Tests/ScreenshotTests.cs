/*
 * Follows a capture from the button press to the shared file, the gallery file, the preview and
 * the share sheet, and through the ways it can fail. Each test builds its own ScreenshotScene,
 * acts through the ScreenshotCode component or the engine's screenshot saver, and steps the host
 * until a log line or notification shows that background work has landed. Files are then checked
 * with ImageMagick and by sampled colours. The failure tests block one stage of the path on disk
 * and check that the later stages do not happen.
 */
using System.Text.RegularExpressions;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Media;
using Kelvora.Platform.Rendering;
using Kelvora.Screenshot;

namespace Kelvora.Media.Tests;

public class ScreenshotTests
{
    [Theory]
    [InlineData(true, 540, 960)]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 1080, 2340)]
    public void Capture_has_the_window_size_and_leaves_out_the_hidden_canvases_until_the_preview(bool hideGUI, int width, int height)
    {
        using var s = new ScreenshotScene(width, height);
        s.Code.hideGUI = hideGUI;

        s.Host.RunScript(InputScript.Parse("click /Overlay/Shoot\n", "test"), 5);
        // Checked before the capture has landed: the overlay is transparent only while a capture
        // that hides it is under way.
        Assert.Equal(hideGUI ? 0 : 1, s.Overlay.alpha);
        Assert.True(s.Host.StepUntilLanded(() => s.PreviewShown));

        var gallery = Assert.Single(Directory.GetFiles(s.Album));
        Assert.Matches(@"^Screenshot \d{4}-\d\d-\d\d \d\d\.\d\d\.\d\d\.png$", Path.GetFileName(gallery));
        Assert.Equal((width, height), (s.Code.ss!.Width, s.Code.ss.Height));
        // The album's file and the shared copy must hold the same capture, so both go through the
        // same checks.
        foreach (var file in new[] { gallery, s.SharedFile })
        {
            Assert.Equal($"{width} {height} PNG", Tools.Identify(file));
            // This row lies in the overlay's bar: red when the bar was captured, the blue
            // background when it was hidden.
            Assert.Equal(hideGUI ? ScreenshotScene.Blue : ScreenshotScene.Red, ScreenshotScene.PixelAt(file, 0.5, 0.1));
            Assert.Equal(ScreenshotScene.Green, ScreenshotScene.PixelAt(file, 0.5, 0.6));
            Assert.Equal(ScreenshotScene.Blue, ScreenshotScene.PixelAt(file, 0.1, 0.9));
        }

        // With the preview the canvases are back, and it shows this capture.
        Assert.Equal(1, s.Overlay.alpha);
        Assert.Equal(1, s.Code.polaroidCG!.alpha);
        Assert.Same(s.Code.ss, s.Code.screenshot!.sprite!.Texture);
        Assert.Equal(ScreenshotCode.SavedText, s.Code.console!.text);
        // The lines are compared in order: permission first, then the write's result, then the
        // preview's notice.
        var lines = s.Test.Log.Texts.Where(l => l.Contains("result: ") || l.Contains("finished saving")).ToArray();
        Assert.Equal(["Permission result: Granted", "Media save result: True " + gallery, "\nScreenshot finished saving to " + gallery], lines);
        Assert.Empty(s.Test.Log.Errors);
    }

    [Fact]
    public void Preview_shows_the_view_after_three_seconds_and_a_new_preview_restarts_the_wait()
    {
        using var s = new ScreenshotScene();
        Assert.Equal(0, s.Code.polaroidCG!.alpha);

        s.CaptureUntilPreview();
        // Frames last 0.1 s, so 2.9 s stops just short of the three-second wait and the further
        // 0.2 s goes just past it.
        s.Host.StepSeconds(2.9);
        Assert.False(s.View.IsVisible);
        Assert.Equal(ScreenshotCode.SavedText, s.Code.console!.text);
        s.Host.StepSeconds(0.2);
        Assert.True(s.View.IsVisible);
        Assert.Equal("", s.Code.console.text);
        Assert.Equal(1, s.Code.polaroidCG.alpha);

        // A new preview one second into the wait cuts it off. The second one comes from the
        // screenshot saver, which shows it at the end of the next frame and again once its file is
        // written, in whichever frame that lands: the wait runs from there.
        s.View.Hide(true);
        s.CaptureUntilPreview();
        // Both previews' times are kept in game time, because the number of frames a file needs to
        // land varies between runs.
        var firstPreview = s.Test.Engine.GameTime;
        s.Host.StepSeconds(1);
        // The saver's routine needs a component to run on, which is what Helper is for.
        new GameObject("Helper").AddComponent<Helper>().StartRoutine(s.Test.Engine.Media.Screenshots.SaveScreenshot("Shot", "Shots", "png"));
        // The three lines are one for each of the two captures and one for the saver's file.
        Assert.True(s.Host.StepUntilLanded(() => s.Test.Log.Texts.Count(l => l.StartsWith("\nScreenshot finished saving")) == 3));
        var secondPreview = s.Test.Engine.GameTime;
        Assert.Equal(ScreenshotCode.SavedText, s.Code.console.text);
        // Steps to the moment when the first preview's wait would have ended. If it began at 10 s,
        // this is 13.1 s; a second preview at 11 s keeps the view hidden until 14 s.
        s.Host.StepSeconds(firstPreview + 3.1 - s.Test.Engine.GameTime);
        Assert.False(s.View.IsVisible);
        Assert.Equal(ScreenshotCode.SavedText, s.Code.console.text);
        s.Host.StepSeconds(secondPreview + 3.1 - s.Test.Engine.GameTime);
        Assert.True(s.View.IsVisible);
        Assert.Equal("", s.Code.console.text);
        // The saver wrote to its own album, so only the two captures are here.
        Assert.Equal(2, Directory.GetFiles(s.Album).Length);
    }

    [Fact]
    public void Disabled_component_ignores_the_screenshot_saver_until_enabled_again()
    {
        using var s = new ScreenshotScene();
        var picture = Texture.FromPixels("Poster", 4, 2, Enumerable.Repeat((byte)200, 4 * 2 * 4).ToArray());
        s.Code.texture = picture;
        var saver = s.Test.Engine.Media.Screenshots;
        var imageFolder = Path.Combine(s.Test.Engine.Folders.PicturesPath, "MyImages");

        // Disabled before the saver is used, so its notifications reach only the test's handlers
        // below.
        s.Code.Enabled = false;
        // Wait for the saver's own notifications, not the files: they arrive a frame or more later.
        var imageSaved = false;
        var screenshotSaved = false;
        saver.ImageSaved += _ => imageSaved = true;
        saver.ScreenshotSaved += _ => screenshotSaved = true;
        saver.SaveImage(picture, "MyImage", "MyImages", "png");
        var helper = new GameObject("Helper").AddComponent<Helper>();
        helper.StartRoutine(saver.SaveScreenshot("Shot", "Shots", "png"));
        Assert.True(s.Host.StepUntilLanded(() => imageSaved && screenshotSaved));
        // A few more frames, so that a late reaction of the component would still be seen.
        s.Host.StepFrames(3);
        Assert.Equal("", s.Code.console!.text);
        Assert.Equal(0, s.Code.polaroidCG!.alpha);

        s.Code.Enabled = true;
        s.Code.OnSaveImagePress();
        // The save made while the component was disabled already took "MyImage.png", so this one
        // gets the counter.
        var second = Path.Combine(imageFolder, "MyImage (2).png");
        Assert.True(s.Host.StepUntilLanded(() => s.Code.console.text.Length > 0));
        // The reader's notice names no file; the log says where the picture went.
        Assert.Equal(ScreenshotCode.SavedText, s.Code.console.text);
        Assert.Contains("\nPoster finished saving to " + second, s.Test.Log.Texts);
        Assert.Equal("4 2 PNG", Tools.Identify(second));

        int Shots() => s.Test.Log.Texts.Count(l => l.StartsWith("\nScreenshot finished saving to", StringComparison.Ordinal));
        // The console already shows SavedText from the picture, so only a rise in this count
        // proves that the new screenshot was announced.
        var shots = Shots();
        helper.StartRoutine(saver.SaveScreenshot("Shot", "Shots", "png"));
        Assert.True(s.Host.StepUntilLanded(() => Shots() > shots, 5));
        Assert.Equal(ScreenshotCode.SavedText, s.Code.console.text);
        Assert.Equal(1, s.Code.polaroidCG.alpha);
    }

    [Fact]
    public void Sharing_sends_the_last_capture_and_nothing_before_the_first()
    {
        using var s = new ScreenshotScene();
        var sheet = new RecordingShareSheet();
        s.Test.Engine.Media.ShareSheet = sheet;

        // Called before any capture, this must log a line and leave the share sheet alone.
        s.Code.ShareScreenShot();
        Assert.Empty(sheet.Shares);
        Assert.Contains("Nothing to share: there is no file yet.", s.Test.Log.Texts);

        s.CaptureUntilPreview();
        // The view with the Share control appears three seconds after the preview, so the script
        // waits 3.5 s before clicking it.
        s.Host.RunScript(InputScript.Parse("seconds 3.5\nclick /Preview/ScreenshotView/Share\n", "test"), 100);
        s.Code.ShareScreenShot();
        Assert.Equal(2, sheet.Shares.Count);
        Assert.All(sheet.Shares, r => Assert.Equal([s.SharedFile], r.Files));
        Assert.Equal(ScreenshotScene.Blue, ScreenshotScene.PixelAt(s.SharedFile, 0.1, 0.9));

        // A white background makes the next capture differ. The shared file keeps its path, so
        // only its pixels can show that it was replaced.
        GameObject.Find("ARCamera")!.GetComponent<Camera>()!.backgroundColor = Color.white;
        s.CaptureUntilPreview();
        s.Code.ShareScreenShot();
        Assert.Equal([s.SharedFile], sheet.Shares[^1].Files);
        Assert.Equal(new OpenCvSharp.Vec3b(255, 255, 255), ScreenshotScene.PixelAt(s.SharedFile, 0.1, 0.9));
    }

    [Fact]
    public void Unwritable_pictures_folder_is_denied_and_no_preview_follows()
    {
        using var s = new ScreenshotScene();
        // A file in the folder's place stops the album from being created even for root, whom
        // permission bits would not hold back.
        File.WriteAllText(s.Test.Engine.Folders.PicturesPath, "a file where the Pictures folder should be");

        s.Code.OnSaveScreenshotPress();
        Assert.True(s.Host.StepUntilLanded(() => s.Test.Log.Texts.Any(l => l.StartsWith("Permission result: "))));
        // Longer than the three-second wait, so a view started by mistake would be visible by now.
        s.Host.StepSeconds(4);

        Assert.Contains("Permission result: Denied", s.Test.Log.Texts);
        Assert.Contains(s.Test.Log.Errors, e => e.StartsWith("Cannot save to the album folder " + s.Album));
        Assert.DoesNotContain(s.Test.Log.Texts, l => l.StartsWith("Media save result"));
        Assert.Equal(0, s.Code.polaroidCG!.alpha);
        Assert.Equal(1, s.Overlay.alpha); // the controls come back though nothing was saved
        Assert.False(s.View.IsVisible);
        // The shared copy is written before the gallery is asked, so it exists although the save
        // was denied.
        Assert.True(File.Exists(s.SharedFile));
    }

    [Fact]
    public void Failed_gallery_write_says_so_instead_of_saved()
    {
        using var s = new ScreenshotScene();
        // Empty files can still be made here, so permission is granted and only the write fails.
        // Declared after the scene, the disk is unmounted before the host is disposed.
        using var full = FullDisk.MountAt(s.Test.Engine.Folders.PicturesPath);

        s.Code.OnSaveScreenshotPress();
        Assert.True(s.Host.StepUntilLanded(() => s.Test.Log.Texts.Any(l => l.StartsWith("Media save result: "))));

        var result = s.Test.Log.Texts.Single(l => l.StartsWith("Media save result: "));
        Assert.Matches("^Media save result: False .*/Pictures/Corvelle/Screenshot .*\\.png$", result);
        Assert.Contains("Permission result: Granted", s.Test.Log.Texts);
        Assert.Contains(s.Test.Log.Errors, e => e.StartsWith("Could not save "));
        Assert.DoesNotContain(s.Test.Log.Texts, l => l.Contains("finished saving"));
        Assert.Equal(ScreenshotCode.SaveFailedText, s.Code.console!.text);
        Assert.Equal(1, s.Overlay.alpha);
        // No partly written picture may stay in the album.
        Assert.Empty(Directory.GetFiles(s.Album, "Screenshot*"));

        // The failure notice follows the same three-second course as a success: the view opens and
        // the console is cleared.
        s.Host.StepSeconds(3.1);
        Assert.True(s.View.IsVisible);
        Assert.Equal("", s.Code.console.text);
    }

    [Fact]
    public void Unwritable_shared_file_stops_the_capture_before_the_gallery()
    {
        using var s = new ScreenshotScene();
        // A folder at this path makes writing the file fail, again even for root.
        Directory.CreateDirectory(s.SharedFile); // a folder where the file should go

        s.Code.OnSaveScreenshotPress();
        Assert.True(s.Host.StepUntilLanded(() => s.Test.Log.Errors.Any()));
        s.Host.StepSeconds(1);

        Assert.StartsWith("Could not write the shared image file " + s.SharedFile, Assert.Single(s.Test.Log.Errors));
        Assert.DoesNotContain(s.Test.Log.Texts, l => l.StartsWith("Permission result"));
        // The capture ended before the gallery was reached, so not even the album folder exists.
        Assert.False(Directory.Exists(s.Album));
        Assert.Equal(0, s.Code.polaroidCG!.alpha);
    }

    public sealed class Helper : Component;

    private sealed class RecordingShareSheet : IShareSheet
    {
        /// <summary>
        /// Kept in order of arrival, so the last entry is the newest request.
        /// </summary>
        public List<ShareRequest> Shares { get; } = new();

        public void Show(ShareRequest request) => Shares.Add(request);
    }
}
