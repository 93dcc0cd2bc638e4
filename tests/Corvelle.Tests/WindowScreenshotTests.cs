using OpenCvSharp;

namespace Corvelle.Tests;

public class WindowScreenshotTests
{
    [XvfbFact]
    public void Photo_in_the_window_is_the_drawn_frame_at_its_size_without_the_overlay()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-photo-").FullName;
        var script = Path.Combine(dir, "photo.script");
        var window = Path.Combine(dir, "window.png");
        File.WriteAllText(script, $"frames 5\nclicktext Take photo\nseconds 1.5\ncapture {window}\nquit\n");

        var result = XvfbRun.Corvelle("--scene", "MediaDemo", "--script", script, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("Screenshot finished saving to", result.Output);

        var photo = Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", "Pictures", "Corvelle")));
        using var shot = Cv2.ImRead(photo);
        using var drawn = Cv2.ImRead(window);
        Assert.Equal((drawn.Cols, drawn.Rows), (shot.Cols, shot.Rows));
        // The top bar is drawn in the window (the preview brought it back) but not in the photo,
        // which shows the camera background there; the page below it is in both.
        var background = new Vec3b(0x21, 0x24, 0x1B);
        Assert.NotEqual(background, drawn.At<Vec3b>(20, drawn.Cols / 2));
        Assert.Equal(background, shot.At<Vec3b>(20, shot.Cols / 2));
        Assert.Equal(drawn.At<Vec3b>(drawn.Rows * 6 / 10, drawn.Cols / 5), shot.At<Vec3b>(shot.Rows * 6 / 10, shot.Cols / 5));
        Assert.NotEqual(background, shot.At<Vec3b>(shot.Rows * 6 / 10, shot.Cols / 5));
        Directory.Delete(dir, recursive: true);
    }
}
