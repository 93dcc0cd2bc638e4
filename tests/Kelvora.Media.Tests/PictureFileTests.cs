/*
 * Checks picture files from two ends. The PNG encoder's output is decoded with OpenCV and compared
 * pixel by pixel, while the gallery's saved files are checked by name, by ImageMagick and by what
 * is left in their folder. The gallery test goes through a test host, because its callbacks arrive
 * only as the host steps.
 */
using Kelvora.Platform.Media;
using Kelvora.Platform.Rendering;
using OpenCvSharp;

namespace Kelvora.Media.Tests;

public class PictureFileTests
{
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(17, 5, false)]
    [InlineData(640, 480, true)]
    public void Png_holds_the_exact_pixels_as_OpenCV_reads_them(int width, int height, bool keepAlpha)
    {
        var rgba = new byte[width * height * 4];
        // Seeding from the size gives a case the same bytes on each run: 17 by 5 seeds with 17 *
        // 31 + 5 = 532.
        new Random(width * 31 + height).NextBytes(rgba);

        var png = PngEncoder.Encode(width, height, rgba, keepAlpha);

        using var image = Cv2.ImDecode(png, ImreadModes.Unchanged);
        Assert.Equal((width, height, keepAlpha ? 4 : 3), (image.Cols, image.Rows, image.Channels()));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Rows are packed without padding: in the 17 by 5 case pixel (2, 1) starts at (17
                // + 2) * 4 = 76. OpenCV holds blue first, so the expected vectors swap red and
                // blue.
                var i = (y * width + x) * 4;
                if (keepAlpha)
                    Assert.Equal(new Vec4b(rgba[i + 2], rgba[i + 1], rgba[i], rgba[i + 3]), image.At<Vec4b>(y, x));
                else
                    Assert.Equal(new Vec3b(rgba[i + 2], rgba[i + 1], rgba[i]), image.At<Vec3b>(y, x));
            }
    }

    [Fact]
    public void Gallery_saves_in_one_second_get_a_counter_and_bad_albums_are_denied()
    {
        using var t = new TestHost();
        var picture = Texture.FromPixels("Pic", 8, 6, new byte[8 * 6 * 4]);
        var saved = new List<(bool Success, string Path)>();
        var gallery = t.Engine.Media.Gallery;

        for (var i = 0; i < 3; i++)
            Assert.Equal(Permission.Granted, gallery.SaveImageToGallery(picture, "Corvelle", "Screenshot {0}.png", (ok, path) => saved.Add((ok, path))));
        Assert.True(t.Host.StepUntilLanded(() => saved.Count == 3));

        Assert.All(saved, s => Assert.True(s.Success && File.Exists(s.Path)));
        Assert.Equal(3, saved.Select(s => s.Path).Distinct().Count());
        // The counter is optional here because the first save within a second has none.
        Assert.All(saved, s => Assert.Matches(@"^Screenshot \d{4}-\d\d-\d\d \d\d\.\d\d\.\d\d( \([23]\))?\.png$", Path.GetFileName(s.Path)));
        Assert.All(saved, s => Assert.Equal("8 6 PNG", Tools.Identify(s.Path)));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(saved[0].Path)!, ".*"));

        // Refusal shows in the return value; the frames stepped below give a wrongly queued
        // callback time to fail the test.
        Assert.Equal(Permission.Denied, gallery.SaveImageToGallery(picture, "../Elsewhere", "Screenshot {0}.png", (_, _) => Assert.Fail("called")));
        Assert.Equal(Permission.Denied, gallery.SaveImageToGallery(picture, "Corvelle", "../Screenshot {0}.png", (_, _) => Assert.Fail("called")));
        t.Host.StepFrames(3);
        Assert.Equal(2, t.Log.Errors.Count(e => e.Contains("is not a plain album and file name")));
    }
}
