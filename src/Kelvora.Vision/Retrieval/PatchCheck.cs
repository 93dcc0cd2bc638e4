using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Compares a page with the frame where a homography puts it, as the tracker's follower does: the
/// frame is warped back onto the page's small gray copy (from a reduced frame when the page is large
/// in it, so the warp averages as a lens would), and the copy is compared cell by cell over a grid
/// with the warped frame: patches of texture by their correlation, blank paper by staying blank. The
/// whole page is compared, not only its busiest part, so a page that shares a picture with another
/// but not its text, layout or margins fails where they differ. Fingers holding the page are allowed
/// for: one unlike region reaching in from the edge, small beside what stays alike, is left out.
/// </summary>
internal static class PatchCheck
{
    /// <summary>How much larger than its small copy a page may appear in the frame level it is compared at.</summary>
    private const double MaxScale = 1.5;

    private const int Border = 6;

    /// <summary>The copy is compared in square cells this many pixels across, at the most corner-like point of each.</summary>
    private const int Cell = 16;

    /// <summary>A cell whose patch varies less than this (gray levels, standard deviation) is blank paper.</summary>
    private const double MinContrast = 6;

    /// <summary>Where the page is blank, the frame may vary this much (noise, grain, compression) and still count as blank.</summary>
    private const double MaxBlankContrast = 10;

    /// <summary>
    /// The share of the page's cells in view that look like the frame (textured ones correlating at
    /// least <paramref name="minCorrelation"/>, blank ones blank), or 0 when less than
    /// <paramref name="minInView"/> of them are in view.
    /// </summary>
    public static double AlikeShare(IndexedPage entry, double[,] homography, FrameSearch frame, double minCorrelation, double minInView)
    {
        using var thumbnail = Cv2.ImDecode(entry.Thumbnail, ImreadModes.Grayscale);
        if (thumbnail.Empty()) return 0;
        var cells = Cells(thumbnail);
        if (cells.Length == 0) return 0;

        var fromThumbnail = new[,] { { (double)entry.Page.Width / thumbnail.Width, 0, 0 }, { 0, (double)entry.Page.Height / thumbnail.Height, 0 }, { 0, 0, 1 } };
        var toFrame = PlaneGeometry.Multiply(homography, fromThumbnail);
        var outline = PlaneGeometry.Apply(toFrame, PlaneGeometry.Corners(thumbnail.Width, thumbnail.Height));
        var scale = Math.Sqrt(PlaneGeometry.Area(outline) / (thumbnail.Width * (double)thumbnail.Height));
        var level = 0;
        while (scale > MaxScale && level < FrameSearch.Levels - 1)
        {
            scale /= 2;
            level++;
        }
        var shrink = Math.Pow(0.5, level);
        var toLevel = PlaneGeometry.Multiply(new[,] { { shrink, 0, 0 }, { 0, shrink, 0 }, { 0, 0, 1 } }, toFrame);
        var source = frame.Level(level);

        using var seen = new Mat();
        using (var map = PlaneGeometry.ToMat(toLevel))
            Cv2.WarpPerspective(source, seen, map, thumbnail.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        Cv2.GaussianBlur(seen, seen, new Size(0, 0), Soften);
        Cv2.GaussianBlur(thumbnail, thumbnail, new Size(0, 0), Soften);

        // Each cell: out of view, alike, or unlike.
        var looks = new Look[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            var (p, textured) = cells[i].Point;
            var at = PlaneGeometry.Apply(toLevel, p);
            if (at.X < Border || at.Y < Border || at.X >= source.Width - Border || at.Y >= source.Height - Border) continue;
            looks[i] = (textured ? BestZncc(thumbnail, p, seen) >= minCorrelation : Contrast(seen, p) <= MaxBlankContrast) ? Look.Alike : Look.Unlike;
        }
        var alike = looks.Count(l => l == Look.Alike);
        var hidden = alike >= MinAlikeBesideOcclusion * cells.Length ? Occluded(cells, looks) : 0;
        var inView = looks.Count(l => l != Look.OutOfView) - hidden;
        return inView > 0 && inView >= minInView * cells.Length ? alike / (double)inView : 0;
    }

    private enum Look : byte { OutOfView, Alike, Unlike }

    /// <summary>
    /// The least share of all the page's cells that must look alike for a hand to be set aside: a page
    /// sharing a photograph with this one, partly out of view, had its differing part taken for a
    /// hand with under half of the cells alike; pages under fingers keep 0.6 or more unless they are
    /// also partly out of view.
    /// </summary>
    private const double MinAlikeBesideOcclusion = 0.6;

    /// <summary>The most of the cells in view a hand may hide and still be set aside: fingers holding a page hide up to about a third of it.</summary>
    private const double MaxOccluded = 0.35;

    /// <summary>
    /// How many unlike cells a hand holding the page explains: the largest 8-connected region of
    /// unlike cells that reaches the page's edge (fingers come in from outside the page and hide
    /// one compact part of it) and does not run into the part out of view (there the differing part
    /// of a page that merely shares a picture with this one is cut off by the view, as a hand would
    /// be), or none when that region covers more than <see cref="MaxOccluded"/> of the cells in view.
    /// A page that shares a picture with this one differs over whole areas of text, layout and
    /// margins, more than a hand hides.
    /// </summary>
    private static int Occluded((int Column, int Row, (Point2f, bool) Point)[] cells, Look[] looks)
    {
        var columns = cells.Max(c => c.Column) + 1;
        var rows = cells.Max(c => c.Row) + 1;
        var grid = new int[columns, rows];
        for (var i = 0; i < cells.Length; i++) grid[cells[i].Column, cells[i].Row] = i;
        var seen = new bool[cells.Length];
        var largest = 0;
        var stack = new Stack<int>();
        for (var start = 0; start < cells.Length; start++)
        {
            if (seen[start] || looks[start] != Look.Unlike) continue;
            var size = 0;
            bool edge = false, cut = false;
            seen[start] = true;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                size++;
                var (c, r, _) = cells[i];
                edge |= c == 0 || r == 0 || c == columns - 1 || r == rows - 1;
                for (var dr = -1; dr <= 1; dr++)
                    for (var dc = -1; dc <= 1; dc++)
                    {
                        int nc = c + dc, nr = r + dr;
                        if (nc < 0 || nr < 0 || nc >= columns || nr >= rows) continue;
                        var n = grid[nc, nr];
                        cut |= looks[n] == Look.OutOfView;
                        if (seen[n] || looks[n] != Look.Unlike) continue;
                        seen[n] = true;
                        stack.Push(n);
                    }
            }
            if (edge && !cut) largest = Math.Max(largest, size);
        }
        var inView = looks.Count(l => l != Look.OutOfView);
        return largest <= MaxOccluded * inView ? largest : 0;
    }

    /// <summary>One point per cell of a grid over the copy: where its texture is most corner-like, or its middle when it has none.</summary>
    private static (int Column, int Row, (Point2f At, bool Textured) Point)[] Cells(Mat thumbnail)
    {
        using var response = new Mat();
        Cv2.CornerMinEigenVal(thumbnail, response, 3);
        var cells = new List<(int, int, (Point2f, bool))>();
        int width = thumbnail.Width, height = thumbnail.Height;
        for (var y = Border; y + Cell / 2 < height - Border; y += Cell)
            for (var x = Border; x + Cell / 2 < width - Border; x += Cell)
            {
                int column = (x - Border) / Cell, row = (y - Border) / Cell;
                var cell = new Rect(x, y, Math.Min(Cell, width - Border - x), Math.Min(Cell, height - Border - y));
                using var part = new Mat(response, cell);
                Cv2.MinMaxLoc(part, out _, out _, out _, out var at);
                var p = new Point2f(cell.X + at.X, cell.Y + at.Y);
                cells.Add((column, row, Contrast(thumbnail, p) >= MinContrast ? (p, true) : (new Point2f(cell.X + cell.Width / 2, cell.Y + cell.Height / 2), false)));
            }
        return cells.ToArray();
    }

    /// <summary>How far (pixels of the copy) a patch may lie from where the homography puts it: the fit is good to about a pixel at this size.</summary>
    private const int Shift = 1;

    /// <summary>
    /// Both images are softened this much (Gaussian sigma, pixels) before they are compared, so the
    /// sharp copy meets a print seen through a webcam's blur and compression on equal terms: on
    /// text-heavy pages the right page's share of alike cells rose from under 0.4 to over 0.8.
    /// </summary>
    private const double Soften = 1.2;

    /// <summary>The best correlation of the copy's patch at <paramref name="p"/> with the warped frame's within <see cref="Shift"/> of it.</summary>
    private static double BestZncc(Mat thumbnail, Point2f p, Mat seen)
    {
        var best = -1.0;
        for (var dy = -Shift; dy <= Shift; dy++)
            for (var dx = -Shift; dx <= Shift; dx++)
                best = Math.Max(best, PatchCorrelation.Zncc(thumbnail, p, seen, new Point2f(p.X + dx, p.Y + dy)));
        return best;
    }

    /// <summary>The standard deviation of the gray levels of the patch around <paramref name="at"/>.</summary>
    private static double Contrast(Mat gray, Point2f at)
    {
        using var patch = new Mat(gray, new Rect((int)at.X - 5, (int)at.Y - 5, 11, 11));
        Cv2.MeanStdDev(patch, out _, out var deviation);
        return deviation.Val0;
    }
}
