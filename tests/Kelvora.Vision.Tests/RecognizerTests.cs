using Kelvora.Testing;
using OpenCvSharp;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

/// <summary>The recognizer on its own, on webcam-like desk frames of several kinds of page.</summary>
public class RecognizerTests(RecognizerTests.Pages pages, ITestOutputHelper output) : IClassFixture<RecognizerTests.Pages>
{
    public sealed class Pages : IDisposable
    {
        internal TestDataSet Set { get; } = new(("starry_night", TestPages.Make("starry_night")!), ("text_page", TestPages.Text(1)),
            ("blocky_graphic", TestPages.Blocky(1)), ("sea_ship", Cv2.ImRead(Path.Combine(Repo.Pages, "sea_ship.png"))), ("arrows", TestPages.Arrows(3)));

        public void Dispose() => Set.Dispose();
    }

    /// <summary>What the recognizer finds in a desk frame of <paramref name="shown"/>: each target found, its corners, how many matches it rests on and how many agree; and the page's truth.</summary>
    private (List<(string Name, Point2f[] Corners, int Matches, int Inliers)> Found, VirtualDesk.PageTruth Truth) Detect(string shown, PagePlacement placement, Action<VirtualDesk>? prepare = null)
    {
        var models = pages.Set.Models();
        try
        {
            using var desk = pages.Set.Desk();
            prepare?.Invoke(desk);
            desk.Place(shown, placement);
            using var frame = desk.Render(1);
            using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
            using var recognizer = new Recognizer(models);
            var found = recognizer.Detect(gray, null, models.ToHashSet());
            return (found.Select(d => (d.Target.Name, d.Homography.Apply(d.Target.Corners), d.Matches, d.Inliers)).ToList(), desk.Truth(shown)!.Value);
        }
        finally
        {
            foreach (var m in models) m.Dispose();
        }
    }

    [Theory]
    [InlineData("starry_night", 20, 0, 10)]
    [InlineData("text_page", 35, 30, -20)]
    [InlineData("blocky_graphic", 45, 90, 60)]
    [InlineData("sea_ship", 60, 45, 120)]
    [InlineData("starry_night", 55, 135, 200)]
    public void Finds_the_page_shown_and_no_other_near_where_it_lies(string page, double tilt, double axis, double turn)
    {
        var (found, truth) = Detect(page, PagePlacement.TiltedAbout(0.01, -0.01, 0.42, tilt, axis, turn));
        Assert.Equal([page], found.Select(d => d.Name));
        var error = found[0].Corners.Zip(truth.Corners, PlaneGeometry.Distance).Max();
        output.WriteLine($"{page} at {tilt}° about {axis}°, turned {turn}°: {found[0].Inliers} of {found[0].Matches} matches agree, corners {error:F1} px off");
        Assert.True(error < 6, $"corners {error:F1} px off");
    }

    [Fact]
    public void A_page_printed_mirror_wise_is_not_found_though_many_of_its_features_match()
    {
        // Each arrow's tip looks the same in a mirror: the mirrored print matches about half as many
        // features as the print, but no fit as printed agrees with them.
        var (found, _) = Detect("mirrored", new PagePlacement(0, 0, 0.4, 15, 5), desk =>
        {
            using var arrows = TestPages.Arrows(3);
            using var mirrored = arrows.Flip(FlipMode.Y);
            desk.AddPage("mirrored", mirrored, 0.21);
        });
        Assert.Empty(found);
    }

    /// <summary>
    /// A fit that puts the page on the right place but mirrored (its left and right corners swapped)
    /// is a false match: a print is never seen from behind. OpenCV's own homography search keeps to
    /// fits as printed, so the recognizer's check is what holds should the search change.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(40, 30, 100)]
    [InlineData(60, 135, 250)]
    public void A_mirrored_fit_is_not_taken_for_the_page(double tilt, double axis, double turn)
    {
        var models = pages.Set.Models();
        try
        {
            var page = models.First(m => m.Name == "arrows");
            using var desk = pages.Set.Desk();
            desk.Place("arrows", PagePlacement.TiltedAbout(0, 0, 0.42, tilt, axis, turn));
            var c = desk.Truth("arrows")!.Value.Corners;
            var frame = new Size(desk.Width, desk.Height);
            Assert.True(PageGeometry.IsPlausible(Homography.FromCorners(page.Corners, c), page, frame));
            Assert.False(PageGeometry.IsPlausible(Homography.FromCorners(page.Corners, [c[1], c[0], c[3], c[2]]), page, frame));
        }
        finally
        {
            foreach (var m in models) m.Dispose();
        }
    }
}
