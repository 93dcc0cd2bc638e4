/*
 * Checks chessboard calibration against answers known beforehand: rendered views through a lens
 * whose parameters the test chooses, and real photographs with published results. TakeViews drives
 * the rendered cases: it puts the board on a desk, renders one frame per placement and offers each
 * to a new calibrator, which gives a verdict per view. Solve comes after the offers and returns
 * null with an error text when the views do not suffice, so the last test can check each refusal
 * by its message.
 */
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

public sealed class CalibrationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The counts are squares: 10 by 7 squares have 9 by 6 inner corners, the same grid as on the
    /// photographs below, so one board serves both kinds of test.
    /// </summary>
    private static readonly Chessboard Board = new(10, 7, 0.025);

    /// <summary>Renders the calibration tour through a lens and offers every view to a calibrator.</summary>
    private static (ChessboardCalibrator Calibrator, List<ViewVerdict> Verdicts) TakeViews(VirtualDesk desk, IEnumerable<PagePlacement> views)
    {
        DeskBoardTour.AddBoard(desk, Board);
        // A new calibrator per call, so views taken earlier on the same desk do not count towards
        // this one.
        var calibrator = new ChessboardCalibrator(Board, desk.Width, desk.Height);
        var verdicts = new List<ViewVerdict>();
        var index = 0L;
        foreach (var view in views)
        {
            desk.Place(DeskBoardTour.PageName, view);
            // The frame is disposed at the end of each pass, so the calibrator must take what it
            // needs from it within Offer.
            using var frame = desk.Render(index++);
            verdicts.Add(calibrator.Offer(frame));
        }
        return (calibrator, verdicts);
    }

    [Theory]
    [InlineData(50, -0.25, 0.05, 6, -4)]
    [InlineData(60, -0.2, 0, -5, 3)]
    [InlineData(70, -0.15, 0.02, 0, 0)]
    [InlineData(78, -0.1, 0, 4, 5)]
    [InlineData(90, -0.05, 0, -3, -6)]
    public void Desk_views_through_a_webcam_lens_give_its_focal_lengths_principal_point_and_distortion(double fov, double k1, double k2, double dx, double dy)
    {
        var lens = new DeskLens(640, 480, fov, k1, k2, dx, dy);
        using var desk = new VirtualDesk(640, 480, new DeskConditions(NoiseSigma: 3, BlurSigma: 0.9, LightingSwing: 0.1), lens);
        var (calibrator, verdicts) = TakeViews(desk, DeskBoardTour.Views(Board.PrintedWidth, fov));

        Assert.True(calibrator.HasEnough, string.Join("; ", calibrator.StillNeeded()) + " / " + string.Join(",", verdicts));
        var c = calibrator.Solve(desk.DeviceName, out var error) ?? throw new Xunit.Sdk.XunitException(error);
        var t = lens.True;
        output.WriteLine(FormattableString.Invariant($"{fov}° k1 {k1}: fx {(c.Fx / t.Fx - 1) * 100:F2} %, fy {(c.Fy / t.Fy - 1) * 100:F2} %, cx {c.Cx - t.Cx:F2} px, cy {c.Cy - t.Cy:F2} px, k1 {c.Distortion[0] - k1:F4}, rms {c.RmsError:F2}, {c.Views} views"));
        // Focal lengths are judged by ratio: against a true 500 px, anything between 495 and 505
        // passes. The principal point below is judged in plain pixels.
        Assert.True(Math.Abs(c.Fx / t.Fx - 1) < 0.01, $"fx {c.Fx:F1} against {t.Fx:F1}");
        Assert.True(Math.Abs(c.Fy / t.Fy - 1) < 0.01, $"fy {c.Fy:F1} against {t.Fy:F1}");
        Assert.True(Math.Abs(c.Cx - t.Cx) < 2 && Math.Abs(c.Cy - t.Cy) < 2, $"principal point {c.Cx:F1},{c.Cy:F1} against {t.Cx:F1},{t.Cy:F1}");
        Assert.True(Math.Abs(c.Distortion[0] - k1) < 0.02, $"k1 {c.Distortion[0]:F4} against {k1}");
        Assert.True(c.RmsError < 0.5, $"rms {c.RmsError}");
    }

    /// <summary>OpenCV's own chessboard photographs (Debian's opencv-doc), 9x6 inner corners, from one real 640x480 camera.</summary>
    private static readonly string Photographs = "/usr/share/doc/opencv-doc/examples/data";

    [Fact]
    public void Real_photographs_of_a_board_give_the_camera_OpenCV_publishes_for_them()
    {
        var files = Directory.GetFiles(Photographs, "left??.jpg").Order(StringComparer.Ordinal).ToList();
        Assert.True(files.Count >= 10, "opencv-doc's example photographs are missing (scripts/debian-packages.txt installs them)");
        // The photographed board's real square size need not match: with a flat board, scale goes
        // into each view's distance and not into focal length, principal point or distortion.
        var calibrator = new ChessboardCalibrator(Board, 640, 480);
        var verdicts = files.Select(f =>
        {
            using var image = Cv2.ImRead(f);
            return calibrator.Offer(image);
        }).ToList();
        // ToList above has already made every offer; a lazy Select would leave the view count at
        // zero here.
        Assert.True(calibrator.ViewCount >= 10, string.Join(",", verdicts));
        var c = calibrator.Solve("photographs", out var error) ?? throw new Xunit.Sdk.XunitException(error);
        output.WriteLine(ChessboardCalibrator.Describe(c));
        // OpenCV's calibration tutorial finds fx 534.1, fy 534.1, cx 341.5, cy 232.9 on these photographs (with k3 free).
        Assert.True(Math.Abs(c.Fx / 534.1 - 1) < 0.02 && Math.Abs(c.Fy / 534.1 - 1) < 0.02, ChessboardCalibrator.Describe(c));
        Assert.True(Math.Abs(c.Cx - 341.5) < 6 && Math.Abs(c.Cy - 232.9) < 6, ChessboardCalibrator.Describe(c));
        Assert.InRange(c.Distortion[0], -0.35, -0.2);
        Assert.True(c.RmsError < 0.5, ChessboardCalibrator.Describe(c));
    }

    [Fact]
    public void Blurred_and_repeated_views_are_refused_and_too_few_or_only_frontal_views_give_one_line_each()
    {
        using var desk = new VirtualDesk(640, 480, DeskConditions.Clean);
        var straight = new PagePlacement(0, 0, 0.5);
        // The second view is shifted by only 0.002 and counts as a repeat of the first; the others
        // differ in distance or position. That leaves three accepted views, the number the error
        // names.
        var (calibrator, verdicts) = TakeViews(desk, [straight, straight with { X = 0.002 }, new PagePlacement(0, 0, 0.7), new PagePlacement(0.1, 0, 0.6)]);
        Assert.Equal([ViewVerdict.Accepted, ViewVerdict.Duplicate, ViewVerdict.Accepted, ViewVerdict.Accepted], verdicts);
        Assert.Null(calibrator.Solve("desk", out var error));
        Assert.Contains("only 3 usable views", error);

        // Six untilted views, far enough apart to be accepted. Solve must still refuse them,
        // because frontal views cannot tell a longer focal length from a greater distance.
        var (frontal, _) = TakeViews(desk, Enumerable.Range(0, 6).Select(i => new PagePlacement(-0.12 + 0.05 * i, 0.02 * (i % 2), 0.6 + 0.03 * i)));
        Assert.Equal(6, frontal.ViewCount);
        Assert.Null(frontal.Solve("desk", out error));
        Assert.Contains("straight on", error);

        desk.Conditions = new DeskConditions(NoiseSigma: 2, BlurSigma: 4, LightingSwing: 0);
        var (blurred, blurVerdicts) = TakeViews(desk, [new PagePlacement(0, 0, 0.45, 20)]);
        Assert.Equal([ViewVerdict.Blurred], blurVerdicts);

        desk.Hide();
        using var empty = desk.Render(0);
        Assert.Equal(ViewVerdict.NoBoard, blurred.Offer(empty));
        // A fresh calibrator, since the message for a board never seen differs from that for too
        // few views.
        var never = new ChessboardCalibrator(Board, 640, 480);
        never.Offer(empty);
        Assert.Null(never.Solve("desk", out error));
        Assert.Contains("never found", error);
    }
}
