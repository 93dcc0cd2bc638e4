using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>Where a page moving fast across a webcam-like desk lies, read from the change between frames.</summary>
public class MovingPageTests
{
    private const string Page = "sea_ship";

    /// <summary>
    /// Renders the page at <paramref name="placements"/> one frame after another and passes each
    /// frame on; returns the last answer and the page's true corners in the last two frames.
    /// </summary>
    private static (MovingPage.Region? Region, Point2f[] Before, Point2f[] Now) Watch(params PagePlacement?[] placements)
    {
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Repo.DataSets);
        using var moving = new MovingPage(TrackerSettings.Default.Motion);
        MovingPage.Region? region = null;
        Point2f[] before = [], now = [];
        for (var f = 0; f < placements.Length; f++)
        {
            if (placements[f] is { } placement) desk.Place(Page, placement);
            else desk.Hide();
            using var frame = desk.Render(f);
            using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
            using var frames = new FramePyramid(gray);
            region = moving.Next(frames);
            before = now;
            now = desk.Truth(Page)?.Corners ?? [];
        }
        return (region, before, now);
    }

    [Theory]
    [InlineData(0.03, 0)]
    [InlineData(-0.03, 0)]
    [InlineData(0, 0.025)]
    [InlineData(0.02, -0.02)]
    public void A_page_moving_fast_in_view_shows_as_a_box_around_it_moving_with_it(double dx, double dy)
    {
        var start = new PagePlacement(-1.5 * dx, -1.5 * dy, 0.5, 20, 5);
        var (region, before, now) = Watch(start, start with { X = start.X + dx, Y = start.Y + dy }, start with { X = start.X + 2 * dx, Y = start.Y + 2 * dy });

        Assert.NotNull(region);
        var motion = new Point2f(now.Zip(before, (a, b) => a.X - b.X).Average(), now.Zip(before, (a, b) => a.Y - b.Y).Average());
        // The region is measured at quarter size, and a tilted page's edges move unlike: its motion is
        // good to two quarter-size pixels.
        var found = region.Value.Motion;
        Assert.True(Math.Abs(found.X - motion.X) <= 8 && Math.Abs(found.Y - motion.Y) <= 8, $"motion {found} for a true {motion}");
        // The box's edges lie near the page's, off by about half the streak the open shutter draws.
        var box = region.Value.Box;
        var slack = 8 + 0.5 * Math.Max(Math.Abs(motion.X), Math.Abs(motion.Y));
        var edges = new[] { box[0].X - now.Min(c => c.X), box[2].X - now.Max(c => c.X), box[0].Y - now.Min(c => c.Y), box[2].Y - now.Max(c => c.Y) };
        Assert.True(edges.All(e => Math.Abs(e) <= slack), $"box edges off by {string.Join(", ", edges.Select(e => e.ToString("F0")))} px (left, right, top, bottom)");
    }

    [Fact]
    public void A_frame_of_another_size_than_the_one_before_gives_no_box()
    {
        using var moving = new MovingPage(TrackerSettings.Default.Motion);
        foreach (var size in new[] { new Size(640, 480), new Size(320, 240), new Size(640, 480) })
        {
            using var gray = new Mat(size, MatType.CV_8UC1, Scalar.All(0));
            // A bright block where nothing was before: a change, but across frames that cannot be compared.
            Cv2.Rectangle(gray, new Rect(size.Width / 4, size.Height / 4, size.Width / 4, size.Height / 4), Scalar.All(200), -1);
            using var frames = new FramePyramid(gray);
            Assert.Null(moving.Next(frames));
        }
    }

    [Theory]
    [InlineData("still page")]
    [InlineData("slow page")]
    [InlineData("empty desk")]
    [InlineData("page leaving the view")]
    public void Nothing_moving_fast_within_the_view_gives_no_box(string kind)
    {
        var centre = new PagePlacement(0, 0, 0.5, 20, 5);
        PagePlacement?[] placements = kind switch
        {
            "still page" => [centre, centre, centre],
            "slow page" => [centre, centre with { X = 0.002 }, centre with { X = 0.004 }],
            "empty desk" => [null, null, null],
            _ => [centre with { X = 0.24 }, centre with { X = 0.27 }, centre with { X = 0.3 }],
        };
        Assert.Null(Watch(placements).Region);
    }
}
