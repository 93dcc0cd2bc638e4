/*
 * Checks SmearEstimate.Of on rendered desk frames whose page motion is known. MovedFrame renders
 * the page at two places and returns the second frame in gray, the page's true homography there
 * and the mean shift of its corners in pixels, while Ship loads the page's model. The moving test
 * compares the streak's direction and length with that shift; the still test asks for a move of
 * zero and accepts either no estimate or a short one.
 */
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>The streak a moving page leaves in a webcam-like frame, read from the frame and a rough detection.</summary>
public class SmearEstimateTests
{
    private const string Page = "sea_ship";

    /// <summary>A frame of the page having moved by (dx, dy) metres since the last one, and the page's true homography in it.</summary>
    private static (Mat Gray, Homography Homography, Point2f Motion) MovedFrame(VirtualDesk desk, TargetModel target, double dx, double dy)
    {
        // The move is centred on the origin: a dx of 0.03 runs from -0.015 to 0.015.
        var start = new PagePlacement(-dx / 2, -dy / 2, 0.45, 25, 10);
        desk.Place(Page, start);
        // Only the second frame is returned, but this one must be rendered first: it is the frame
        // the page has moved since.
        desk.Render(0).Dispose();
        var before = desk.Truth(Page)!.Value.Corners;
        desk.Place(Page, start with { X = start.X + dx, Y = start.Y + dy });
        using var frame = desk.Render(1);
        var corners = desk.Truth(Page)!.Value.Corners;
        var motion = new Point2f(corners.Zip(before, (a, b) => a.X - b.X).Average(), corners.Zip(before, (a, b) => a.Y - b.Y).Average());
        return (frame.CvtColor(ColorConversionCodes.BGR2GRAY), Homography.FromCorners(target.Corners, corners), motion);
    }

    /// <summary>
    /// The target is one of the models handed out, so the caller disposes the whole list, and only
    /// once it is done with the target.
    /// </summary>
    private static TargetModel Ship(out List<TargetModel> models)
    {
        var description = DataSetDescription.Read(Path.Combine(Repo.DataSets, "SeaBook.xml"), out var error) ?? throw new InvalidOperationException(error);
        models = DataSetFile.Read(description, out error) ?? throw new InvalidOperationException(error);
        return models.First(m => m.Name == Page);
    }

    [Theory]
    [InlineData(0.03, 0)]
    [InlineData(0, 0.03)]
    [InlineData(0.022, 0.022)]
    [InlineData(-0.02, 0.025)]
    public void A_fast_page_shows_a_streak_along_its_motion_even_from_a_rough_detection(double dx, double dy)
    {
        var target = Ship(out var models);
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Repo.DataSets);
        var (gray, truth, motion) = MovedFrame(desk, target, dx, dy);
        using (gray)
        {
            // A detection from smeared features is pixels off.
            var detected = Homography.Translation(6, -4) * truth;
            // The shift is applied after the page-to-image mapping, so each corner starts about
            // 7.2 px from its true place.
            var streak = SmearEstimate.Of(gray, target, detected, TrackerSettings.Default.Motion);
            Assert.NotNull(streak);
            var s = streak.Value;
            // A streak has no forward end, so the sign is dropped: (-4, 0) for a motion of (8, 0)
            // gives 1, a full match. The limit below, cos 35°, is about 0.82.
            var cosine = Math.Abs(s.X * motion.X + s.Y * motion.Y) / (Math.Sqrt(s.X * s.X + s.Y * s.Y) * Math.Sqrt(motion.X * motion.X + motion.Y * motion.Y));
            Assert.True(cosine > Math.Cos(35 * Math.PI / 180), $"streak {s} for a motion of {motion}");
            var expected = Math.Sqrt(motion.X * motion.X + motion.Y * motion.Y) * DeskConditions.Webcam.ShutterShare;
            var length = Math.Sqrt(s.X * s.X + s.Y * s.Y);
            // The frame's all-round softness hides part of the streak: the estimate runs short, and the
            // tracker tries it longer.
            Assert.InRange(length, 0.25 * expected, 1.3 * expected);
        }
        foreach (var m in models) m.Dispose();
    }

    [Fact]
    public void A_still_page_shows_no_streak_worth_smearing_for()
    {
        var target = Ship(out var models);
        using var desk = new VirtualDesk();
        desk.AddPagesFrom(Repo.DataSets);
        var (gray, truth, _) = MovedFrame(desk, target, 0, 0);
        using (gray)
        {
            var streak = SmearEstimate.Of(gray, target, truth, TrackerSettings.Default.Motion);
            // Null is tested first because the length can be read only from a streak that exists.
            Assert.True(streak is null || Math.Sqrt(streak.Value.X * streak.Value.X + streak.Value.Y * streak.Value.Y) <= TrackerSettings.Default.Motion.StreakLengths[0], $"streak {streak}");
        }
        foreach (var m in models) m.Dispose();
    }
}
