using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// Rough starts for the follower on a page seen only as a region that moves fast. The region's box
/// does not tell the page's tilt or turn, so each target is shaped as a few likely poses fitted to
/// the box; each shape's middle, smeared along the motion, is matched against the frame at quarter
/// size a few pixels either way, and the starts are ranked by that match. Ranking costs a fraction
/// of a follow, so only the best starts are followed.
/// </summary>
internal static class MovingPageStarts
{
    /// <summary>Starts are matched at quarter size.</summary>
    private const int Level = 2;

    /// <summary>The share of the shape's box, about its middle, that is matched: it lies on the page for any of the shapes.</summary>
    private const double Middle = 0.6;

    /// <summary>
    /// Each target's shapes that fit the box, as starts (reference to frame pixels), best match
    /// first. A box much narrower than every shape is a page partly out of view, or not this page.
    /// </summary>
    public static IEnumerable<(PageTrack Track, Homography Start)> Ranked(FramePyramid frames, IEnumerable<PageTrack> tracks, MovingPage.Region region, MotionSettings settings)
    {
        var frame = frames.Level(Level);
        var toLevel = FramePyramid.ToLevel(Level);
        var scale = Math.Pow(0.5, Level);
        var streak = new Point2f((float)(region.Motion.X * settings.ShutterShare * scale), (float)(region.Motion.Y * settings.ShutterShare * scale));
        var starts = new List<(PageTrack, Homography, double)>();
        foreach (var track in tracks)
            foreach (var (tilt, turn) in settings.MovingShapes)
            {
                var target = track.Target;
                if (Shape(target, tilt, turn, region.Box, settings) is not { } shape) continue;
                var start = Homography.FromCorners(target.Corners, shape);
                if (Match(frame, target, toLevel * start, streak, settings.MovingStartReach) is not var (offset, score)) continue;
                starts.Add((track, Homography.Translation(offset.X / scale, offset.Y / scale) * start, score));
            }
        return starts.OrderByDescending(s => s.Item3).Select(s => (s.Item1, s.Item2));
    }

    /// <summary>
    /// The page at tilt and turn, seen from <see cref="MotionSettings.MovingShapeDistance"/> straight ahead, stretched so its
    /// bounding box is <paramref name="box"/> (corners clockwise from top left), or null when its
    /// width to height is not near the box's.
    /// </summary>
    private static Point2f[]? Shape(TargetModel target, double tilt, double turn, Point2f[] box, MotionSettings settings)
    {
        var distance = settings.MovingShapeDistance;
        var r = PlaneGeometry.PageRotation(tilt, turn);
        var aspect = (double)target.Gray.Height / target.Gray.Width;
        var seen = target.Corners.Select(c =>
        {
            double x = c.X / target.Gray.Width - 0.5, y = (c.Y / target.Gray.Height - 0.5) * aspect;
            double px = r[0, 0] * x + r[0, 1] * y, py = r[1, 0] * x + r[1, 1] * y, pz = r[2, 0] * x + r[2, 1] * y;
            return new Point2d(px / (distance + pz), py / (distance + pz));
        }).ToArray();
        double left = seen.Min(p => p.X), right = seen.Max(p => p.X), top = seen.Min(p => p.Y), bottom = seen.Max(p => p.Y);
        double boxWidth = box[2].X - box[0].X, boxHeight = box[2].Y - box[0].Y;
        var misfit = (boxWidth / boxHeight) / ((right - left) / (bottom - top));
        if (misfit > settings.MovingAspectSlack || misfit < 1 / settings.MovingAspectSlack) return null;
        return seen.Select(p => new Point2f((float)(box[0].X + (p.X - left) / (right - left) * boxWidth), (float)(box[0].Y + (p.Y - top) / (bottom - top) * boxHeight))).ToArray();
    }

    /// <summary>Where (offset in <paramref name="frame"/> pixels) the middle of the page drawn by <paramref name="homography"/> matches the frame best, and how well.</summary>
    private static (Point Offset, double Score)? Match(Mat frame, TargetModel target, Homography homography, Point2f streak, int reach)
    {
        var corners = homography.Apply(target.Corners);
        var box = Cv2.BoundingRect(corners);
        var middle = new Rect(box.X + (int)(box.Width * (1 - Middle) / 2), box.Y + (int)(box.Height * (1 - Middle) / 2), (int)(box.Width * Middle), (int)(box.Height * Middle));
        var around = new Rect(middle.X - reach, middle.Y - reach, middle.Width + 2 * reach, middle.Height + 2 * reach);
        if (middle.Width < 8 || middle.Height < 8 || (around & new Rect(0, 0, frame.Width, frame.Height)) != around) return null;

        using var template = target.Seen(homography, middle, streak);
        using var scores = new Mat();
        using (var searched = new Mat(frame, around))
            Cv2.MatchTemplate(searched, template, scores, TemplateMatchModes.CCoeffNormed);
        Cv2.MinMaxLoc(scores, out _, out var best, out _, out var at);
        return (new Point(at.X - reach, at.Y - reach), best);
    }
}
