/*
 * Places known pages on a virtual desk, steps the tracker frame by frame and compares what it
 * reports with the true corners and pose of the same frame. The usual path is to place a page, let
 * FramesUntilFound step until it is reported, then let Follow move it and gather corner errors for
 * AssertAccurate to judge. Stepping is stateful: a step moves the desk and tracker on by a frame,
 * so the order of place, step and truth lookup matters. Other tests hand the tracker unusable
 * frames, take the page away, or read saved JPEG frames back through the image sequence source.
 */
using System.Numerics;
using Kelvora.Platform;
using Xunit.Abstractions;

namespace Kelvora.Vision.Tests;

/// <summary>
/// The recogniser and tracker on rendered desk sequences whose true corners are known: how soon a
/// page is found after it enters the view, how closely it is followed, and how soon it is lost.
/// </summary>
public class TrackingAccuracyTests(ITestOutputHelper output)
{
    /// <summary>
    /// Outcome and BadFrame look up this page too, so a test that uses them has to place this one.
    /// </summary>
    private const string Page = "sea_ship";

    /// <summary>Hides every page long enough that the tracker has let go of them.</summary>
    private static void Clear(Desk desk)
    {
        desk.Camera.Hide();
        // Gives the tracker a frame of the empty desk, so a page placed next counts as entering
        // the view rather than being there from the first frame.
        desk.Step();
    }

    /// <summary>
    /// Counts from 1, so a page found in the first step gives 1. A miss gives int.MaxValue, which
    /// fails a "&lt;= limit" check in the caller. The desk is left at the frame where the page was
    /// found, ready to be followed from there.
    /// </summary>
    private static int FramesUntilFound(Desk desk, string page, int limit)
    {
        for (var i = 1; i <= limit; i++)
            if (Desk.Find(desk.Step(), page)!.Status.IsFound()) return i;
        return int.MaxValue;
    }

    /// <summary>Follows a page that drifts slowly for <paramref name="frames"/> frames; returns its corner errors. Fails on any loss.</summary>
    private static List<double> Follow(Desk desk, string page, PagePlacement start, int frames, double driftX = 0.002, double turn = 0.5, double tilt = 0)
    {
        var errors = new List<double>();
        for (var i = 1; i <= frames; i++)
        {
            // Offsets are taken from the start, not added up, and i begins at 1, so the first
            // frame is already one drift away. With the defaults, 20 frames move the page 0.04
            // along X and turn it 10°. Distance and Cover keep their values from the start.
            desk.Camera.Place(page, start with { X = start.X + driftX * i, Turn = start.Turn + turn * i, Tilt = start.Tilt + tilt * i });
            var result = Desk.Find(desk.Step(), page)!;
            // Checked before the corner errors are taken, because a result without a pose may have
            // no corners.
            Assert.True(result.Status.IsFound(), $"lost at frame {i} of following (tilt {start.Tilt + tilt * i:F0}°)");
            errors.AddRange(desk.CornerErrors(result));
        }
        return errors;
    }

    /// <summary>
    /// Expects four errors per page and frame, which is why the count is divided by 4 for the
    /// output. The median bounds the usual error, while the 95th percentile lets one corner in
    /// twenty exceed 2 px. The figures are written before the checks so that a failing run shows
    /// them too.
    /// </summary>
    private void AssertAccurate(List<double> errors, string what)
    {
        var median = Desk.Percentile(errors, 0.5);
        var p95 = Desk.Percentile(errors, 0.95);
        output.WriteLine($"{what}: corner error median {median:F2} px, p95 {p95:F2} px over {errors.Count / 4} frames");
        Assert.True(median < 0.5, $"{what}: median corner error {median:F2} px");
        Assert.True(p95 < 2, $"{what}: p95 corner error {p95:F2} px");
    }

    /// <summary>
    /// The two cases tilted by 60° get 10 frames to be found, the flatter ones 3.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0, 0, 3)]
    [InlineData(0.4, 30, 40, 3)]
    [InlineData(0.6, 15, -30, 3)]
    [InlineData(0.35, 45, 90, 3)]
    [InlineData(0.3, 60, 10, 10)]
    [InlineData(0.45, 60, -20, 10)]
    public void A_page_entering_the_view_is_found_in_time_and_followed_closely(double distance, double tilt, double turn, int withinFrames)
    {
        using var desk = new Desk();
        Clear(desk);
        var placement = new PagePlacement(0.01, -0.01, distance, tilt, turn);
        desk.Camera.Place(Page, placement);
        var frames = FramesUntilFound(desk, Page, withinFrames);
        output.WriteLine($"{distance} m, {tilt}°, turned {turn}°: found in frame {frames}");
        Assert.True(frames <= withinFrames, $"not found within {withinFrames} frames");
        // Following continues from the placement where the page was found, so a loss here is a
        // tracking failure and not a slow first detection.
        AssertAccurate(Follow(desk, Page, placement, 20), $"{distance} m at {tilt}°");
    }

    [Fact]
    public void A_found_page_is_followed_as_it_tilts_to_70_degrees_and_its_pose_is_metric()
    {
        using var desk = new Desk();
        var start = new PagePlacement(0, 0, 0.35, 30, 5);
        desk.Camera.Place(Page, start);
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3);
        // 27 frames of 1.5° on top of 30° end at 70.5°, while the turn goes from 5° to 10.4° and
        // the page stays centred.
        AssertAccurate(Follow(desk, Page, start, 27, driftX: 0, turn: 0.2, tilt: 1.5), "tilting 30° to 70°");

        // One more step with the page left at its last placement, so result and truth describe the
        // same pose. The position may be off by 1 cm.
        var result = Desk.Find(desk.Step(), Page)!;
        var truth = desk.Camera.Truth(Page)!.Value.Pose;
        Assert.True(Vector3.Distance(truth.Position, result.Pose.Position) < 0.01, $"position {result.Pose.Position} vs {truth.Position}");
        // The angle between two rotations is twice the arc cosine of their quaternion dot product.
        // Abs is needed because q and -q are the same rotation, and Min because rounding can push
        // the dot just above 1, where Acos gives NaN. A dot of 0.99985, the cosine of 1°, means 2°
        // apart.
        var angle = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(truth.Rotation, result.Pose.Rotation)))) * 180 / Math.PI;
        Assert.True(angle < 2, $"rotation off by {angle:F1}°");
    }

    [Fact]
    public void A_page_under_a_hand_with_blur_noise_and_changing_light_is_found_and_followed()
    {
        using var desk = new Desk(new DeskConditions(NoiseSigma: 6, BlurSigma: 1.2, LightingSwing: 0.3));
        // Cover stays at 0.3 through the whole run, since Follow copies the placement and changes
        // just X, turn and tilt.
        var placement = new PagePlacement(-0.02, 0.01, 0.4, 25, -15, Cover: 0.3);
        desk.Camera.Place(Page, placement);
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3, "not found within 3 frames");
        AssertAccurate(Follow(desk, Page, placement, 25), "30 % covered, blurred, noisy");
    }

    [Fact]
    public void Two_pages_in_view_are_found_and_followed_together()
    {
        using var desk = new Desk();
        var left = new PagePlacement(-0.12, 0, 0.55, 10, 5);
        var right = new PagePlacement(0.12, 0.01, 0.55, 20, -10);
        desk.Camera.Place("sea_ship", left);
        desk.Camera.Place("sea_lighthouse", right);
        var found = new HashSet<string>();
        // The pages may be found in different frames, as the set gathers names over up to three
        // steps. Sorting makes the comparison independent of set order, and a wrongly reported
        // third page would fail it as well.
        for (var i = 0; i < 3 && found.Count < 2; i++)
            foreach (var r in desk.Step().Where(r => r.Status.IsFound())) found.Add(r.Name);
        Assert.Equal(["sea_lighthouse", "sea_ship"], found.Order());

        var errors = new List<double>();
        for (var i = 0; i < 15; i++)
        {
            // The pages are not moved here, so this measures how steadily two still pages are
            // held. 15 frames of two pages give 120 errors, which AssertAccurate prints as 30
            // frames.
            var results = desk.Step();
            foreach (var name in new[] { "sea_ship", "sea_lighthouse" })
            {
                var r = Desk.Find(results, name)!;
                Assert.True(r.Status.IsFound(), $"{name} lost at frame {i}");
                errors.AddRange(desk.CornerErrors(r));
            }
            // This page is in the data set but was not placed, so reporting it would be a false
            // detection.
            Assert.False(Desk.Find(results, "sea_fish")!.Status.IsFound());
        }
        AssertAccurate(errors, "two pages");
    }

    [Fact]
    public void A_page_that_jumps_out_of_reach_is_searched_for_at_once_while_another_is_followed()
    {
        using var desk = new Desk();
        var description = DataSetDescription.Read(Path.Combine(Repo.DataSets, "SeaBook.xml"), out var error) ?? throw new InvalidOperationException(error);
        var models = DataSetFile.Read(description, out error) ?? throw new InvalidOperationException(error);
        // The live tracker's spacing of searches while a page is followed.
        using var tracker = new MultiTargetTracker(desk.Camera.Intrinsics) { SearchIntervalWhileFollowing = 10 };
        tracker.SetTargets(models);
        List<TargetResult> Step()
        {
            // The frame is disposed as soon as Process returns, so the results must not depend on
            // its pixels.
            using var frame = desk.Camera.Render(0);
            return tracker.Process(frame);
        }
        bool Found(List<TargetResult> results, string name) => results.First(r => r.Target.Name == name).Status.IsFound();
        try
        {
            desk.Camera.Place("sea_ship", new PagePlacement(-0.12, 0, 0.55, 10, 5));
            desk.Camera.Place("sea_lighthouse", new PagePlacement(0.12, 0.1, 0.55, 20, -10));
            // Three frames to find both pages; the fourth is the one checked, so the jump starts
            // from a state where both are followed.
            for (var i = 0; i < 3; i++) Step();
            var before = Step();
            Assert.True(Found(before, "sea_ship") && Found(before, "sea_lighthouse"), "both pages followed");

            // Moves the page 0.2 along Y between two frames while the ship stays put. As a page is
            // still followed, the interval of 10 applies, and the single step below succeeds only
            // if losing a page starts a search without waiting for it.
            desk.Camera.Place("sea_lighthouse", new PagePlacement(0.12, -0.1, 0.55, 20, -10));
            var after = Step();
            Assert.True(Found(after, "sea_ship"), "the page that stayed is still followed");
            Assert.True(Found(after, "sea_lighthouse"), "the page that jumped is found again in the same frame");
        }
        finally
        {
            // The models are read by this test and released here, also when an assertion throws.
            foreach (var m in models) m.Dispose();
        }
    }

    [Fact]
    public void A_page_sliding_out_of_view_is_lost_within_three_frames_of_leaving_it_and_not_before()
    {
        using var desk = new Desk();
        var placement = new PagePlacement(0, 0, 0.4, 20, 0);
        desk.Camera.Place(Page, placement);
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3);
        int? leftAt = null;
        for (var i = 1; i <= 40; i++)
        {
            desk.Camera.Place(Page, placement with { X = 0.012 * i });
            var result = Desk.Find(desk.Step(), Page)!;
            var visible = desk.Camera.Truth(Page)!.Value.VisibleFraction;
            // While more than half of the page is in view a loss is an error. Between half and
            // nothing, either outcome is accepted.
            if (visible > 0.5) Assert.True(result.Status.IsFound(), $"lost at frame {i} with {visible:P0} of the page in view");
            if (visible <= 0 && leftAt is null) leftAt = i;
            // The frame in which the page is first wholly gone counts as one, so the third is
            // checked: if it left at frame 30, frames 30 and 31 may still report it and 32 must
            // not. The page therefore has to leave by frame 38 of the 40.
            if (leftAt is { } left && i - left >= 2)
            {
                Assert.Equal(TrackableStatus.NO_POSE, result.Status);
                return;
            }
        }
        Assert.Fail("the page never left the view");
    }

    /// <summary>A page swept into view so fast that it is a smear: found as soon as it is wholly in view, and never off.</summary>
    [Theory]
    [InlineData("SeaBook", "sea_ship", 0.03)]
    [InlineData("SeaBook", "sea_fish", -0.025)]
    [InlineData("TownBook", "town_houses", 0.03)]
    [InlineData("TownBook", "town_market", -0.03)]
    public void A_page_swept_fast_into_view_is_found_within_a_frame_of_being_wholly_in_view(string dataSet, string page, double metresPerFrame)
    {
        // 30 to 40 pixels a frame: the open shutter smears the page by 15 to 20 pixels, too much
        // for its features to be matched.
        using var desk = new Desk(DeskConditions.Webcam, dataSet);
        Clear(desk);
        // Twelve steps before the centre, so the page crosses X = 0 at frame 12 and ends three
        // steps beyond. At 0.03 a frame it runs from -0.36 to 0.09; a negative speed sweeps in
        // from the other side.
        var start = new PagePlacement(-12 * metresPerFrame, 0, 0.5, 25, -10);
        int? wholly = null, found = null;
        for (var f = 0; f <= 15; f++)
        {
            desk.Camera.Place(page, start with { X = start.X + f * metresPerFrame });
            var result = Desk.Find(desk.Step(), page)!;
            var truth = desk.Camera.Truth(page)!.Value;
            if (truth.VisibleFraction >= 0.999) wholly ??= f;
            // A missed frame is no failure in itself; the check after the loop judges how late the
            // first find was.
            if (!result.Status.IsFound()) continue;
            found ??= f;
            // Applies to each frame that reports the page, including those where it is still
            // partly outside: an early find is welcome, a misplaced one is not.
            Assert.True(desk.CornerErrors(result).Max() <= TourScore.FarOffPixels, $"frame {f}: corners {desk.CornerErrors(result).Max():F1} px off");
        }
        output.WriteLine($"wholly in view from frame {wholly}, found in frame {found}");
        Assert.NotNull(wholly);
        // If the page is wholly in view from frame 8, frame 9 is the last that passes. An earlier
        // find passes too, and a null on either side makes the comparison false.
        Assert.True(found is not null && found <= wholly + 1, $"wholly in view from frame {wholly}, found in frame {found?.ToString() ?? "none"}");
    }

    /// <summary>A webcam-like tour of a page (in, tilt to 55–60°, a fast swing, out, back, still): found, and right or silent.</summary>
    [Theory]
    [InlineData("TownBook", "town_market", 60)]
    [InlineData("SeaBook", "sea_lighthouse", 55)]
    public void On_a_webcam_like_tour_the_page_is_found_no_pose_is_wrong_nothing_shows_out_of_view_and_a_still_page_is_still(string dataSet, string page, double tilt)
    {
        using var desk = new Desk(DeskConditions.Webcam, dataSet);
        var tour = new DeskTour(page, tilt);
        var score = new TourScore();
        for (var f = 0; f < DeskTour.Frames; f++)
        {
            // The tour gives no placement while the page is away, and the page must then be hidden
            // or it would stay where it was last put.
            if (tour.At(f) is { } placement) desk.Camera.Place(tour.Page, placement);
            else desk.Camera.Hide();
            var result = Desk.Find(desk.Step(), tour.Page)!;
            // Corners are passed as null when nothing is reported, which lets the score tell a
            // miss from a wrong pose. The last argument marks the frames after StillFrom, where
            // the page rests and jitter can be measured.
            score.Add(desk.Camera.Truth(tour.Page), result.Status.IsFound() ? result.Corners : null, f > DeskTour.StillFrom);
        }
        score.Finish();
        output.WriteLine($"found {score.FoundShare:P1}, error {score.ErrorMedian:F2} / {score.ErrorP95:F2} px, far off {score.FarOff}, refind {score.MostFramesToFind}, jitter {score.StillJitter:F3} px");
        Assert.Equal(0, score.FarOff);
        Assert.Equal(0, score.ReportedOutOfView);
        // Frames missed are those of the fastest sweeps, where the page is a smear.
        Assert.True(score.FoundShare >= 0.95, $"found in {score.FoundShare:P1} of the frames in view");
        Assert.True(score.MostFramesToFind <= 3, $"found again only after {score.MostFramesToFind} frames");
        Assert.True(score.ErrorMedian <= 0.5 && score.ErrorP95 <= 1.5, $"corner error {score.ErrorMedian:F2} / {score.ErrorP95:F2} px");
        Assert.True(score.StillJitter <= 0.2, $"still jitter {score.StillJitter:F3} px");
    }

    [Fact]
    public void A_dark_or_blank_frame_after_a_page_reports_nothing_at_once_and_says_why()
    {
        using var desk = new Desk();
        desk.Camera.Place(Page, new PagePlacement(0, 0, 0.35, 10, 0));
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3);
        using var dark = new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(8));
        // The dark frame goes straight to the tracker, past the camera, so the page stays on the
        // desk and the next steps can find it again.
        Assert.Equal((TrackableStatus.NO_POSE, TrackableStatusDetail.INSUFFICIENT_LIGHT), Outcome(desk.Tracker.Process(dark)));
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3);
        desk.Camera.Hide();
        // This frame is rendered normally but has no page in it, so the reason must change from
        // the light to the missing detection.
        Assert.Equal((TrackableStatus.NO_POSE, TrackableStatusDetail.NO_DETECTION), Outcome(desk.Step()));
    }

    /// <summary>
    /// Pairs status and detail so that one assertion compares both and a failure shows both.
    /// </summary>
    private static (TrackableStatus, TrackableStatusDetail) Outcome(List<OfflineTracker.Result> results)
    {
        var r = Desk.Find(results, Page)!;
        return (r.Status, r.Detail);
    }

    /// <summary>Frames that cannot show the followed page: each reports nothing, and the page is found again after.</summary>
    [Theory]
    [InlineData("black")]
    [InlineData("white")]
    [InlineData("other size")]
    [InlineData("mirrored print")]
    [InlineData("torn corner")]
    public void A_frame_that_does_not_show_the_page_gives_no_pose_and_tracking_goes_on(string kind)
    {
        using var desk = new Desk();
        var placement = new PagePlacement(0, 0, 0.38, 20, 5);
        desk.Camera.Place(Page, placement);
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3);
        // Rendered for the current frame without stepping the desk, so the tracker sees the
        // altered copy and not this frame.
        using var frame = desk.Camera.Render(desk.FrameIndex);
        using var bad = BadFrame(frame, kind, desk);
        var result = Desk.Find(desk.Tracker.Process(bad), Page)!;
        if (kind == "torn corner")
        {
            // A torn page may still be followed, but only where it truly lies.
            if (result.Status.IsFound()) Assert.True(desk.CornerErrors(result).Max() < TourScore.FarOffPixels);
        }
        else Assert.False(result.Status.IsFound(), $"{kind}: reported {result.Status}");
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3, $"not found again after the {kind} frame");
    }

    /// <summary>
    /// Returns a new Mat in each case, not the frame itself, so the caller can dispose both. A kind
    /// without its own case is treated as a torn corner.
    /// </summary>
    private static OpenCvSharp.Mat BadFrame(OpenCvSharp.Mat frame, string kind, Desk desk)
    {
        switch (kind)
        {
            case "black": return new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(0));
            case "white": return new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(255));
            case "other size": return frame.Resize(new OpenCvSharp.Size(320, 240));
            case "mirrored print":
                var mirrored = new OpenCvSharp.Mat();
                // Flipping about the vertical axis swaps left and right, a view that no turn or
                // tilt of the real print can give.
                OpenCvSharp.Cv2.Flip(frame, mirrored, OpenCvSharp.FlipMode.Y);
                return mirrored;
            default:
                // 30 % of the page torn off at its bottom-right corner (a triangle with legs of √0.6 of
                // its sides), the desk showing through.
                var corners = desk.Camera.Truth(Page)!.Value.Corners;
                var torn = frame.Clone();
                // √0.6 is about 0.775, and a triangle with two such legs covers 0.775 × 0.775 / 2
                // = 0.3 of the page. The points are interpolated in the image, so with the page
                // tilted the share on paper is approximate.
                var a = Lerp(corners[2], corners[1], Math.Sqrt(0.6));
                var b = Lerp(corners[2], corners[3], Math.Sqrt(0.6));
                var tear = new[] { a, corners[2], b }.Select(p => new OpenCvSharp.Point((int)p.X, (int)p.Y)).ToArray();
                OpenCvSharp.Cv2.FillConvexPoly(torn, tear, new OpenCvSharp.Scalar(70, 105, 140));
                return torn;
        }
    }

    /// <summary>
    /// Gives a at t = 0 and b at t = 1; from 100 to 200 at t = 0.775 it gives 177.5.
    /// </summary>
    private static OpenCvSharp.Point2f Lerp(OpenCvSharp.Point2f a, OpenCvSharp.Point2f b, double t) =>
        new((float)(a.X + (b.X - a.X) * t), (float)(a.Y + (b.Y - a.Y) * t));

    [Fact]
    public void A_page_taken_away_is_lost_within_three_frames_or_kept_as_extended_tracked()
    {
        using var desk = new Desk();
        desk.Camera.Place(Page, new PagePlacement(0, 0, 0.3, 10, 0));
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3);
        desk.Step();
        desk.Camera.Hide(Page);
        // ToList runs the three steps here, once; a lazy query would step the desk again whenever
        // it was read. The first two frames may still report the page.
        var statuses = Enumerable.Range(0, 3).Select(_ => Desk.Find(desk.Step(), Page)!.Status).ToList();
        Assert.Equal(TrackableStatus.NO_POSE, statuses[^1]);

        // Restarts the same tracker with extended tracking on, so the page has to be found anew
        // before it is taken away.
        desk.Tracker.Start(desk.Camera.Intrinsics, extendedTracking: true);
        desk.Camera.Place(Page, new PagePlacement(0, 0, 0.3, 10, 0));
        Assert.True(FramesUntilFound(desk, Page, 3) <= 3);
        var kept = Desk.Find(desk.Step(), Page)!.Pose;
        desk.Camera.Hide(Page);
        var seq = Enumerable.Range(0, 4).Select(_ => Desk.Find(desk.Step(), Page)!).ToList();
        var last = seq[^1];
        Assert.True(last.Status == TrackableStatus.EXTENDED_TRACKED, string.Join(" ", seq.Select(r => r.Status + (r.Corners is null ? "" : string.Join(",", r.Corners.Select(c => $"{c.X:F0}/{c.Y:F0}"))))));
        // Nothing but the page has changed since the kept pose, so the extended pose must stay
        // within 2 mm of it.
        Assert.True(Vector3.Distance(kept.Position, last.Pose.Position) < 0.002);
    }
}

/// <summary>A folder of webcam-like JPEG frames read the way `corvelle track` reads it: frame after frame, like a camera.</summary>
public class ImageFolderTrackingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so a test gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-frames-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_blank_frame_after_the_page_reports_nothing_and_the_page_is_followed_on_either_side()
    {
        using (var desk = new VirtualDesk(640, 480, DeskConditions.Webcam))
        {
            desk.AddPagesFrom(Repo.DataSets);
            // Frames 0 to 7 show the page drifting from X = 0 to 0.014, frame 8 is blank, and
            // frame 9 shows the page where frame 7 left it.
            for (var i = 0; i < 8; i++)
            {
                desk.Place("sea_ship", new PagePlacement(0.002 * i, 0, 0.4, 25, 5));
                using var frame = desk.Render(i);
                Cv2Write(i, frame);
            }
            using var blank = new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(200, 205, 210));
            Cv2Write(8, blank);
            using var again = desk.Render(9);
            Cv2Write(9, again);
        }
        // The three-digit numbers in the names make ordinal order the same as frame order.
        var files = Directory.GetFiles(_folder).Order(StringComparer.Ordinal).ToList();
        using var source = new ImageSequenceSource(files);
        // The source is opened before its intrinsics are used to start the tracker.
        Assert.True(source.Open(out var error), error);
        var description = DataSetDescription.Read(Path.Combine(Repo.DataSets, "SeaBook.xml"), out error)!;
        using var tracker = OfflineTracker.Load(description, out error)!.Start(source.Intrinsics);
        var found = new List<bool>();
        while (source.TryGetFrame(out var frame, out _))
            using (frame)
                found.Add(tracker.Process(frame).Any(r => r.Name == "sea_ship" && r.Status.IsFound()));
        Assert.Equal(10, found.Count);
        // The first two frames are allowed for finding the page; frames 2 to 7 must all report it.
        Assert.True(found.Skip(2).Take(6).All(f => f), string.Join(",", found));
        Assert.False(found[8], "the blank frame reported the page");
        Assert.True(found[9], "the page was not found again after the blank frame");
    }

    private void Cv2Write(int index, OpenCvSharp.Mat frame) =>
        OpenCvSharp.Cv2.ImWrite(Path.Combine(_folder, $"frame{index:D3}.jpg"), frame, new OpenCvSharp.ImageEncodingParam(OpenCvSharp.ImwriteFlags.JpegQuality, 85));
}
