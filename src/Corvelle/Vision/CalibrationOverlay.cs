using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Vision;

/// <summary>
/// Draws the calibration guide over a camera frame: the frame's coverage cells (bright once a view
/// covered them, dimmed while still needed), the board's corners as found, and the lines that say
/// what the last view was and what is still needed.
/// </summary>
internal static class CalibrationOverlay
{
    public static void Draw(Mat frame, ChessboardCalibrator calibrator, Chessboard board, string status)
    {
        var cellWidth = frame.Width / (double)ChessboardCalibrator.CoverageColumns;
        var cellHeight = frame.Height / (double)ChessboardCalibrator.CoverageRows;
        using var shade = frame.Clone();
        for (var row = 0; row < ChessboardCalibrator.CoverageRows; row++)
            for (var column = 0; column < ChessboardCalibrator.CoverageColumns; column++)
            {
                var cell = new Rect((int)(column * cellWidth), (int)(row * cellHeight), (int)cellWidth, (int)cellHeight);
                if (!calibrator.IsCovered(row, column)) shade.Rectangle(cell, Scalar.Black, -1);
                frame.Rectangle(cell, new Scalar(200, 200, 200), 1);
            }
        Cv2.AddWeighted(frame, 0.6, shade, 0.4, 0, frame);
        if (calibrator.LastCorners is { } corners) Cv2.DrawChessboardCorners(frame, board.InnerCorners, corners, true);

        var lines = new List<string> { status, $"views {Math.Min(calibrator.ViewCount, ChessboardCalibrator.ViewsNeeded)}/{ChessboardCalibrator.ViewsNeeded}, tilted {Math.Min(calibrator.TiltedViews, ChessboardCalibrator.TiltedViewsNeeded)}/{ChessboardCalibrator.TiltedViewsNeeded}" };
        lines.AddRange(calibrator.StillNeeded());
        var y = 22;
        foreach (var line in lines)
        {
            frame.PutText(line, new Point(10, y), HersheyFonts.HersheySimplex, 0.55, Scalar.Black, 3, LineTypes.AntiAlias);
            frame.PutText(line, new Point(10, y), HersheyFonts.HersheySimplex, 0.55, new Scalar(80, 255, 255), 1, LineTypes.AntiAlias);
            y += 22;
        }
    }

    public static string Describe(ViewVerdict verdict) => verdict switch
    {
        ViewVerdict.Accepted => "view taken",
        ViewVerdict.NoBoard => "no board in view: show the whole board",
        ViewVerdict.Blurred => "blurred: hold the board still",
        ViewVerdict.Duplicate => "already have this view: move or tilt the board",
        _ => "",
    };
}
