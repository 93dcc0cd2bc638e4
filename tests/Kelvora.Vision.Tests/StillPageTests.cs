using Kelvora.Platform;
using Kelvora.Testing;
using OpenCvSharp;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

/// <summary>A page that lies still stands still, and one that starts to move is followed at once.</summary>
public class StillPageTests(StillPageTests.Pages pages, ITestOutputHelper output) : IClassFixture<StillPageTests.Pages>
{
    public sealed class Pages : IDisposable
    {
        internal TestDataSet Set { get; } = new(("blox", TestPages.Make("blox")!), ("blocky_graphic", TestPages.Blocky(1)), ("starry_night", TestPages.Make("starry_night")!),
            ("text_page", TestPages.Text(1)), ("fruits", TestPages.Make("fruits")!), ("sea_ship", Cv2.ImRead(Path.Combine(Repo.Pages, "sea_ship.png"))));

        public void Dispose() => Set.Dispose();
    }

    private static Point2f[] Shifted(Point2f[] corners, double dx, double dy) => corners.Select(c => new Point2f((float)(c.X + dx), (float)(c.Y + dy))).ToArray();

    private static double Moved(Point2f[] a, Point2f[] b) => a.Zip(b, PlaneGeometry.Distance).Average();

    [Fact]
    public void Fits_scattered_by_noise_are_shown_on_their_line_and_a_fit_that_strays_is_shown_as_it_is()
    {
        var still = new StillPage(TrackerSettings.Default.Settling);
        var random = new Random(4);
        Point2f[] page = [new(100, 100), new(300, 110), new(310, 400), new(90, 390)];
        double Noise() => 0.08 * (random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5);
        Point2f[]? last = null;
        var jitter = new List<double>();
        for (var f = 0; f < 60; f++)
        {
            var shown = still.Show(page.Select(c => new Point2f((float)(c.X + Noise()), (float)(c.Y + Noise()))).ToArray(), f > 0);
            if (last is not null && f > 10) jitter.Add(Moved(shown, last));
            last = shown;
        }
        Assert.True(jitter.Average() < 0.01, $"shown corners moved {jitter.Average():F3} px a frame");

        // A page moved by a pixel is shown where it is now, not where it lay.
        var jumped = Shifted(page, 1, 0);
        Assert.Equal(jumped, still.Show(jumped, true));
        // A page drifting by a tenth of a pixel a frame is shown on its way, not behind it.
        for (var f = 1; f <= 30; f++)
        {
            var now = Shifted(jumped, 0.1 * f, 0);
            Assert.True(Moved(still.Show(now, true), now) < 0.1, $"frame {f} of the drift");
        }
        // After a frame unseen the page starts afresh.
        Assert.Equal(page, still.Show(page, false));
    }

    /// <summary>Plain and blocky pages too: the camera's noise must not shake a page that lies still.</summary>
    [Theory]
    [InlineData("blox", 30)]
    [InlineData("blocky_graphic", 45)]
    [InlineData("starry_night", 60)]
    [InlineData("text_page", 20)]
    [InlineData("fruits", 50)]
    public void A_page_that_lies_still_stands_still(string page, double tilt)
    {
        using var desk = pages.Set.Desk();
        using var tracker = OfflineTracker.Load(pages.Set.Description, out _)!.Start(desk.Intrinsics);
        desk.Place(page, PagePlacement.TiltedAbout(0.01, -0.01, 0.42, tilt, 30, 15));
        Point2f[]? last = null;
        var jitter = new List<double>();
        var errors = new List<double>();
        for (var f = 0; f < 45; f++)
        {
            using var frame = desk.Render(f);
            var result = tracker.Process(frame).First(r => r.Name == page);
            if (f < 5) continue;
            Assert.True(result.Status.IsFound(), $"lost in frame {f}");
            if (last is not null) jitter.Add(Moved(result.Corners!, last));
            last = result.Corners;
            errors.AddRange(desk.Truth(page)!.Value.Corners.Zip(result.Corners!, PlaneGeometry.Distance));
        }
        output.WriteLine($"{page} at {tilt}°: jitter {jitter.Average():F3} px a frame, corner error {Desk.Percentile(errors, 0.5):F2} px");
        Assert.True(jitter.Average() <= 0.05, $"jitter {jitter.Average():F3} px a frame");
        Assert.True(Desk.Percentile(errors, 0.5) <= 0.3, $"corner error {Desk.Percentile(errors, 0.5):F2} px");
    }

    /// <summary>A still page that starts to move, slowly or fast: it is shown where it is from the first frame of its motion.</summary>
    [Theory]
    [InlineData("sea_ship", 0.1)]
    [InlineData("starry_night", 0.5)]
    [InlineData("blox", 2)]
    public void A_page_that_starts_to_move_is_shown_where_it_is(string page, double pixelsPerFrame)
    {
        using var desk = pages.Set.Desk();
        using var tracker = OfflineTracker.Load(pages.Set.Description, out _)!.Start(desk.Intrinsics);
        var start = PagePlacement.TiltedAbout(-0.01, 0, 0.45, 30, 20, 10);
        var worst = 0.0;
        for (var f = 0; f < 45; f++)
        {
            // About 0.00075 m a pixel at 0.45 m.
            var moving = Math.Max(0, f - 30);
            desk.Place(page, start with { X = start.X + moving * pixelsPerFrame * 0.00075 });
            using var frame = desk.Render(f);
            var result = tracker.Process(frame).First(r => r.Name == page);
            if (f <= 30) continue;
            Assert.True(result.Status.IsFound(), $"lost in frame {f}");
            worst = Math.Max(worst, desk.Truth(page)!.Value.Corners.Zip(result.Corners!, PlaneGeometry.Distance).Max());
        }
        output.WriteLine($"{page} starting at {pixelsPerFrame} px a frame: worst corner {worst:F2} px off in its first 14 frames of motion");
        Assert.True(worst < 1, $"a corner {worst:F2} px off");
    }
}
