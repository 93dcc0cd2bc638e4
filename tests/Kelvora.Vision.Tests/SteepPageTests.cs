/*
 * Runs the whole offline tracker on rendered desk frames in which a page lies steeply tilted, and
 * compares the corners it reports with the desk's truth. One test puts the page on the desk from
 * the tracker's first frame and notes the frame in which it is first found; the other follows a
 * DeskTour that takes the page out of view and back, and leaves the judging to a TourScore. Both
 * draw their pages from one shared fixture, whose page names must match those in the test rows.
 */
using Kelvora.Platform;
using Kelvora.Testing;
using OpenCvSharp;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

/// <summary>A page steeply tilted, about any axis and turned any way in the image, is found as soon as it is in view.</summary>
public class SteepPageTests(SteepPageTests.Pages pages, ITestOutputHelper output) : IClassFixture<SteepPageTests.Pages>
{
    /// <summary>
    /// xUnit builds this fixture once for the class and disposes it after the last test, so the
    /// page set is made once and not for each row.
    /// </summary>
    public sealed class Pages : IDisposable
    {
        internal TestDataSet Set { get; } = new(("starry_night", TestPages.Make("starry_night")!), ("sudoku", TestPages.Make("sudoku")!), ("line_art", TestPages.LineArt(1)),
            ("graffiti", TestPages.Make("graffiti")!), ("sea_ship", Cv2.ImRead(Path.Combine(Repo.Pages, "sea_ship.png"))), ("town_market", Cv2.ImRead(Path.Combine(Repo.Pages, "town_market.png"))));

        public void Dispose() => Set.Dispose();
    }

    /// <summary>The page appears on an empty desk at 55–60°, tilted about a diagonal of the image or near one.</summary>
    [Theory]
    [InlineData("starry_night", 55, 45, 200)]
    [InlineData("sudoku", 60, 135, 100)]
    [InlineData("line_art", 58, 225, 300)]
    [InlineData("graffiti", 60, 315, 150)]
    [InlineData("sea_ship", 60, 40, 120)]
    [InlineData("town_market", 56, 130, 250)]
    public void A_steep_page_that_appears_is_found_within_two_frames(string page, double tilt, double axis, double turn)
    {
        using var desk = pages.Set.Desk();
        using var tracker = OfflineTracker.Load(pages.Set.Description, out _)!.Start(desk.Intrinsics);
        // Frame 0 is dropped without going to the tracker, whose first input is thus frame 1,
        // already with the page in it.
        desk.Render(0).Dispose();
        desk.Place(page, PagePlacement.TiltedAbout(0.005, -0.005, 0.42, tilt, axis, turn));
        int? foundIn = null;
        // The loop runs on after the first find, so later poses are checked too; a frame without a
        // find is passed over and only counts through foundIn.
        for (var f = 1; f <= 6; f++)
        {
            using var frame = desk.Render(f);
            var result = tracker.Process(frame).First(r => r.Name == page);
            if (!result.Status.IsFound()) continue;
            foundIn ??= f;
            var error = desk.Truth(page)!.Value.Corners.Zip(result.Corners!, PlaneGeometry.Distance).Max();
            Assert.True(error <= TourScore.FarOffPixels, $"frame {f}: a corner {error:F1} px off");
        }
        output.WriteLine($"{page} at {tilt}° about {axis}°, turned {turn}°: found in frame {foundIn?.ToString() ?? "none"}");
        // A page never found leaves foundIn null, and null <= 3 is false, so that fails as well.
        // Frame 3 still passes: two misses, then a find.
        Assert.True(foundIn <= 3, $"found in frame {foundIn?.ToString() ?? "none"}");
    }

    /// <summary>A desk tour tilting the page about a diagonal, out of view and back steeply (turned 120° in the image): found again at once, and right or silent throughout.</summary>
    [Theory]
    [InlineData("sea_ship", 60, 45, false)]
    [InlineData("sudoku", 60, 45, false)]
    [InlineData("starry_night", 60, 135, false)]
    [InlineData("sea_ship", 60, 135, true)]
    public void On_a_tour_tilted_about_a_diagonal_a_page_coming_back_steeply_is_found_again_at_once(string page, double tilt, double axis, bool webcam)
    {
        using var desk = pages.Set.Desk(webcam ? DeskConditions.Webcam : new DeskConditions());
        using var tracker = OfflineTracker.Load(pages.Set.Description, out _)!.Start(desk.Intrinsics);
        var tour = new DeskTour(page, tilt, TiltAxis: axis, SteepReturn: true);
        var score = new TourScore();
        for (var f = 0; f < DeskTour.Frames; f++)
        {
            // The tour gives no placement for frames in which the page is out of view; the desk is
            // then emptied, and a pose reported there counts against the tracker.
            if (tour.At(f) is { } placement) desk.Place(page, placement);
            else desk.Hide();
            using var frame = desk.Render(f);
            var result = tracker.Process(frame).First(r => r.Name == page);
            // A frame without a find is scored as null corners, not left out, so that misses enter
            // the found share and the refind count.
            score.Add(desk.Truth(page), result.Status.IsFound() ? result.Corners : null, f > DeskTour.StillFrom);
        }
        // The score is closed after the last frame and before its figures are read.
        score.Finish();
        output.WriteLine($"found {score.FoundShare:P1}, error {score.ErrorMedian:F2} / {score.ErrorP95:F2} px, far off {score.FarOff}, refind {score.MostFramesToFind}, jitter {score.StillJitter:F3}");
        Assert.Equal(0, score.FarOff);
        Assert.Equal(0, score.ReportedOutOfView);
        Assert.True(score.MostFramesToFind <= 2, $"found again only after {score.MostFramesToFind} frames");
        Assert.True(score.StillJitter <= 0.05, $"still jitter {score.StillJitter:F3} px");
    }
}
