using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Follows a page from frame to frame: warps the reference image with the page's last homography,
/// picks corners on that warped template, finds them in the new frame with pyramidal KLT and
/// re-fits the homography from reference pixels to their new positions. Anchoring every frame to
/// the reference keeps the error from piling up (0.37 px median where KLT on the detection's own
/// points drifted to 2.9 px). At most two pyramid levels: a third lets the black surround of the
/// template leak in and diverge.
/// </summary>
internal static class TemplateFollower
{
    private const int Margin = 24;
    private const int MaxCorners = 120;
    private const int MinPoints = 12;
    private const double MinInlierFraction = 0.5;
    private const double MinVisibleFraction = 0.25;
    private const double MinCorrelation = 0.6;
    private const double MinAlikeFraction = 0.6;
    private static readonly Size Window = new(21, 21);

    /// <summary>KLT over two pyramid levels does not reach farther than this; a larger change is a false fit.</summary>
    private const double MaxCornerShift = 60;
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);

    /// <summary>A fit: the homography, the points followed and those agreeing with it, and how alike the template and the frame look at the fit (mean patch correlation).</summary>
    public readonly record struct Result(double[,] Homography, int Points, int Inliers, double Likeness);

    /// <summary>
    /// The page's homography in <paramref name="frameGray"/>, starting from <paramref name="homography"/>,
    /// or null when the frame does not bear the page out there. <paramref name="smear"/> is the streak
    /// the open shutter is expected to draw of the moving page, in frame pixels (none by default): the
    /// template is smeared the same way so KLT and the patch checks compare like with like.
    /// <paramref name="near"/> says the start is known to a fraction of a pixel (a page moving
    /// steadily): KLT then works at the frame's own size alone, at less than half the cost. From a
    /// start some pixels off, that can settle on a wrong fit that the checks let through.
    /// </summary>
    public static Result? Follow(Mat frameGray, TargetModel target, double[,] homography, Point2f smear = default, bool near = false)
    {
        var corners = PlaneGeometry.Apply(homography, target.Corners);
        if (!PlaneGeometry.IsConvex(corners)) return null;
        var frameBox = new Rect(0, 0, frameGray.Width, frameGray.Height);
        var visible = VisibleFraction(corners, frameGray.Width, frameGray.Height);
        if (visible < MinVisibleFraction) return null;

        var box = Cv2.BoundingRect(corners);
        box = new Rect(box.X - Margin, box.Y - Margin, box.Width + 2 * Margin, box.Height + 2 * Margin) & frameBox;
        if (box.Width < 2 * Margin || box.Height < 2 * Margin) return null;

        var toTemplate = PlaneGeometry.Multiply(PlaneGeometry.Translation(-box.X, -box.Y), homography);
        using var template = target.Seen(homography, box, smear);

        var picked = PickPoints(target, toTemplate, box.Size);
        if (picked.Length < MinPoints) return null;

        using var frameRoi = new Mat(frameGray, box);
        var moved = new Point2f[picked.Length];
        // KLT matches brightness: on copies with the local mean taken out, a print lit or exposed
        // otherwise than its reference image does not pull the points aside.
        using var templateDetail = LocalDetail(template);
        using var frameDetail = LocalDetail(frameRoi);
        Cv2.CalcOpticalFlowPyrLK(templateDetail, frameDetail, picked, ref moved, out var status, out _, Window, near ? 0 : 1, Criteria, OpticalFlowFlags.None, 1e-4);

        var fromTemplate = PlaneGeometry.Invert3(toTemplate);
        var reference = new List<Point2f>(picked.Length);
        var frame = new List<Point2f>(picked.Length);
        var similarity = new List<double>(picked.Length);
        var templatePoints = new List<Point2f>(picked.Length);
        for (var i = 0; i < picked.Length; i++)
        {
            if (status[i] == 0) continue;
            var p = new Point2f(moved[i].X + box.X, moved[i].Y + box.Y);
            if (p.X < 0 || p.Y < 0 || p.X >= frameGray.Width || p.Y >= frameGray.Height) continue;
            reference.Add(PlaneGeometry.Apply(fromTemplate, picked[i]));
            templatePoints.Add(picked[i]);
            frame.Add(p);
            similarity.Add(PatchCorrelation.Zncc(template, picked[i], frameRoi, moved[i]));
        }
        if (reference.Count < MinPoints) return null;
        // KLT on a surface that is not the page (the page was taken away) leaves points where they
        // were and reports success; the patches then no longer look alike.
        if (similarity.Count(c => c >= MinCorrelation) < MinAlikeFraction * similarity.Count) return null;

        using var src = Mat.FromPixelData(reference.Count, 1, MatType.CV_32FC2, reference.ToArray());
        using var dst = Mat.FromPixelData(frame.Count, 1, MatType.CV_32FC2, frame.ToArray());
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.0, inlierMask, 500, 0.995);
        if (h.Empty()) return null;
        var inliers = Cv2.CountNonZero(inlierMask);
        if (inliers < MinPoints || inliers < MinInlierFraction * reference.Count) return null;
        if (!SpreadOverPage(reference, inlierMask, target)) return null;
        var refined = PlaneGeometry.FromMat(h);
        if (!Recognizer.IsPlausible(refined, target, frameGray.Size())) return null;
        var shift = PlaneGeometry.Apply(refined, target.Corners).Zip(corners, (a, b) => Math.Max(Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y))).Max();
        if (shift > MaxCornerShift) return null;
        var likeness = Likeness(template, templatePoints, reference, refined, frameRoi, box, out var alike);
        if (alike < MinAlikeFraction * reference.Count) return null;
        return new Result(refined, reference.Count, inliers, likeness);
    }

    /// <summary>The least share of the page's width and of its height the inliers must span.</summary>
    private const double MinSpread = 0.4;

    /// <summary>
    /// A fit whose points crowd into a small part of the page (the rest smeared or lost) only guesses
    /// the far corners: the inliers must span a good part of the page both ways.
    /// </summary>
    private static unsafe bool SpreadOverPage(List<Point2f> reference, Mat inlierMask, TargetModel target)
    {
        var mask = (byte*)inlierMask.DataPointer;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (var i = 0; i < reference.Count; i++)
        {
            if (mask[i] == 0) continue;
            left = Math.Min(left, reference[i].X);
            right = Math.Max(right, reference[i].X);
            top = Math.Min(top, reference[i].Y);
            bottom = Math.Max(bottom, reference[i].Y);
        }
        return right - left >= MinSpread * target.Gray.Width && bottom - top >= MinSpread * target.Gray.Height;
    }

    /// <summary>
    /// How alike the template and the frame look where the fitted homography puts the points: the mean
    /// patch correlation, and in <paramref name="alike"/> how many patches pass. The fit itself, not
    /// only the points KLT moved, must put the page's texture where the frame shows it: a fit pulled
    /// off by a few stray points fails here.
    /// </summary>
    private static double Likeness(Mat template, List<Point2f> templatePoints, List<Point2f> reference, double[,] homography, Mat frameRoi, Rect box, out int alike)
    {
        alike = 0;
        var sum = 0.0;
        for (var i = 0; i < reference.Count; i++)
        {
            var p = PlaneGeometry.Apply(homography, reference[i]);
            var c = PatchCorrelation.Zncc(template, templatePoints[i], frameRoi, new Point2f(p.X - box.X, p.Y - box.Y));
            sum += c;
            if (c >= MinCorrelation) alike++;
        }
        return sum / reference.Count;
    }

    private static readonly Size LocalMeanSize = new(15, 15);

    /// <summary>The image less its local mean (around mid-gray): what is left is the texture KLT follows.</summary>
    private static Mat LocalDetail(Mat gray)
    {
        using var mean = new Mat();
        Cv2.Blur(gray, mean, LocalMeanSize, borderType: BorderTypes.Replicate);
        var detail = new Mat();
        Cv2.AddWeighted(gray, 1, mean, -1, 128, detail);
        return detail;
    }

    /// <summary>The reference's follow points as they fall on the template, inside it, thinned to at most <see cref="MaxCorners"/>.</summary>
    private static Point2f[] PickPoints(TargetModel target, double[,] toTemplate, Size size)
    {
        const int edge = 10;
        var inside = new List<Point2f>(target.FollowPoints.Length);
        foreach (var p in target.FollowPoints)
        {
            var q = PlaneGeometry.Apply(toTemplate, p);
            if (q.X >= edge && q.Y >= edge && q.X < size.Width - edge && q.Y < size.Height - edge) inside.Add(q);
        }
        if (inside.Count <= MaxCorners) return inside.ToArray();
        var step = inside.Count / (double)MaxCorners;
        return Enumerable.Range(0, MaxCorners).Select(i => inside[(int)(i * step)]).ToArray();
    }

    /// <summary>The share of the page's projected area that lies inside the frame.</summary>
    internal static double VisibleFraction(Point2f[] quad, int width, int height)
    {
        var total = PlaneGeometry.Area(quad);
        if (total <= 0) return 0;
        Point2f[] frame = [new(0, 0), new(width, 0), new(width, height), new(0, height)];
        var inside = Cv2.IntersectConvexConvex(quad, frame, out _, true);
        return inside / total;
    }
}
