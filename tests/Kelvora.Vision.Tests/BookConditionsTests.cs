/*
 * Renders known pages on a virtual desk under awkward reading conditions, feeds each frame to the
 * offline tracker and compares the corners it reports with the desk's true ones. The page images
 * come from one fixture shared by the tests, while each test opens its own desk and tracker on
 * them. A condition acts either on the rendered look or on the page's placement, so the theory
 * passes its name through both helpers. The first frames are tracked but not scored.
 */
using Kelvora.Platform;
using Kelvora.Testing;
using OpenCvSharp;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

/// <summary>
/// Pages as readers hold books before a webcam: fingers over the page, a lamp's highlight on glossy
/// paper, a dim room, a page curling up from the spine, an open book's two facing pages. Right or
/// silent: a page is followed where it lies, or not reported.
/// </summary>
public class BookConditionsTests(BookConditionsTests.Pages pages, ITestOutputHelper output) : IClassFixture<BookConditionsTests.Pages>
{
    public sealed class Pages : IDisposable
    {
        internal TestDataSet Set { get; } = new(("starry_night", TestPages.Make("starry_night")!), ("building", TestPages.Make("building")!), ("sudoku", TestPages.Make("sudoku")!),
            ("blox", TestPages.Make("blox")!), ("text_page", TestPages.Text(1)), ("sea_ship", Cv2.ImRead(Path.Combine(Repo.Pages, "sea_ship.png"))), ("town_market", Cv2.ImRead(Path.Combine(Repo.Pages, "town_market.png"))));

        public void Dispose() => Set.Dispose();
    }

    /// <summary>
    /// Handles the conditions that change light or surface; "fingers" and "curl" get the plain
    /// webcam look because Held applies them to the placement.
    /// </summary>
    private static DeskConditions Look(string condition) => condition switch
    {
        "glare" => DeskConditions.Webcam with { Glare = DeskConditions.GlossyPaper },
        "dim" => BookLook.Dim(DeskConditions.Webcam),
        _ => DeskConditions.Webcam,
    };

    /// <summary>
    /// The frame number matters to the fingers case alone; glare and dim leave the placement
    /// untouched.
    /// </summary>
    private static PagePlacement Held(string condition, PagePlacement placement, int frame) => condition switch
    {
        "fingers" => BookLook.Holding(placement, frame),
        "curl" => placement with { Curl = 0.3 },
        _ => placement,
    };

    /// <summary>A page held up and drifting slowly for two seconds, tilting from 20° to 32°.</summary>
    [Theory]
    [InlineData("fingers", "blox")]
    [InlineData("fingers", "starry_night")]
    [InlineData("fingers", "sea_ship")]
    [InlineData("glare", "building")]
    [InlineData("glare", "text_page")]
    [InlineData("dim", "starry_night")]
    [InlineData("dim", "text_page")]
    [InlineData("curl", "sudoku")]
    [InlineData("curl", "sea_ship")]
    public void Under_a_book_condition_a_page_held_before_the_camera_is_followed_where_it_lies(string condition, string page)
    {
        using var desk = pages.Set.Desk(Look(condition));
        using var tracker = OfflineTracker.Load(pages.Set.Description, out _)!.Start(desk.Intrinsics);
        var errors = new List<double>();
        var frames = 0;
        var found = 0;
        for (var f = 0; f < 60; f++)
        {
            // Over f = 0 to 59, x drifts from 0.01 to 0.0336 and the tilt grows from 20° to 31.8°,
            // with distance and turn fixed.
            desk.Place(page, Held(condition, new PagePlacement(0.01 + 0.0004 * f, 0, 0.42, 20 + 0.2 * f, 10), f + 20));
            using var frame = desk.Render(f);
            var result = tracker.Process(frame).First(r => r.Name == page);
            // The skip comes after Process, so the tracker still sees these five frames; 55 of the
            // 60 are scored.
            if (f < 5) continue;
            frames++;
            // A miss stays in the frame count but adds no corners, so silence lowers the found
            // share while a wrong position raises the error.
            if (!result.Status.IsFound()) continue;
            found++;
            errors.AddRange(desk.Truth(page)!.Value.Corners.Zip(result.Corners!, PlaneGeometry.Distance));
        }
        var (median, p95, worst) = (Desk.Percentile(errors, 0.5), Desk.Percentile(errors, 0.95), errors.Max());
        output.WriteLine($"{condition}, {page}: found in {found} of {frames} frames, corner error {median:F2} / {p95:F2} px, worst {worst:F2} px");
        Assert.True(worst <= TourScore.FarOffPixels, $"a corner {worst:F1} px off");
        // 0.95 of 55 frames is 52.25, so at least 53 must be found and two misses are tolerated.
        Assert.True(found >= 0.95 * frames, $"found in {found} of {frames} frames");
        Assert.True(median <= 0.3 && p95 <= 1.0, $"corner error {median:F2} / {p95:F2} px");
    }

    [Fact]
    public void An_open_books_two_pages_are_found_and_followed_together_each_where_it_lies()
    {
        using var desk = pages.Set.Desk();
        using var tracker = OfflineTracker.Load(pages.Set.Description, out _)!.Start(desk.Intrinsics);
        var errors = new Dictionary<string, List<double>> { ["sea_ship"] = [], ["town_market"] = [] };
        for (var f = 0; f < 40; f++)
        {
            // Both pages derive from one book placement, which sways sideways and tilts from 25°
            // to 36.7°, so they move together.
            var (left, right) = BookLook.OpenBook(new PagePlacement(0.01 * Math.Sin(f * 0.1), 0, 0.62, 25 + 0.3 * f, 8), 0.21, 0.21);
            desk.Place("sea_ship", left);
            desk.Place("town_market", right);
            using var frame = desk.Render(f);
            var results = tracker.Process(frame);
            if (f < 3) continue;
            foreach (var (page, list) in errors)
            {
                var result = results.First(r => r.Name == page);
                // Stricter than the single-page test: from frame 3 on, one miss of either page
                // fails at once.
                Assert.True(result.Status.IsFound(), $"{page} not found in frame {f}");
                list.AddRange(desk.Truth(page)!.Value.Corners.Zip(result.Corners!, PlaneGeometry.Distance));
            }
            // Each page has its own pose: side by side on the book's plane, a page's width apart.
            var gap = System.Numerics.Vector3.Distance(results.First(r => r.Name == "sea_ship").Pose.Position, results.First(r => r.Name == "town_market").Pose.Position);
            // The range brackets the 0.21 passed to OpenBook; the same pose reported for both
            // pages would give 0.
            Assert.InRange(gap, 0.2, 0.22);
        }
        // Judged page by page, so a well-followed page cannot hide a poorly followed one.
        foreach (var (page, list) in errors)
        {
            output.WriteLine($"{page}: corner error {Desk.Percentile(list, 0.5):F2} / {Desk.Percentile(list, 0.95):F2} px");
            Assert.True(Desk.Percentile(list, 0.5) <= 0.3 && Desk.Percentile(list, 0.95) <= 1.0, $"{page}: corner error {Desk.Percentile(list, 0.5):F2} / {Desk.Percentile(list, 0.95):F2} px");
        }
    }
}
