using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// What a page's projection into the frame must look like to be believed, and how much of it the
/// frame shows. The recognizer, the follower and the page finder all judge a fit by these checks,
/// so a page one of them accepts is never one another would turn away.
/// </summary>
internal static class PageGeometry
{
    /// <summary>A real page projects to a convex, reasonably sized quadrilateral near the frame, as printed (not mirrored).</summary>
    public static bool IsPlausible(Homography h, TargetModel target, Size frame, RecognitionSettings? settings = null) =>
        IsPlausible(h, target.Gray.Size(), frame, settings);

    /// <summary>The same for a page whose reference image is <paramref name="reference"/> pixels.</summary>
    public static bool IsPlausible(Homography h, Size reference, Size frame, RecognitionSettings? settings = null)
    {
        settings ??= TrackerSettings.Default.Recognition;
        var corners = h.Corners(reference.Width, reference.Height);
        if (!PlaneGeometry.IsConvex(corners)) return false;
        var area = PlaneGeometry.Area(corners);
        if (area < settings.MinPageAreaPixels || area > settings.MaxPageAreaFrames * frame.Width * frame.Height) return false;
        // Orientation kept: a mirrored page is a false match.
        var cross = (corners[1].X - corners[0].X) * (corners[3].Y - corners[0].Y) - (corners[1].Y - corners[0].Y) * (corners[3].X - corners[0].X);
        return cross > 0;
    }

    /// <summary>The share of the page's projected area that lies inside the frame.</summary>
    public static double VisibleFraction(Point2f[] quad, int width, int height)
    {
        var total = PlaneGeometry.Area(quad);
        if (total <= 0) return 0;
        Point2f[] frame = [new(0, 0), new(width, 0), new(width, height), new(0, height)];
        var inside = Cv2.IntersectConvexConvex(quad, frame, out _, true);
        return inside / total;
    }
}
