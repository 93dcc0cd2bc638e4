using OpenCvSharp;

namespace Corvelle.Tests;

public class TrackingWindowTests
{
    private const string Tour = """
        seconds 1
        desk sea_ship 0 0 0.5 30 0
        seconds 3
        capture {0}/found.png
        desk hide
        seconds 2
        capture {0}/persistent.png
        click /Canvas/Kept/PutBack
        seconds 1
        capture {0}/home.png
        quit
        """;

    // Where the kept card lies in the 540x960 window: at the side, under the bar.
    private static readonly Rect KeptCard = new(260, 96, 264, 112);

    /// <summary>Share of the picture's pixels that are the ship's sail red (a saturated pure red, unlike the desk's browns), in all of it or in one part.</summary>
    private static double SailRed(string png, Rect? part = null)
    {
        using var whole = Cv2.ImRead(png);
        using var image = part is { } r ? new Mat(whole, r) : whole.Clone();
        using var hsv = image.CvtColor(ColorConversionCodes.BGR2HSV);
        using var low = new Mat();
        using var high = new Mat();
        Cv2.InRange(hsv, new Scalar(0, 140, 90), new Scalar(6, 255, 255), low);
        Cv2.InRange(hsv, new Scalar(174, 140, 90), new Scalar(180, 255, 255), high);
        return (Cv2.CountNonZero(low) + Cv2.CountNonZero(high)) / (double)(image.Width * image.Height);
    }

    [XvfbFact]
    public void On_the_virtual_desk_the_ship_is_drawn_on_its_page_over_the_camera_image_then_at_the_anchor_then_sent_home()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-tracking-").FullName;
        var script = Path.Combine(dir, "tour.script");
        File.WriteAllText(script, string.Format(Tour, dir));
        var log = Path.Combine(dir, "run.log");

        var result = XvfbRun.Corvelle("--scene", "TrackingDemo", "--camera", "desk", "--script", script, "--log", log, "--data-dir", Path.Combine(dir, "data"));

        Assert.True(result.ExitCode == 0, result.Errors);
        var lines = File.ReadAllLines(log);
        Assert.Contains("OnTrackingLost False", lines);
        Assert.Contains("Resetting", lines);
        // The camera image fills the window behind the content: the scene camera's dark clear colour is gone.
        using (var found = Cv2.ImRead(Path.Combine(dir, "found.png")))
            Assert.True(found.Mean().Val1 > 70, $"the picture is dark ({found.Mean()}): no camera image behind the content");
        var persistent = Path.Combine(dir, "persistent.png");
        var (onPage, inCard, home) = (SailRed(Path.Combine(dir, "found.png")), SailRed(persistent, KeptCard), SailRed(Path.Combine(dir, "home.png")));
        Assert.True(onPage > 0.02, $"no ship on the page ({onPage:P2} sail red)");
        Assert.True(inCard > 0.05, $"no ship in the kept card ({inCard:P2} of it sail red)");
        // Kept at the side: all of the ship's red is in its card, none where the next page goes.
        var everywhere = SailRed(persistent) * 540 * 960;
        Assert.True(everywhere - inCard * KeptCard.Width * KeptCard.Height < 50, $"the kept ship reaches out of its card ({everywhere:F0} red pixels in all)");
        Assert.True(home < SailRed(persistent) / 10, $"the ship stayed on screen after the reset ({home:P2} sail red)");
    }
}
