using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Follows a page from frame to frame: draws the reference where the start homography puts the
/// page (see <see cref="PageTemplate"/>), finds the template's points in the new frame with
/// pyramidal KLT, each started where the start puts it, and fits the homography from reference
/// pixels to their new positions. Anchoring every frame to the reference keeps the error from
/// piling up (0.37 px median where KLT on the detection's own points drifted to 2.9 px). A fit
/// counts only when the frame bears it out: enough points alike, spread over the page and agreeing
/// with one plausible homography, and the page's texture where the fit puts it.
/// </summary>
internal sealed class TemplateFollower(FollowingSettings settings)
{
    private readonly TermCriteria _criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, settings.Iterations, settings.Epsilon);

    /// <summary>How far (pixels) a follow point must lie inside the template's edge: KLT's window reaches half its width around it.</summary>
    public int PointEdge => settings.Window / 2;

    /// <summary>
    /// A fit: the homography, the points followed, those that voted for the fit (their patches
    /// alike where KLT moved them) and those agreeing with it, how alike the template and the frame
    /// look at the fit (mean patch correlation), the follow points (by id) that look alike there, and
    /// how far its corners could be off for where its inliers lie and how far they scatter (pixels,
    /// see <see cref="CornerDoubt"/>).
    /// </summary>
    public readonly record struct Result(Homography Homography, int Points, int Voters, int Inliers, double Likeness, int[] Showing, double Doubt)
    {
        /// <summary>Whether the fit rests on a clear majority of its voters rather than a bare one.</summary>
        public bool Clear(double share) => Inliers >= share * Voters;
    }

    /// <summary>
    /// The page's homography in <paramref name="frameGray"/>, starting from <paramref name="homography"/>,
    /// or null when the frame does not bear the page out there. <paramref name="smear"/> is the streak
    /// the open shutter is expected to draw of the moving page, in frame pixels (none by default): the
    /// template is smeared the same way so KLT and the patch checks compare like with like.
    /// <paramref name="near"/> says the start is known to a fraction of a pixel (a page moving
    /// steadily): KLT then works at the frame's own size alone, at less than half the cost. From a
    /// start some pixels off, that can settle on a wrong fit that the checks let through.
    /// <paramref name="kept"/> holds the template of the page's last follow: it is used again while
    /// the page keeps its shape, and replaced by a new drawing when it does not. <paramref name="vouched"/>
    /// says the start is a detection that many of the frame's features agree with, so that a part of
    /// the page hidden by a hand need not look like it. <paramref name="points"/> caps the points
    /// followed below <see cref="FollowingSettings.MaxPoints"/>.
    /// </summary>
    public Result? Follow(Mat frameGray, TargetModel target, Homography homography, Point2f smear = default, bool near = false, TemplateSlot? kept = null, bool vouched = false, int? points = null)
    {
        var corners = homography.Apply(target.Corners);
        if (!PlaneGeometry.IsConvex(corners)) return null;
        var frameSize = frameGray.Size();
        if (PageGeometry.VisibleFraction(corners, frameSize.Width, frameSize.Height) < settings.MinVisibleFraction) return null;

        PageTemplate? drawn = null;
        var shift = default(Point);
        if (kept?.Template is { } template && template.ShiftTo(homography, smear, settings.ReusePixels) is { } reused) shift = reused;
        else
        {
            drawn = PageTemplate.Draw(target, homography, smear, frameSize, settings.Margin, settings.MaxPoints, PointEdge, settings.LocalMean);
            if (drawn is null) return null;
            template = drawn;
            if (kept is not null)
            {
                kept.Replace(drawn);
                drawn = null;
            }
        }
        try
        {
            var fit = Follow(frameGray, target, homography, template, shift, near, corners, kept?.Showing, vouched, points ?? settings.MaxPoints);
            if (kept is not null && fit is { } found) kept.Showing = [.. found.Showing];
            return fit;
        }
        finally
        {
            drawn?.Dispose();
        }
    }

    private Result? Follow(Mat frameGray, TargetModel target, Homography homography, PageTemplate template, Point shift, bool near, Point2f[] corners, HashSet<int>? showing, bool vouched, int maxPoints)
    {
        // The template shifted onto the page, as far as the frame holds it.
        var box = new Rect(template.Box.X + shift.X, template.Box.Y + shift.Y, template.Box.Width, template.Box.Height) & new Rect(0, 0, frameGray.Width, frameGray.Height);
        if (box.Width < 2 * settings.Margin || box.Height < 2 * settings.Margin) return null;
        var part = new Rect(box.X - shift.X - template.Box.X, box.Y - shift.Y - template.Box.Y, box.Width, box.Height);
        var picked = new List<int>(template.Points.Length);
        var points = new List<Point2f>(template.Points.Length);
        for (var i = 0; i < template.Points.Length && points.Count < maxPoints; i++)
        {
            var p = template.Points[i];
            if (p.X - part.X < PointEdge || p.Y - part.Y < PointEdge || part.Right - p.X <= PointEdge || part.Bottom - p.Y <= PointEdge) continue;
            picked.Add(i);
            points.Add(new Point2f(p.X - part.X, p.Y - part.Y));
        }
        if (points.Count < settings.MinPoints) return null;
        using var templateImage = new Mat(template.Image, part);
        using var templateDetail = new Mat(template.Detail, part);
        using var frameRoi = new Mat(frameGray, box);
        using var frameDetail = LocalDetail.Of(frameRoi, settings.LocalMean);

        // KLT starts each point where the start homography puts it.
        var pointArray = points.ToArray();
        var moved = new Point2f[pointArray.Length];
        for (var i = 0; i < moved.Length; i++)
        {
            var p = homography.Apply(template.Reference[picked[i]]);
            moved[i] = new Point2f(p.X - box.X, p.Y - box.Y);
        }
        var window = new Size(settings.Window, settings.Window);
        Cv2.CalcOpticalFlowPyrLK(templateDetail, frameDetail, pointArray, ref moved, out var status, out _, window, near ? 0 : settings.Levels, _criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);

        var reference = new List<Point2f>(moved.Length);
        var frame = new List<Point2f>(moved.Length);
        var templatePoints = new List<Point2f>(moved.Length);
        var ids = new List<int>(moved.Length);
        var alikeMoved = new List<bool>(moved.Length);
        for (var i = 0; i < moved.Length; i++)
        {
            if (status[i] == 0) continue;
            var p = new Point2f(moved[i].X + box.X, moved[i].Y + box.Y);
            if (p.X < 0 || p.Y < 0 || p.X >= frameGray.Width || p.Y >= frameGray.Height) continue;
            reference.Add(template.Reference[picked[i]]);
            templatePoints.Add(pointArray[i]);
            ids.Add(template.Ids[picked[i]]);
            frame.Add(p);
            alikeMoved.Add(PatchCorrelation.Zncc(templateImage, pointArray[i], frameRoi, moved[i]) >= settings.MinCorrelation);
        }
        // Only the points whose patches look like the template where KLT moved them vote for the
        // fit: the others lie under a finger, in a highlight or on a curl, or KLT lost them. On a
        // surface that is not the page (the page was taken away) KLT leaves its points where they
        // were and reports success, and few or none of the patches look alike.
        var voters = Enumerable.Range(0, reference.Count).Where(i => alikeMoved[i]).ToList();
        if (voters.Count < settings.MinPoints) return null;
        var voting = voters.Select(i => reference[i]).ToList();
        var isInlier = new bool[voters.Count];
        if (Fit(voting, voters.Select(i => frame[i]).ToList(), homography, isInlier) is not { } refined) return null;
        var inliers = isInlier.Count(x => x);
        if (inliers < settings.MinPoints || inliers < settings.MinInlierFraction * voters.Count) return null;
        if (!SpreadOverPage(voting, isInlier, target)) return null;
        if (!PageGeometry.IsPlausible(refined, target, frameGray.Size())) return null;
        var shiftOfCorners = refined.Apply(target.Corners).Zip(corners, (a, b) => Math.Max(Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y))).Max();
        if (shiftOfCorners > settings.MaxCornerShift) return null;
        var likeness = Likeness(templateImage, templatePoints, reference, refined, frameRoi, box, out var alikeFitted);
        if (!BearOut(ids, alikeFitted, showing, vouched)) return null;
        var doubt = Doubt(refined, target, voting, voters.Select(i => frame[i]).ToList(), isInlier);
        return new Result(refined, reference.Count, voters.Count, inliers, likeness, ids.Where((_, i) => alikeFitted[i]).ToArray(), doubt);
    }

    /// <summary>
    /// The homography from the followed points, refined from the start; when that leaves too many
    /// points out (the start was far off, or KLT scattered), RANSAC from scratch.
    /// </summary>
    private Homography? Fit(List<Point2f> reference, List<Point2f> frame, Homography start, bool[] isInlier)
    {
        if (HomographyFit.Refine(reference, frame, start, settings.InlierPixels, settings.LeastCutOff, isInlier) is { } refined && isInlier.Count(x => x) >= settings.MinInlierFraction * reference.Count)
            return refined;
        using var src = Mat.FromPixelData(reference.Count, 1, MatType.CV_32FC2, reference.ToArray());
        using var dst = Mat.FromPixelData(frame.Count, 1, MatType.CV_32FC2, frame.ToArray());
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, settings.InlierPixels, inlierMask, 500, 0.995);
        if (h.Empty()) return null;
        inlierMask.GetArray(out byte[] mask);
        for (var i = 0; i < isInlier.Length; i++) isInlier[i] = mask[i] != 0;
        return Homography.FromMat(h);
    }

    /// <summary>
    /// How far (pixels) the fit's least pinned corner could be off: its leverage over the inliers
    /// times their scatter about the fit, at least <see cref="FollowingSettings.PointNoise"/>.
    /// </summary>
    private double Doubt(Homography fit, TargetModel target, List<Point2f> reference, List<Point2f> frame, bool[] isInlier)
    {
        var inliers = new List<Point2f>(reference.Count);
        var squares = 0.0;
        for (var i = 0; i < reference.Count; i++)
        {
            if (!isInlier[i]) continue;
            inliers.Add(reference[i]);
            var p = fit.Apply(reference[i]);
            squares += (p.X - frame[i].X) * (p.X - frame[i].X) + (p.Y - frame[i].Y) * (p.Y - frame[i].Y);
        }
        var scatter = Math.Sqrt(squares / Math.Max(1, inliers.Count) / 2);
        return CornerDoubt.Of(fit, target.Corners, inliers) * Math.Max(scatter, settings.PointNoise);
    }

    /// <summary>
    /// A fit whose points crowd into a small part of the page (the rest smeared or lost) only guesses
    /// the far corners: the inliers must span a good part of the page both ways.
    /// </summary>
    private bool SpreadOverPage(List<Point2f> reference, bool[] isInlier, TargetModel target)
    {
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (var i = 0; i < reference.Count; i++)
        {
            if (!isInlier[i]) continue;
            left = Math.Min(left, reference[i].X);
            right = Math.Max(right, reference[i].X);
            top = Math.Min(top, reference[i].Y);
            bottom = Math.Max(bottom, reference[i].Y);
        }
        return right - left >= settings.MinSpread * target.Gray.Width && bottom - top >= settings.MinSpread * target.Gray.Height;
    }

    /// <summary>
    /// How alike the template and the frame look where the fitted homography puts the points: the mean
    /// patch correlation, and in <paramref name="alike"/> how many patches pass. The fit itself, not
    /// only the points KLT moved, must put the page's texture where the frame shows it: a fit pulled
    /// off by a few stray points fails here.
    /// </summary>
    private double Likeness(Mat template, List<Point2f> templatePoints, List<Point2f> reference, Homography homography, Mat frameRoi, Rect box, out List<bool> alike)
    {
        alike = new List<bool>(reference.Count);
        var sum = 0.0;
        for (var i = 0; i < reference.Count; i++)
        {
            var p = homography.Apply(reference[i]);
            var c = PatchCorrelation.Zncc(template, templatePoints[i], frameRoi, new Point2f(p.X - box.X, p.Y - box.Y));
            sum += c;
            alike.Add(c >= settings.MinCorrelation);
        }
        return sum / reference.Count;
    }

    /// <summary>
    /// Whether enough patches look like the template: <see cref="FollowingSettings.MinAlikeFraction"/>
    /// of them all, or, for a page followed on, that share of the points that showed the page at its
    /// last fit (<paramref name="showing"/>), as long as <see cref="FollowingSettings.MinAlikeFloor"/>
    /// of them all still do. A hand or a highlight that comes over part of the page hides it a little
    /// more each frame, while the rest stays alike; a page taken away or a fit slipped aside loses
    /// the texture that showed a frame ago. A detection <paramref name="vouched"/> for by many of the
    /// frame's features needs only the floor.
    /// </summary>
    private bool BearOut(List<int> ids, List<bool> alike, HashSet<int>? showing, bool vouched)
    {
        var count = alike.Count(x => x);
        if (count >= settings.MinAlikeFraction * alike.Count) return true;
        if (count < settings.MinAlikeFloor * alike.Count) return false;
        if (vouched) return true;
        if (showing is null) return false;
        int shown = 0, still = 0;
        for (var i = 0; i < ids.Count; i++)
        {
            if (!showing.Contains(ids[i])) continue;
            shown++;
            if (alike[i]) still++;
        }
        return shown >= settings.MinPoints && still >= settings.MinAlikeFraction * shown;
    }
}
