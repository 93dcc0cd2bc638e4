using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// The reference drawn where a homography puts the page in the frame, as the follower compares the
/// frame with it: the warped reference over the page's box (with a margin), the same less its local
/// mean for KLT, and the follow points that fall on it, in template and in reference pixels.
/// Drawing costs more than all the rest of a follow, and a page that has moved since only by a shift
/// (or by nothing at all, lying still) looks the same, so a template is kept and used again while
/// the page's shape in the frame stays near the one it was drawn at.
/// </summary>
internal sealed class PageTemplate : IDisposable
{
    /// <summary>Streaks closer than this (pixels) smear a page alike.</summary>
    private const double SameSmear = 0.5;

    private readonly Point2f[] _pageCorners;

    private PageTemplate(Homography homography, Point2f smear, Rect box, Mat image, Mat detail, Point2f[] points, Point2f[] reference, int[] ids, Point2f[] pageCorners, Point2f[] corners)
    {
        Ids = ids;
        _pageCorners = pageCorners;
        Homography = homography;
        Smear = smear;
        Box = box;
        Image = image;
        Detail = detail;
        Points = points;
        Reference = reference;
        Corners = corners;
    }

    /// <summary>Reference pixels to frame pixels, as the template was drawn.</summary>
    public Homography Homography { get; }

    public Point2f Smear { get; }

    /// <summary>The part of the frame the template covers.</summary>
    public Rect Box { get; }

    /// <summary>The gray template, <see cref="Box"/>'s size.</summary>
    public Mat Image { get; }

    /// <summary>The template less its local mean: what KLT follows.</summary>
    public Mat Detail { get; }

    /// <summary>The follow points on the template, in its pixels.</summary>
    public Point2f[] Points { get; }

    /// <summary>The same points in reference pixels.</summary>
    public Point2f[] Reference { get; }

    /// <summary>Which of the target's follow points each point is.</summary>
    public int[] Ids { get; }

    /// <summary>The page's corners where the template puts them, in frame pixels.</summary>
    public Point2f[] Corners { get; }

    /// <summary>
    /// The template for a page at <paramref name="homography"/> in a frame of <paramref name="frame"/>
    /// size, or null when too little of the page lies in the frame to follow.
    /// </summary>
    public static PageTemplate? Draw(TargetModel target, Homography homography, Point2f smear, Size frame, int margin, int maxPoints, int pointEdge, int localMean)
    {
        var corners = homography.Apply(target.Corners);
        var box = Cv2.BoundingRect(corners);
        box = new Rect(box.X - margin, box.Y - margin, box.Width + 2 * margin, box.Height + 2 * margin) & new Rect(0, 0, frame.Width, frame.Height);
        if (box.Width < 2 * margin || box.Height < 2 * margin) return null;
        var toTemplate = Homography.Translation(-box.X, -box.Y) * homography;
        var image = target.Seen(homography, box, smear);
        var (points, reference, ids) = PickPoints(target, toTemplate, box.Size, maxPoints, pointEdge);
        return new PageTemplate(homography, smear, box, image, LocalDetail.Of(image, localMean), points, reference, ids, target.Corners, corners);
    }

    /// <summary>
    /// The shift (whole frame pixels) that carries this template onto a page at
    /// <paramref name="homography"/> smeared by <paramref name="smear"/>, or null when the page looks
    /// otherwise than the template there: smeared otherwise, or a corner farther than
    /// <paramref name="reusePixels"/> from where the shifted template puts it.
    /// </summary>
    public Point? ShiftTo(Homography homography, Point2f smear, double reusePixels)
    {
        if (PlaneGeometry.Distance(smear, Smear) > SameSmear) return null;
        var now = homography.Apply(_pageCorners);
        float dx = 0, dy = 0;
        for (var i = 0; i < 4; i++)
        {
            dx += (now[i].X - Corners[i].X) / 4;
            dy += (now[i].Y - Corners[i].Y) / 4;
        }
        for (var i = 0; i < 4; i++)
            if (PlaneGeometry.Distance(now[i], new Point2f(Corners[i].X + dx, Corners[i].Y + dy)) > reusePixels) return null;
        return new Point((int)Math.Round(dx), (int)Math.Round(dy));
    }

    /// <summary>
    /// The reference's follow points as they fall on the template, inside it, at most
    /// <paramref name="maxPoints"/> of them, taken in the target's <see cref="TargetModel.FollowOrder"/>
    /// so that the same points are followed from frame to frame while the page stays in view.
    /// </summary>
    private static (Point2f[] Points, Point2f[] Reference, int[] Ids) PickPoints(TargetModel target, Homography toTemplate, Size size, int maxPoints, int edge)
    {
        var points = new List<Point2f>(maxPoints);
        var reference = new List<Point2f>(maxPoints);
        var ids = new List<int>(maxPoints);
        foreach (var i in target.FollowOrder)
        {
            var p = target.FollowPoints[i];
            var q = toTemplate.Apply(p);
            if (q.X < edge || q.Y < edge || q.X >= size.Width - edge || q.Y >= size.Height - edge) continue;
            points.Add(q);
            reference.Add(p);
            ids.Add(i);
            if (points.Count == maxPoints) break;
        }
        return (points.ToArray(), reference.ToArray(), ids.ToArray());
    }

    public void Dispose()
    {
        Image.Dispose();
        Detail.Dispose();
    }
}

/// <summary>
/// Holds the template a page was last followed with, for the next follow to use again, and which of
/// the page's follow points showed the page's own texture in that follow.
/// </summary>
internal sealed class TemplateSlot : IDisposable
{
    public PageTemplate? Template { get; private set; }

    /// <summary>The follow points (by id) whose patches looked like the template at the last fit; null before one.</summary>
    public HashSet<int>? Showing { get; set; }

    public void Replace(PageTemplate? template)
    {
        Template?.Dispose();
        Template = template;
    }

    /// <summary>Lets go of the template and of what the page showed: the page is lost.</summary>
    public void Forget()
    {
        Replace(null);
        Showing = null;
    }

    public void Dispose() => Forget();
}
