using OpenCvSharp;

namespace Kelvora.Vision.Tests;

public sealed class CalibrationTests
{
    private static readonly Chessboard Board = new(10, 7, 0.025);

    /// <summary>Renders the calibration tour through a lens and offers every view to a calibrator.</summary>
    private static (ChessboardCalibrator Calibrator, List<ViewVerdict> Verdicts) TakeViews(VirtualDesk desk, IEnumerable<PagePlacement> views)
    {
        DeskBoardTour.AddBoard(desk, Board);
        var calibrator = new ChessboardCalibrator(Board, desk.Width, desk.Height);
        var verdicts = new List<ViewVerdict>();
        var index = 0L;
        foreach (var view in views)
        {
            desk.Place(DeskBoardTour.PageName, view);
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
        Assert.True(Math.Abs(c.Fx / t.Fx - 1) < 0.01, $"fx {c.Fx:F1} against {t.Fx:F1}");
        Assert.True(Math.Abs(c.Fy / t.Fy - 1) < 0.01, $"fy {c.Fy:F1} against {t.Fy:F1}");
        Assert.True(Math.Abs(c.Cx - t.Cx) < 2 && Math.Abs(c.Cy - t.Cy) < 2, $"principal point {c.Cx:F1},{c.Cy:F1} against {t.Cx:F1},{t.Cy:F1}");
        Assert.True(Math.Abs(c.Distortion[0] - k1) < 0.02, $"k1 {c.Distortion[0]:F4} against {k1}");
        Assert.True(c.RmsError < 0.5, $"rms {c.RmsError}");
    }
}
