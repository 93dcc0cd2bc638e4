using System.Globalization;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>What became of one offered view.</summary>
public enum ViewVerdict { Accepted, NoBoard, Blurred, Duplicate }

/// <summary>
/// Collects chessboard views of one camera and solves for its lens. A view is refused when the
/// board is not found, when its edges are blurred (motion or focus) or when it nearly repeats a view
/// already taken; it guides the reader with a coverage map of the frame and the views still needed
/// (enough views, the frame's cells covered, tilted views). k3 stays zero: a webcam's field does
/// not need it, and with few views it only trades off against k1 and k2.
/// </summary>
public sealed class ChessboardCalibrator(Chessboard board, int width, int height)
{
    public const int ViewsNeeded = 12;
    public const int TiltedViewsNeeded = 4;
    public const int CoverageColumns = 4;
    public const int CoverageRows = 3;

    /// <summary>Edge blur (Gaussian sigma, pixels) above which a view is refused.</summary>
    public const double MaxBlurSigma = 2.0;

    private readonly List<Point2f[]> _views = new();
    private readonly bool[,] _covered = new bool[CoverageRows, CoverageColumns];

    public int Width => width;

    public int Height => height;

    public int ViewCount => _views.Count;

    public int TiltedViews { get; private set; }

    /// <summary>The board's inner corners in the last offered view, or null when it was not found.</summary>
    public Point2f[]? LastCorners { get; private set; }

    public bool IsCovered(int row, int column) => _covered[row, column];

    public int CoveredCells => _covered.Cast<bool>().Count(c => c);

    public bool HasEnough => StillNeeded().Count == 0;

    /// <summary>What the reader still has to do, one short line each; empty when the views are enough.</summary>
    public List<string> StillNeeded()
    {
        var needed = new List<string>();
        if (_views.Count < ViewsNeeded) needed.Add($"{ViewsNeeded - _views.Count} more views");
        var cells = CoverageColumns * CoverageRows;
        if (CoveredCells < cells - 2) needed.Add($"move the board into {cells - 2 - CoveredCells} more of the dim cells");
        if (TiltedViews < TiltedViewsNeeded) needed.Add($"{TiltedViewsNeeded - TiltedViews} more views with the board tilted");
        return needed;
    }

    /// <summary>Looks for the board in a frame (BGR or gray) and keeps the view when it is sharp and new.</summary>
    public ViewVerdict Offer(Mat frame)
    {
        using var converted = frame.Channels() == 1 ? null : frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        var gray = converted ?? frame;
        LastCorners = Find(gray);
        if (LastCorners is null) return ViewVerdict.NoBoard;
        if (BlurSigma(gray, LastCorners) > MaxBlurSigma) return ViewVerdict.Blurred;
        if (_views.Any(v => MeanDistance(v, LastCorners) < 0.03 * Math.Sqrt(width * (double)width + height * (double)height)))
            return ViewVerdict.Duplicate;
        _views.Add(LastCorners);
        if (IsTilted(LastCorners)) TiltedViews++;
        foreach (var p in LastCorners)
        {
            var column = Math.Clamp((int)(p.X * CoverageColumns / width), 0, CoverageColumns - 1);
            var row = Math.Clamp((int)(p.Y * CoverageRows / height), 0, CoverageRows - 1);
            _covered[row, column] = true;
        }
        return ViewVerdict.Accepted;
    }

    /// <summary>Solves for the lens from the views taken; null with one line when they cannot give it.</summary>
    public LensCalibration? Solve(string device, out string? error)
    {
        error = null;
        if (_views.Count == 0)
        {
            error = "the board was never found: check --board (squares across x down) and that the whole board is in view";
            return null;
        }
        if (_views.Count < 4)
        {
            error = $"only {_views.Count} usable views of the board; at least {ViewsNeeded} are needed, from all over the frame";
            return null;
        }
        if (TiltedViews == 0)
        {
            error = "every view shows the board straight on; the focal length needs views with the board tilted (30-45°)";
            return null;
        }
        var objectPoints = Enumerable.Repeat(board.ObjectPoints(), _views.Count).ToArray();
        var k = new double[3, 3];
        var d = new double[5];
        var rms = Cv2.CalibrateCamera(objectPoints, _views, new Size(width, height), k, d, out _, out _, CalibrationFlags.FixK3);
        if (!double.IsFinite(rms) || k[0, 0] <= 0 || k[1, 1] <= 0)
        {
            error = "the views do not fit one camera; take them again";
            return null;
        }
        var calibration = new LensCalibration(device, width, height, k[0, 0], k[1, 1], k[0, 2], k[1, 2], d, Math.Round(rms, 4), _views.Count);
        if (calibration.Problem() is { } problem)
        {
            // Kept, it would be refused at every start; the views are what went wrong.
            error = $"the views do not give a real lens ({problem}); take them again";
            return null;
        }
        return calibration;
    }

    /// <summary>The reprojection error's meaning for a reader, with the figure.</summary>
    public static string Describe(LensCalibration c) => string.Create(CultureInfo.InvariantCulture,
        $"fx {c.Fx:F1}, fy {c.Fy:F1}, cx {c.Cx:F1}, cy {c.Cy:F1}, k1 {c.Distortion[0]:F4}, k2 {c.Distortion[1]:F4} from {c.Views} views; reprojection error {c.RmsError:F2} px{(c.RmsError > 1 ? " (high: take sharper views, and keep the board flat)" : "")}");

    private Point2f[]? Find(Mat gray)
    {
        // The classic finder with sub-pixel refinement is quick and, measured on desk views of known
        // lenses, unbiased; the sector-based one is many times slower and its accurate mode pulled
        // the focal length up by about 1 %, so it only finds boards that blur and noise hide from the
        // classic one.
        var expected = board.InnerCorners.Width * board.InnerCorners.Height;
        // A quick look first: most live frames show no board, and the finders are slow on those.
        if (!Cv2.CheckChessboard(gray, board.InnerCorners)) return null;
        if (Cv2.FindChessboardCorners(gray, board.InnerCorners, out var corners, ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage) && corners.Length == expected)
            return Cv2.CornerSubPix(gray, corners, new Size(8, 8), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 40, 0.001));
        return Cv2.FindChessboardCornersSB(gray, board.InnerCorners, out corners, ChessboardFlags.NormalizeImage) && corners.Length == expected ? corners : null;
    }

    /// <summary>
    /// The edges' blur as a Gaussian sigma: a step edge of contrast C blurred by sigma has a steepest
    /// slope of C / (sigma·√(2π)), so the board's contrast over its steepest slopes gives sigma.
    /// </summary>
    internal static double BlurSigma(Mat gray, Point2f[] corners)
    {
        var box = Cv2.BoundingRect(corners).Intersect(new Rect(0, 0, gray.Width, gray.Height));
        if (box.Width < 8 || box.Height < 8) return double.PositiveInfinity;
        using var region = new Mat(gray, box);
        using var gx = region.Sobel(MatType.CV_32F, 1, 0, 3);
        using var gy = region.Sobel(MatType.CV_32F, 0, 1, 3);
        using var magnitude = new Mat();
        Cv2.Magnitude(gx, gy, magnitude);
        var slopes = Percentile(magnitude, 0.995) / 8; // Sobel's 3x3 kernel weighs a unit slope as 8
        using var levels = new Mat();
        region.ConvertTo(levels, MatType.CV_32F);
        var contrast = Percentile(levels, 0.95) - Percentile(levels, 0.05);
        return slopes <= 0 ? double.PositiveInfinity : contrast / (slopes * Math.Sqrt(2 * Math.PI));
    }

    private static double Percentile(Mat values, double fraction)
    {
        values.GetArray(out float[] data);
        Array.Sort(data);
        return data[(int)Math.Min(data.Length - 1, fraction * data.Length)];
    }

    private static double MeanDistance(Point2f[] a, Point2f[] b)
    {
        double sum = 0;
        for (var i = 0; i < a.Length; i++) sum += Point2f.Distance(a[i], b[i]);
        return sum / a.Length;
    }

    /// <summary>Tilted when the board's opposite outer edges differ in length by more than a tenth: perspective, not a frontal view.</summary>
    private bool IsTilted(Point2f[] corners)
    {
        var n = board.InnerCorners;
        Point2f tl = corners[0], tr = corners[n.Width - 1], bl = corners[(n.Height - 1) * n.Width], br = corners[^1];
        double Ratio(double a, double b) => Math.Max(a, b) / Math.Max(1e-6, Math.Min(a, b));
        return Ratio(Point2f.Distance(tl, tr), Point2f.Distance(bl, br)) > 1.1 || Ratio(Point2f.Distance(tl, bl), Point2f.Distance(tr, br)) > 1.1;
    }
}
